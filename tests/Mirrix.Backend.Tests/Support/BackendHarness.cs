/*
 * Gives tests a running embedded backend together with an HTTPS client pinned to its certificate.
 * StartAsync picks the folder, starts the backend and builds the harness; the helpers then wrap
 * data in the request envelope, post it, and unpack the first data record of the answer. Users are
 * the exception: AddUserAsync writes them straight into the store, after which they log in through
 * the normal call. Disposal stops the backend and removes the folder if the harness created it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;
using Mirrix.Engine;

namespace Mirrix.Backend.Tests.Support;

/// <summary>An embedded backend in a temporary folder with an HTTPS client that trusts exactly its certificate.</summary>
internal sealed class BackendHarness : IAsyncDisposable
{
    public const string AppUuid = "5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30";
    /// <summary>
    /// Tests that sign counter increments compute with this same value, so a backend started with
    /// another constant needs signatures made to match.
    /// </summary>
    public const int CounterConstant = 0x2468ACE1;

    // Hashing at 600,000 rounds is slow on purpose; tests reuse one hash per password.
    private static readonly ConcurrentDictionary<string, string> Hashes = new();

    /// <summary>
    /// True only when StartAsync made the folder; a folder passed in stays with the caller.
    /// </summary>
    private readonly bool ownsFolder;

    private BackendHarness(EmbeddedBackend backend, string folder, bool ownsFolder)
    {
        Backend = backend;
        Folder = folder;
        this.ownsFolder = ownsFolder;
        Client = CreateClient(backend, new CookieContainer());
    }

    public EmbeddedBackend Backend { get; }

    public string Folder { get; }

    public HttpClient Client { get; }

    /// <summary>
    /// Named arguments let a test change just the setting it is about. Null for clock, limits,
    /// abuse or trustedProxies falls back to a default, the last to an empty list; null for
    /// tickets, postgres and logging is passed on as it is.
    /// </summary>
    public static EmbeddedBackendOptions Options(
        TimeProvider? clock = null,
        LoginLimits? limits = null,
        Func<int>? tickets = null,
        string? postgres = null,
        int slots = 3,
        bool saveState = true,
        bool saveScore = true,
        int counterConstant = CounterConstant,
        string uuid = AppUuid,
        IReadOnlyList<string>? trustedProxies = null,
        AbuseLimits? abuse = null,
        Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null) => new()
        {
            ApplicationUuid = uuid,
            CounterConstant = counterConstant,
            ApplicationName = "Mirrix",
            ApplicationVersion = "2.1",
            SaveStateMaxSlots = slots,
            SaveStateEnabled = saveState,
            SaveScoreEnabled = saveScore,
            Clock = clock ?? TimeProvider.System,
            LoginLimits = limits ?? LoginLimits.Default,
            SessionTickets = tickets,
            PostgresConnectionString = postgres,
            TrustedProxies = trustedProxies ?? [],
            AbuseLimits = abuse ?? AbuseLimits.Default,
            ConfigureLogging = logging,
        };

    public static async Task<BackendHarness> StartAsync(EmbeddedBackendOptions? options = null, string? folder = null)
    {
        // Must be decided before the next line fills in the folder, after which it is no longer
        // null.
        var ownsFolder = folder is null;
        folder ??= Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;
        var backend = await EmbeddedBackend.StartAsync(folder, options ?? Options());
        return new BackendHarness(backend, folder, ownsFolder);
    }

    /// <summary>A client that accepts only the given certificate, compared byte for byte.</summary>
    public static HttpClient CreateClient(EmbeddedBackend backend, CookieContainer cookies)
    {
        var handler = new CertificatePin(backend.Certificate).CreateHandler();
        // The caller supplies the cookies, so two clients of one backend can act as separate
        // browsers.
        handler.CookieContainer = cookies;
        return new HttpClient(handler) { BaseAddress = backend.BaseUrl };
    }

    /// <summary>
    /// The operation's single argument is put in a one-element data array inside a single body, the
    /// same shape CallAsync unpacks on the way back.
    /// </summary>
    public static string Envelope(string targetUri, object data) =>
        JsonSerializer.Serialize(new { version = 3, headers = Array.Empty<object>(), bodies = new[] { new { targetURI = targetUri, responseURI = "/1", data = new[] { data } } } });

    /// <summary>
    /// "kid" and ten hex digits, 13 characters in all, so tests sharing a database do not meet each
    /// other's users.
    /// </summary>
    public static string NewNick() => "kid" + Guid.NewGuid().ToString("N")[..10];

    public async Task<HttpResponseMessage> PostAsync(string service, string body, string contentType = "application/json")
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // Replaces the header StringContent sets, so the content type is sent exactly as given and
        // without a charset. The body is UTF-8 in any case.
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        return await Client.PostAsync(new Uri($"rest/{service}/amfJson", UriKind.Relative), content);
    }

    /// <summary>Calls an operation and answers the first data record of the response.</summary>
    public async Task<JsonElement> CallAsync(string service, string targetUri, object data)
    {
        using var response = await PostAsync(service, Envelope(targetUri, data));
        // Refusals such as a wrong password also arrive with status 200 and are told apart by the
        // record's fields; tests that expect another HTTP status use PostAsync.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone keeps the record readable after the document is disposed on return.
        return document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }

    public async Task<string> CreateTokenAsync(string uuid = AppUuid)
    {
        var answer = await CallAsync("Token", "createToken", new { appUuid = uuid, posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false });
        return answer.GetProperty("flashvars").GetProperty("token").GetString()!;
    }

    public async Task AddUserAsync(string nick, string password)
    {
        // Users with the same password get the identical hash string, also across harnesses, as
        // the cache is static. Two parallel first calls may both compute a hash, but one result is
        // kept and returned to both.
        var hash = Hashes.GetOrAdd(password, PasswordHasher.Hash);
        // The store takes the cleaned nick for display and the key separately. A false answer,
        // meaning the user was not created, fails the test here rather than at a later login.
        Assert.True(await Backend.Services.GetRequiredService<UserStore>().CreateAsync(Nicknames.Clean(nick), Nicknames.Key(nick), hash, CancellationToken.None));
    }

    public Task<JsonElement> LoginAsync(string token, string nick, string password) =>
        CallAsync("Token", "login", new { token, login = nick, password });

    /// <summary>A new child with a token logged in for them.</summary>
    public async Task<(string Token, string Nick)> LoggedInAsync(string password = "tajne-heslo-1")
    {
        var nick = NewNick();
        await AddUserAsync(nick, password);
        var token = await CreateTokenAsync();
        Assert.Equal("ok", (await LoginAsync(token, nick, password)).GetProperty("status").GetString());
        return (token, nick);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the backend, and the folder last, because the running
        // backend keeps its database files there.
        Client.Dispose();
        await Backend.DisposeAsync();
        if (ownsFolder)
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
