/*
 * Runs the scenarios one after another, each adding a phrase to parts, and prints them as a single
 * line. Every scenario starts its own Run, which owns a backend in a temporary folder and a client
 * for it, so accounts and refusals do not carry over. Token, login and status calls go through
 * CallAsync as JSON envelopes, whereas registrations go through a Form built from the registration
 * page. The figures are reported, not judged: a completed probe exits with 0 whatever they are.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Mirrix.Backend;

// What one client address can make the embedded backend (SQLite) do at once, each scenario on a fresh backend:
// a burst of wrong passwords for one nickname followed by the right one, a burst of registrations, registrations
// of a taken nickname (CPU they cost and what they do to other requests), and createToken as fast as it answers.
const string Password = "probe-password-1";
var parts = new List<string>();

await using (var run = await Run.StartAsync())
{
    await run.Backend.RegisterChildAsync("probechild", Password);
    var token = await run.CreateTokenAsync();
    // The logins start without waiting for each other. Only BAD_LOGIN counts as an evaluated
    // password; other answers are left out of the count.
    var codes = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => run.LoginAsync(token, "probechild", "wrong" + i)));
    // Sent after the whole burst has been answered, so it shows what the wrong attempts leave
    // behind for the right password.
    var right = await run.LoginAsync(token, "probechild", Password);
    parts.Add($"30 parallel wrong logins: {codes.Count(c => c == "BAD_LOGIN")} evaluated, then the right one: {right}");
}

await using (var run = await Run.StartAsync())
{
    await run.Backend.RegisterChildAsync("probechild", Password);
    var token = await run.CreateTokenAsync();
    // The right password is started last, at index 17. WhenAll keeps the order of its tasks, so
    // burst[17] is its answer whichever finishes first.
    var burst = await Task.WhenAll(Enumerable.Range(0, 18).Select(i => run.LoginAsync(token, "probechild", i == 17 ? Password : "wrong" + i)));
    parts.Add($"17 wrong and the right one in one burst: {burst.Count(c => c == "BAD_LOGIN")} evaluated, the right one: {burst[17]}");
}

await using (var run = await Run.StartAsync())
{
    var form = await run.RegistrationFormAsync();
    // Nicknames run from probe000 to probe099, so none collides with another; all share one form
    // and its antiforgery value.
    var statuses = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => form.SubmitAsync("probe" + i.ToString("D3", CultureInfo.InvariantCulture))));
    parts.Add($"100 parallel registrations: {statuses.Count(s => s == HttpStatusCode.OK)} accounts");
}

await using (var run = await Run.StartAsync())
{
    await run.Backend.RegisterChildAsync("takenname", Password);
    var form = await run.RegistrationFormAsync();
    // Baseline, which has to be taken before the burst starts.
    var idle = await run.StatusLatenciesAsync(20);
    // Processor time of this whole process, so the cost of sending the requests and of the status
    // calls is in the figure too.
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var clock = Stopwatch.StartNew();
    // Deliberately not awaited yet: the status calls below must run while these registrations are
    // in progress.
    var burst = Task.WhenAll(Enumerable.Range(0, 300).Select(_ => form.SubmitAsync("takenname")));
    await Task.Delay(TimeSpan.FromSeconds(1));
    var busy = await run.StatusLatenciesAsync(20);
    var answers = await burst;
    var spent = Process.GetCurrentProcess().TotalProcessorTime - cpu;
    parts.Add(string.Create(CultureInfo.InvariantCulture, $"300 taken-nickname registrations: {spent.TotalSeconds:F1} CPU-s in {clock.Elapsed.TotalSeconds:F1} s ({answers.Count(a => a == HttpStatusCode.Conflict)} x 409, {answers.Count(a => a == HttpStatusCode.TooManyRequests)} x 429), getServerStatus median {Median(idle):F1} ms idle, {Median(busy):F1} ms meanwhile"));
}

await using (var run = await Run.StartAsync())
{
    var clock = Stopwatch.StartNew();
    var made = 0;
    var refused = 0;
    // Each loop checks the clock only between calls, so the last answers arrive after 3 s. The
    // rate therefore divides by the time really elapsed: 4800 tokens in 3.2 s give 1500 per
    // second. The counters are interlocked because the loops can resume on different threads.
    await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
    {
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            if (await run.TryCreateTokenAsync() is null)
            {
                Interlocked.Increment(ref refused);
            }
            else
            {
                Interlocked.Increment(ref made);
            }
        }
    }));
    parts.Add(string.Create(CultureInfo.InvariantCulture, $"createToken 16 clients 3 s: {made / clock.Elapsed.TotalSeconds:F0} tokens/s made, {refused} refused"));
}

Console.WriteLine("abuse probe (one address, SQLite): " + string.Join("; ", parts));
return 0;

// Sorts the caller's list in place and takes the upper middle, index 10 of 20 values. The list
// must not be empty.
static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

internal sealed class Run : IAsyncDisposable
{
    private readonly string folder;

    private Run(EmbeddedBackend backend, string folder)
    {
        Backend = backend;
        this.folder = folder;
        // The callback accepts exactly the backend's own certificate, compared byte for byte,
        // whatever chain errors are reported. A missing certificate makes the comparison null,
        // which counts as a refusal.
        Http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1000,
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, _) => certificate?.GetRawCertData().AsSpan().SequenceEqual(backend.Certificate.RawData) == true },
        });
    }

    public EmbeddedBackend Backend { get; }

    public HttpClient Http { get; }

    public static async Task<Run> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-limits-probe-").FullName;
        var backend = await EmbeddedBackend.StartAsync(folder, new EmbeddedBackendOptions { ApplicationUuid = "5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30", CounterConstant = 1 });
        return new Run(backend, folder);
    }

    /// <summary>
    /// Wraps data in a one-body envelope and returns the first record of the answer. The HTTP
    /// status is not checked, so a refusal sent in the same shape reaches the caller as a record;
    /// an answer without that shape throws.
    /// </summary>
    public async Task<JsonNode> CallAsync(string service, string target, object data)
    {
        var body = JsonSerializer.Serialize(new { version = 3, headers = Array.Empty<object>(), bodies = new[] { new { targetURI = target, responseURI = "/1", data = new[] { data } } } });
        using var answer = await Http.PostAsync(new Uri(Backend.BaseUrl, $"rest/{service}/amfJson"), new StringContent(body, Encoding.UTF8, "application/json"));
        return JsonNode.Parse(await answer.Content.ReadAsByteArrayAsync())!["bodies"]![0]!["data"]![0]!;
    }

    /// <summary>
    /// Null when the answer has no flashvars or no token in them, which the createToken scenario
    /// counts as refused.
    /// </summary>
    public async Task<string?> TryCreateTokenAsync() =>
        (string?)(await CallAsync("Token", "createToken", new { appUuid = "5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30", posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false }))["flashvars"]?["token"];

    public async Task<string> CreateTokenAsync() => await TryCreateTokenAsync() ?? throw new InvalidOperationException("No token.");

    /// <summary>
    /// Prefers the specific code, such as BAD_LOGIN, and falls back to the status when the record
    /// has none.
    /// </summary>
    public async Task<string> LoginAsync(string token, string nick, string password)
    {
        var answer = await CallAsync("Token", "login", new { token, login = nick, password });
        return (string?)answer["code"] ?? (string)answer["status"]!;
    }

    /// <summary>
    /// Calls follow one another, so each figure is the time of a single call in milliseconds, not
    /// of a queue of its own making.
    /// </summary>
    public async Task<List<double>> StatusLatenciesAsync(int count)
    {
        var latencies = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await CallAsync("ServerStatus", "getServerStatus", new { });
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        return latencies;
    }

    /// <summary>
    /// The page load fills the cookie container and supplies the antiforgery field, so the form
    /// keeps this same client for its posts. The value is decoded because it is read out of HTML.
    /// The connection limit lies above the largest burst of 300, so requests do not queue in the
    /// client.
    /// </summary>
    public async Task<Form> RegistrationFormAsync()
    {
        var cookies = new CookieContainer();
        var browser = new HttpClient(new SocketsHttpHandler { CookieContainer = cookies, MaxConnectionsPerServer = 1000 });
        var page = await browser.GetStringAsync(Backend.RegistrationUrl);
        var field = Regex.Match(page, "name=\"antiforgery\" value=\"([^\"]+)\"").Groups[1].Value;
        return new Form(browser, Backend.RegistrationUrl, WebUtility.HtmlDecode(field));
    }

    /// <summary>
    /// The backend is shut down before the folder it was started on is deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Password and confirmation are the same in each post, so submissions from one form differ
    /// only in the nickname.
    /// </summary>
    internal sealed class Form(HttpClient browser, Uri url, string antiforgery)
    {
        public async Task<HttpStatusCode> SubmitAsync(string nick)
        {
            using var content = new FormUrlEncodedContent([new("antiforgery", antiforgery), new("nick", nick), new("password", "probe-password-1"), new("confirm", "probe-password-1")]);
            using var answer = await browser.PostAsync(url, content);
            return answer.StatusCode;
        }
    }
}
