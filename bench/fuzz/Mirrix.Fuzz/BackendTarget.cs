/*
 * Feeds each fuzz input as a request body to the backend's REST handler, in process and without a
 * listening server. The first Run calls Start, which builds the services, the database, the
 * application and the user; later runs reuse them, so stored data carries over from one input to
 * the next. KeepSession runs after each handled request to restore the logged-in token that the
 * seeds carry. Seeds yields one valid envelope per operation as starting points, and Stop cleans
 * up at process exit.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;

namespace Mirrix.Fuzz;

/// <summary>
/// The backend's request reading: the input is the body of a POST to the real endpoint, which reads the envelope,
/// picks the operation by its targetURI and reads that operation's fields against a SQLite database holding one
/// application and one logged-in child, so the fields past the token check are reached too. The endpoint answers
/// what it catches with a status code; an exception it lets out (an HTTP 500) is a finding.
/// </summary>
internal sealed class BackendTarget : IFuzzTarget
{
    /// <summary>
    /// The seeds send this text as it is, while KeepSession stores and looks up only its hash.
    /// </summary>
    public const string Token = "tok-fuzz-0001";
    public const string AppUuid = "5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30";
    private const int CounterConstant = 0x2468ACE1;

    // The service of each operation, as the client's address names it; an unknown targetURI still reaches the endpoint.
    private static readonly Dictionary<string, string> ServiceOf = new(StringComparer.Ordinal)
    {
        ["createToken"] = "Token",
        ["getStatus"] = "Token",
        ["killToken"] = "Token",
        ["login"] = "Token",
        ["getAppConfig"] = "AppConfig",
        ["getServerStatus"] = "ServerStatus",
        ["getAppStates"] = "AppState",
        ["saveAppState"] = "AppState",
        ["loadAppState"] = "AppState",
        ["removeAppState"] = "AppState",
        ["getRanking"] = "Ranking",
        ["saveRank"] = "Ranking",
        ["getCounter"] = "Metric",
        ["incrementCounter"] = "Metric",
    };

    /// <summary>
    /// The random suffix keeps target instances from sharing a database; the folder itself is
    /// created in Start.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-fuzz-" + Guid.NewGuid().ToString("N"));
    private ServiceProvider? provider;
    private OperationTable? operations;
    private TokenStore? tokens;
    private long userId;

    public string Name => "backend";

    public string Outcome { get; private set; } = string.Empty;

    /// <summary>
    /// Works synchronously and lets exceptions from the handler through to the caller; Outcome is
    /// set only when the handler returns.
    /// </summary>
    public void Run(ReadOnlySpan<byte> input)
    {
        // Start assigns operations after provider, userId and tokens, so a non-null value means
        // those are set too.
        if (operations is null)
        {
            Start();
        }

        // A span cannot be kept by the request stream or used across the handler's awaits, so the
        // input is copied.
        var body = input.ToArray();
        var context = new DefaultHttpContext();
        context.Request.Method = HttpMethods.Post;
        context.Request.ContentType = "application/json";
        context.Request.Body = new MemoryStream(body, writable: false);
        // A body with no targetURI, or with one outside the table, is routed as Token instead of
        // being dropped.
        context.Request.RouteValues["service"] = ServiceOf.GetValueOrDefault(TargetUri(body) ?? string.Empty, "Token");
        var answer = new MemoryStream();
        context.Response.Body = answer;
        // GetResult rethrows the handler's own exception, where Wait or Result would wrap it in an
        // AggregateException.
        RestEndpoint.HandleAsync(context, operations!, provider!.GetRequiredService<BackendMetrics>(), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).GetAwaiter().GetResult();
        // GetBuffer exposes the whole backing array, including unused capacity, so the count is
        // bounded by the stream's length and cut to 160 bytes.
        Outcome = $"HTTP {context.Response.StatusCode} {Encoding.UTF8.GetString(answer.GetBuffer(), 0, (int)Math.Min(answer.Length, 160))}";
        KeepSession();
    }

    /// <summary>
    /// The login seed carries a password other than the one Start hashes, and killToken names
    /// another token, so neither depends on the session. The incrementCounter signature is computed
    /// from the registered counter constant, ticket 4242 and increment 1; change these together
    /// with Start and KeepSession.
    /// </summary>
    public IEnumerable<(string Name, byte[] Input)> Seeds()
    {
        (string Target, string Data)[] calls =
        [
            ("createToken", $$"""{"appUuid":"{{AppUuid}}"}"""),
            ("getStatus", $$"""{"token":"{{Token}}"}"""),
            ("killToken", """{"token":"tok-other"}"""),
            ("login", $$"""{"token":"{{Token}}","login":"Kulička","password":"spatne-heslo"}"""),
            ("getAppConfig", $$"""{"token":"{{Token}}"}"""),
            ("getServerStatus", $$"""{"token":"{{Token}}"}"""),
            ("getAppStates", $$"""{"token":"{{Token}}"}"""),
            ("saveAppState", $$"""{"token":"{{Token}}","slotNumber":1,"metaData":"meta","data":[{"name":"board","state":"{\"cards\":[1,2]}"}]}"""),
            ("loadAppState", $$"""{"token":"{{Token}}","slotNumber":1,"resourceName":"board"}"""),
            ("removeAppState", $$"""{"token":"{{Token}}","slotNumber":2}"""),
            ("getRanking", $$"""{"token":"{{Token}}"}"""),
            ("saveRank", $$"""{"token":"{{Token}}","slotNumber":1,"score":120,"time":30,"finished":true,"answer":"","level":1}"""),
            ("getCounter", $$"""{"token":"{{Token}}","key":"RestExamples"}"""),
            ("incrementCounter", $$"""{"key":"RestExamples","increment":1,"signature":{{Mirrix.Backend.Services.MetricService.Signature(CounterConstant, 4242, 1)}},"token":"{{Token}}"}"""),
        ];
        foreach (var (target, data) in calls)
        {
            var envelope = $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{target}}","responseURI":"/1","data":[{{data}}]}]}""";
            yield return ($"{target}.json", Encoding.UTF8.GetBytes(envelope));
        }
    }

    /// <summary>The first body's targetURI, found the cheap way: only to route the request as a client would.</summary>
    private static string? TargetUri(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        var key = text.IndexOf("\"targetURI\"", StringComparison.Ordinal);
        if (key < 0)
        {
            return null;
        }

        // For {"targetURI":"login"} key is 1, the colon is at 12, open is 13 and close is 19, so
        // the slice 14..19 gives login. A start index equal to the text's length is allowed and
        // finds nothing, so a truncated body ends in null, not an exception.
        var open = text.IndexOf('"', text.IndexOf(':', key + 11) + 1);
        var close = open < 0 ? -1 : text.IndexOf('"', open + 1);
        return close < 0 ? null : text[(open + 1)..close];
    }

    private void Start()
    {
        Directory.CreateDirectory(folder);
        // The ticket source is pinned to 4242, the number KeepSession stores with the token and
        // the seed signature is computed with.
        var settings = new BackendSettings { DataFolder = folder, SessionTickets = () => 4242 };
        var services = new ServiceCollection();
        services.AddLogging(logging => logging.SetMinimumLevel(LogLevel.None));
        services.AddBackend(settings, TimeProvider.System);
        provider = services.BuildServiceProvider();
        // The database has to be prepared before the stores below write to it.
        provider.PrepareDatabaseAsync(CancellationToken.None).GetAwaiter().GetResult();
        var applications = provider.GetRequiredService<ApplicationStore>();
        applications.RegisterAsync(new ApplicationRecord(0, AppUuid, "Mirrix", "1.0", true, true, 3, CounterConstant), CancellationToken.None).GetAwaiter().GetResult();
        var users = provider.GetRequiredService<UserStore>();
        users.CreateAsync("Kulička", Nicknames.Key("Kulička"), PasswordHasher.Hash("dobre-heslo-1"), CancellationToken.None).GetAwaiter().GetResult();
        userId = users.FindAsync(Nicknames.Key("Kulička"), CancellationToken.None).GetAwaiter().GetResult()!.Id;
        tokens = provider.GetRequiredService<TokenStore>();
        operations = provider.GetRequiredService<OperationTable>();
        KeepSession();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>killToken and a failed login end the session; each input starts with the child logged in again.</summary>
    private void KeepSession()
    {
        var hash = TokenCodec.Hash(Token);
        var now = DateTimeOffset.UtcNow;
        // Read once, before any repair, so session stays null below even after a new token is
        // created.
        var session = tokens!.FindLiveAsync(hash, now, CancellationToken.None).GetAwaiter().GetResult();
        if (session is null)
        {
            // The purge gets a time a year ahead, well past the 30-day expiry given to the token
            // here, before the same hash is inserted again.
            tokens.PurgeAsync(now.AddYears(1), CancellationToken.None).GetAwaiter().GetResult();
            var application = provider!.GetRequiredService<ApplicationStore>().FindAsync(AppUuid, CancellationToken.None).GetAwaiter().GetResult()!;
            tokens.CreateAsync(new NewToken(hash, application.Id, 4242, now, now.AddDays(30), "fuzz", int.MaxValue, TimeSpan.FromMinutes(15)), CancellationToken.None).GetAwaiter().GetResult();
        }

        // A null session also compares unequal to userId, so this binds a token just created as
        // well as a live one that has lost its user or has another.
        if (session?.UserId != userId)
        {
            tokens.BindUserAsync(hash, userId, CancellationToken.None).GetAwaiter().GetResult();
        }
    }

    private void Stop()
    {
        // The provider goes first so that its services let go of the database files before the
        // folder is deleted; it is null if Start never got that far.
        provider?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left for the system's temporary folder clean-up.
        }
    }
}
