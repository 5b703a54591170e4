using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Mirrix.Backend;
using Mirrix.Bench.Backend;

// getServerStatus and incrementCounter on the embedded backend (SQLite) against bare Kestrel returning the
// same bytes, both HTTPS on loopback, with wrk (10 s each, after 3 s of warm-up): requests per second and 99th-percentile latency.
// Arguments: SECONDS CONNECTIONS [URL NAME] - with a URL, that running backend (registered with the UUID and
// constant below, as postgres.sh does) is measured instead of the embedded one.
// "scale SECONDS CONNECTIONS WRK_CPUS_A WRK_CPUS_B URL_A URL_B" (scale.sh): the same total load on instance A alone,
// then split over A and B at once, each wrk pinned to its own cores; one line with both sums and their ratio.
// "ranking SECONDS CONNECTIONS" (ranking.sh): getRanking and saveRank on the embedded backend as the children grow
// from 10 to 100,000 (three saved slots each, written straight into its SQLite file), each size against bare Kestrel.
const string Uuid = "5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30";
const int Constant = 0x2468ACE1;
var scale = args is ["scale", _, _, _, _, _, _];
var ranking = args is ["ranking", ..];
if (scale || ranking)
{
    args = args[1..];
}

var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var connections = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
var external = !scale && args.Length > 2 ? new Uri(args[2]) : null;
var label = args.Length > 3 ? args[3] : "embedded (SQLite)";
var threads = Math.Min(Math.Min(4, Environment.ProcessorCount), connections);
// MIRRIX_BENCH_SERVICES (say "Token,Metric") measures only those services.
string[] measured = Environment.GetEnvironmentVariable("MIRRIX_BENCH_SERVICES")?.Split(',') ?? ["ServerStatus", "Metric", "Token"];
var rounds = int.TryParse(Environment.GetEnvironmentVariable("MIRRIX_BENCH_ROUNDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var asked) && asked > 0 ? asked : 1;

var data = Directory.CreateTempSubdirectory("mirrix-backend-bench-").FullName;
var scripts = new List<string>();
var answers = new Dictionary<string, byte[]>();
var bodies = new Dictionary<string, string>();
try
{
    var results = new List<(string Operation, string Server, double Rate, string P99)>();
    var loginLine = string.Empty;
    if (scale)
    {
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator });
        Console.WriteLine(await MeasureScaleAsync(http, args[2], args[3], new Uri(args[4]), new Uri(args[5])));
        return 0;
    }

    if (ranking)
    {
        Console.WriteLine(await MeasureRankingGrowthAsync());
        return 0;
    }

    var load = new List<double> { LoadAverage() };
    if (external != null)
    {
        // A loopback server with a certificate made for the run: nothing to verify it against.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator });
        await PrepareAsync(http, external);
        await MeasureAgainstBareAsync(external);
    }
    else
    {
        await using var backend = await EmbeddedBackend.StartAsync(data, BenchOptions());
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.RawData.AsSpan().SequenceEqual(backend.Certificate.RawData) == true });
        await PrepareAsync(http, backend.BaseUrl);
        await MeasureAgainstBareAsync(backend.BaseUrl);
        if (Environment.GetEnvironmentVariable("MIRRIX_BENCH_SERVICES") is null)
        {
            loginLine = await MeasureLoginsAsync(http, backend);
        }
    }

    // Both servers stay up and take turns, round after round, so each round's two sides share the machine's load
    // of that moment; the ratio is taken per round and its median given with the range (MIRRIX_BENCH_ROUNDS, 1 by default).
    async Task MeasureAgainstBareAsync(Uri baseUrl)
    {
        await using var bare = await BareServer.StartAsync(answers);
        foreach (var service in measured)
        {
            Warm(service, baseUrl);
            Warm(service, bare.BaseUrl);
        }

        for (var round = 0; round < rounds; round++)
        {
            foreach (var service in measured)
            {
                results.Add(Wrk(service, "backend", baseUrl));
                results.Add(Wrk(service, "bare", bare.BaseUrl));
                load.Add(LoadAverage());
            }
        }
    }

    var parts = new List<string>();
    foreach (var service in measured)
    {
        var mine = results.Where(r => r.Operation == service && r.Server == "backend").ToList();
        var floor = results.Where(r => r.Operation == service && r.Server == "bare").ToList();
        var ratios = mine.Zip(floor, (m, f) => m.Rate / f.Rate).Order().ToList();
        var name = Operation(service);
        parts.Add(rounds == 1
            ? string.Create(CultureInfo.InvariantCulture, $"{name} {label} {mine[0].Rate:F0} req/s p99 {mine[0].P99} vs bare Kestrel {floor[0].Rate:F0} req/s p99 {floor[0].P99} (ratio {ratios[0]:F2})")
            : string.Create(CultureInfo.InvariantCulture, $"{name} {label} median {Median(mine.Select(r => r.Rate)):F0} req/s (p99 {string.Join(", ", mine.Select(r => r.P99))}) vs bare Kestrel median {Median(floor.Select(r => r.Rate)):F0} req/s (p99 {string.Join(", ", floor.Select(r => r.P99))}); ratio per round median {Median(ratios):F2} (range {ratios[0]:F2}-{ratios[^1]:F2}; {string.Join(" ", mine.Zip(floor, (m, f) => $"{m.Rate:F0}/{f.Rate:F0}"))})"));
    }

    var rounded = rounds == 1 ? string.Empty : $", {rounds} rounds";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backend, HTTPS loopback, wrk {threads} threads {connections} connections {seconds} s each{rounded}, load average {load.Min():F1}-{load.Max():F1}: {string.Join("; ", parts)}{loginLine}"));

    return 0;
}
finally
{
    foreach (var script in scripts)
    {
        File.Delete(script);
    }

    Directory.Delete(data, recursive: true);
}

// Every wrk request of createToken makes a token from the one loopback address: the per-address budget
// (1,000 in 15 minutes) is raised out of the way so the figure is the cost of a token, not of a refusal, and so is
// the cap on an application's live tokens, so no eviction is measured either. postgres.sh sets the same.
static EmbeddedBackendOptions BenchOptions() => new()
{
    ApplicationUuid = Uuid,
    CounterConstant = Constant,
    AbuseLimits = Mirrix.Backend.Hosting.AbuseLimits.Default with { NewTokensPerAddress = 100_000_000, LiveTokensPerApplication = 100_000_000 },
};

static double LoadAverage() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
}

static string Operation(string service) => service switch
{
    "Metric" => "incrementCounter",
    "Token" => "createToken",
    _ => "getServerStatus",
};

// 3 s unmeasured first, so neither side is measured while its code is still being compiled.
void Warm(string service, Uri baseUrl) => FinishWrk(service, "warm-up", StartWrkFor(3, service, baseUrl, threads, connections, null));

// The embedded backend and the bare server run in this process: its CPU time over a run, per request answered,
// is what each side costs (standard error).
(string, string, double, string) Wrk(string service, string server, Uri baseUrl)
{
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var result = FinishWrk(service, server, StartWrk(service, baseUrl, threads, connections, null));
    if (external is null)
    {
        var spent = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{service} on {server}: process CPU {spent.TotalMicroseconds / (result.Item3 * seconds):F1} us per request, {spent.TotalSeconds / seconds:F2} cores"));
    }

    return result;
}

// With several bodies, each wrk thread sends them in turn.
Process StartWrk(string service, Uri baseUrl, int wrkThreads, int wrkConnections, string? cpus, params string[] variants) =>
    StartWrkFor(seconds, service, baseUrl, wrkThreads, wrkConnections, cpus, variants);

Process StartWrkFor(int wrkSeconds, string service, Uri baseUrl, int wrkThreads, int wrkConnections, string? cpus, params string[] variants)
{
    var script = Path.Combine(Path.GetTempPath(), "mirrix-wrk-" + Guid.NewGuid().ToString("N") + ".lua");
    scripts.Add(script);
    // Long-bracket strings, since Lua 5.1 knows no \u escapes.
    File.WriteAllText(script, variants.Length == 0
        ? $"wrk.method = \"POST\"\nwrk.headers[\"Content-Type\"] = \"application/json\"\nwrk.body = [==[{bodies[service]}]==]\n"
        : $"local bodies = {{ {string.Join(", ", variants.Select(v => $"[==[{v}]==]"))} }}\nlocal n = 0\n"
            + "request = function()\n  n = n + 1\n  return wrk.format(\"POST\", nil, { [\"Content-Type\"] = \"application/json\" }, bodies[(n % #bodies) + 1])\nend\n");
    var info = new ProcessStartInfo(cpus is null ? "wrk" : "taskset") { RedirectStandardOutput = true, UseShellExecute = false };
    var arguments = new List<string>();
    if (cpus is not null)
    {
        arguments.AddRange(["-c", cpus, "wrk"]);
    }

    arguments.AddRange(["-t", wrkThreads.ToString(CultureInfo.InvariantCulture), "-c", wrkConnections.ToString(CultureInfo.InvariantCulture), "-d", wrkSeconds + "s", "--latency", "-s", script, new Uri(baseUrl, $"rest/{service}/amfJson").ToString()]);
    foreach (var argument in arguments)
    {
        info.ArgumentList.Add(argument);
    }

    return Process.Start(info) ?? throw new InvalidOperationException("wrk did not start (apt-get install -y wrk).");
}

(string, string, double, string) FinishWrk(string service, string server, Process process)
{
    using var _ = process;
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    Console.Error.WriteLine($"--- {service} on {server}\n{output}");
    if (output.Contains("Non-2xx or 3xx responses", StringComparison.Ordinal))
    {
        throw new InvalidOperationException($"wrk saw refused requests on {server}:\n{output}");
    }

    var rate = double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
    // wrk gives up on a request after 2 s; those are counted, not hidden.
    var errors = Regex.Match(output, @"Socket errors: (.*)");
    var p99 = Regex.Match(output, @"^\s+99%\s+(\S+)", RegexOptions.Multiline).Groups[1].Value + (errors.Success ? $" (socket errors: {errors.Groups[1].Value.Trim()})" : string.Empty);
    return (service, server, rate, p99);
}

// The same total connections on instance A alone (one wrk on both wrk core sets), then half on each instance
// (one wrk per instance, each on its own core set); rates are summed.
async Task<string> MeasureScaleAsync(HttpClient http, string cpusA, string cpusB, Uri urlA, Uri urlB)
{
    await PrepareAsync(http, urlA);
    var wrkThreads = Math.Max(1, Math.Min(threads / 2, connections / 2));

    // Both instances' code is compiled at full optimisation and their pools grown before anything is measured.
    foreach (var service in new[] { "ServerStatus", "Metric" })
    {
        var warmA = StartWrkFor(5, service, urlA, wrkThreads, connections / 2, cpusA);
        var warmB = StartWrkFor(5, service, urlB, wrkThreads, connections - (connections / 2), cpusB);
        FinishWrk(service, "A, warming up", warmA);
        FinishWrk(service, "B, warming up", warmB);
    }

    var parts = new List<string>();
    foreach (var service in new[] { "ServerStatus", "Metric" })
    {
        var one = FinishWrk(service, "A alone", StartWrk(service, urlA, wrkThreads * 2, connections, $"{cpusA},{cpusB}"));
        var a = StartWrk(service, urlA, wrkThreads, connections / 2, cpusA);
        var b = StartWrk(service, urlB, wrkThreads, connections - (connections / 2), cpusB);
        var name = service == "Metric" ? "incrementCounter (one key)" : "getServerStatus";
        parts.Add(ScaleLine(name, one, FinishWrk(service, "A of two", a), FinishWrk(service, "B of two", b)));
    }

    // Two keys: A alone gets both in turn; with two instances each drives its own, so no row is shared between them.
    var keyA = bodies["Metric"].Replace("\"key\":\"bench\"", "\"key\":\"bench-a\"", StringComparison.Ordinal);
    var keyB = bodies["Metric"].Replace("\"key\":\"bench\"", "\"key\":\"bench-b\"", StringComparison.Ordinal);
    var both = FinishWrk("Metric", "A alone, two keys", StartWrk("Metric", urlA, wrkThreads * 2, connections, $"{cpusA},{cpusB}", keyA, keyB));
    var ownA = StartWrk("Metric", urlA, wrkThreads, connections / 2, cpusA, keyA);
    var ownB = StartWrk("Metric", urlB, wrkThreads, connections - (connections / 2), cpusB, keyB);
    parts.Add(ScaleLine("incrementCounter (a key per instance)", both, FinishWrk("Metric", "A of two, own key", ownA), FinishWrk("Metric", "B of two, own key", ownB)));

    return $"backend on PostgreSQL, 1 vs 2 instances, HTTPS loopback, wrk {connections} connections {seconds} s each: {string.Join("; ", parts)}";
}

static string ScaleLine(string name, (string, string, double Rate, string P99) one, (string, string, double Rate, string P99) a, (string, string, double Rate, string P99) b) =>
    string.Create(CultureInfo.InvariantCulture, $"{name} 1 instance {one.Rate:F0} req/s p99 {one.P99}, 2 instances {a.Rate + b.Rate:F0} req/s (p99 {a.P99} / {b.P99}), ratio {(a.Rate + b.Rate) / one.Rate:F2}");

// Each size adds children to the same database; the wrk runs of one size share the machine's load of that moment.
async Task<string> MeasureRankingGrowthAsync()
{
    await using var backend = await EmbeddedBackend.StartAsync(data, BenchOptions());
    using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.RawData.AsSpan().SequenceEqual(backend.Certificate.RawData) == true });
    await PrepareAsync(http, backend.BaseUrl);
    var token = (string)JsonNode.Parse(bodies["AppConfig"])!["bodies"]![0]!["data"]![0]!["token"]!;

    // One child who really logs in saves in turn into its three slots; the others are written into the file.
    const string nick = "benchsaver";
    const string password = "bench-password-1";
    await backend.RegisterChildAsync(nick, password);
    var saverToken = (string)(await PostAsync(http, backend.BaseUrl, "Token", "createToken", new { appUuid = Uuid, posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false }))["flashvars"]!["token"]!;
    var login = await PostAsync(http, backend.BaseUrl, "Token", "login", new { token = saverToken, login = nick, password });
    if ((string?)login["status"] != "ok")
    {
        throw new InvalidOperationException("The saving child could not log in: " + login.ToJsonString());
    }

    var saves = Enumerable.Range(0, 3).Select(slot => Envelope("saveRank", new { token = saverToken, slotNumber = slot, score = 5000 + slot, time = 0, finished = true, answer = "", level = 0 })).ToArray();
    bodies["Ranking"] = Envelope("getRanking", new { token });

    await using var file = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "mirrix-backend.db")};Pooling=False");
    await file.OpenAsync();
    long appId;
    await using (var find = file.CreateCommand())
    {
        find.CommandText = "SELECT id FROM applications WHERE uuid = $u";
        find.Parameters.AddWithValue("$u", Uuid);
        appId = (long)(await find.ExecuteScalarAsync())!;
    }

    var random = new Random(727);
    var children = 0;
    var lines = new List<string>();
    foreach (var size in new[] { 10, 1_000, 10_000, 100_000 })
    {
        await using (var transaction = file.BeginTransaction())
        {
            await using var user = file.CreateCommand();
            user.Transaction = transaction;
            user.CommandText = "INSERT INTO users (nick, nick_key, password_hash, created_at) VALUES ($n, $n, 'not-a-hash', 0) RETURNING id";
            var userNick = user.Parameters.Add("$n", Microsoft.Data.Sqlite.SqliteType.Text);
            await using var rank = file.CreateCommand();
            rank.Transaction = transaction;
            rank.CommandText = "INSERT INTO ranks (app_id, user_id, slot_number, best_score, saves, updated_at) VALUES ($a, $u, $s, $b, 1, 0)";
            rank.Parameters.AddWithValue("$a", appId);
            var rankUser = rank.Parameters.Add("$u", Microsoft.Data.Sqlite.SqliteType.Integer);
            var rankSlot = rank.Parameters.Add("$s", Microsoft.Data.Sqlite.SqliteType.Integer);
            var rankScore = rank.Parameters.Add("$b", Microsoft.Data.Sqlite.SqliteType.Integer);
            for (; children < size; children++)
            {
                userNick.Value = "child" + children.ToString(CultureInfo.InvariantCulture);
                rankUser.Value = (long)(await user.ExecuteScalarAsync())!;
                for (var slot = 0; slot < 3; slot++)
                {
                    rankSlot.Value = slot;
                    rankScore.Value = random.Next(0, 10_000);
                    await rank.ExecuteNonQueryAsync();
                }
            }

            await transaction.CommitAsync();
        }

        using (var answer = await http.PostAsync(new Uri(backend.BaseUrl, "rest/Ranking/amfJson"), new StringContent(bodies["Ranking"], Encoding.UTF8, "application/json")))
        {
            answers["Ranking"] = await answer.Content.ReadAsByteArrayAsync();
        }

        var shown = JsonNode.Parse(answers["Ranking"])!["bodies"]![0]!["data"]![0]!["ranking"]!.AsArray().Count;
        if (shown != 10)
        {
            throw new InvalidOperationException($"getRanking listed {shown} children of {size}: " + Encoding.UTF8.GetString(answers["Ranking"]));
        }

        Warm("Ranking", backend.BaseUrl);
        var read = Wrk("Ranking", $"backend, {size} children", backend.BaseUrl);
        var write = FinishWrk("Ranking", $"backend saveRank, {size} children", StartWrk("Ranking", backend.BaseUrl, threads, connections, null, saves));
        (string, string, double Rate, string P99) floor;
        await using (var bare = await BareServer.StartAsync(answers))
        {
            Warm("Ranking", bare.BaseUrl);
            floor = Wrk("Ranking", $"bare, {size} children", bare.BaseUrl);
        }

        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{size} children: getRanking {read.Item3:F0} req/s p99 {read.Item4}, saveRank {write.Item3:F0} req/s p99 {write.Item4}, bare Kestrel {floor.Rate:F0} req/s p99 {floor.P99} (getRanking ratio {read.Item3 / floor.Rate:F2})"));
    }

    return $"ranking growth, embedded backend (SQLite), HTTPS loopback, wrk {threads} threads {connections} connections {seconds} s each: {string.Join("; ", lines)}";
}

static string Envelope(string operation, object record) =>
    JsonSerializer.Serialize(new { version = 3, headers = Array.Empty<object>(), bodies = new[] { new { targetURI = operation, responseURI = "/1", data = new[] { record } } } });

static async Task<JsonNode> PostAsync(HttpClient http, Uri baseUrl, string service, string operation, object record)
{
    using var response = await http.PostAsync(new Uri(baseUrl, $"rest/{service}/amfJson"), new StringContent(Envelope(operation, record), Encoding.UTF8, "application/json"));
    response.EnsureSuccessStatusCode();
    return JsonNode.Parse(await response.Content.ReadAsByteArrayAsync())!["bodies"]![0]!["data"]![0]!;
}

// Successful logins per second from 8 concurrent clients for 5 s: each one hashes the password once
// (PBKDF2-SHA256, 600,000 iterations), which is the point of the figure.
async Task<string> MeasureLoginsAsync(HttpClient http, EmbeddedBackend backend)
{
    const string nick = "benchchild";
    const string password = "bench-password-1";
    await backend.RegisterChildAsync(nick, password);
    var envelope = JsonSerializer.Serialize(new { version = 3, headers = Array.Empty<object>(), bodies = new[] { new { targetURI = "createToken", responseURI = "/1", data = new[] { new { appUuid = Uuid, posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false } } } } });
    var clock = Stopwatch.StartNew();
    var latencies = new List<double>();
    var ok = 0;
    async Task Client()
    {
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            using var created = await http.PostAsync(new Uri(backend.BaseUrl, "rest/Token/amfJson"), new StringContent(envelope, Encoding.UTF8, "application/json"));
            var token = (string)JsonNode.Parse(await created.Content.ReadAsByteArrayAsync())!["bodies"]![0]!["data"]![0]!["flashvars"]!["token"]!;
            var login = JsonSerializer.Serialize(new { version = 3, headers = Array.Empty<object>(), bodies = new[] { new { targetURI = "login", responseURI = "/1", data = new[] { new { token, login = nick, password } } } } });
            var started = clock.Elapsed;
            using var answer = await http.PostAsync(new Uri(backend.BaseUrl, "rest/Token/amfJson"), new StringContent(login, Encoding.UTF8, "application/json"));
            var status = (string?)JsonNode.Parse(await answer.Content.ReadAsByteArrayAsync())!["bodies"]![0]!["data"]![0]!["status"];
            lock (latencies)
            {
                latencies.Add((clock.Elapsed - started).TotalMilliseconds);
                ok += status == "ok" ? 1 : 0;
            }
        }
    }

    await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(Client)));
    latencies.Sort();
    var median = latencies.Count == 0 ? 0 : latencies[latencies.Count / 2];
    return string.Create(CultureInfo.InvariantCulture, $"; login (PBKDF2-SHA256, 600,000 iterations) 8 clients 5 s: {ok / clock.Elapsed.TotalSeconds:F1} ok/s, median {median:F0} ms, {latencies.Count - ok} not ok");
}

// A token with a login-free configuration, so the counter's signature can be made; keeps each request body and answer.
async Task PrepareAsync(HttpClient http, Uri baseUrl)
{
    async Task<(byte[] Bytes, JsonNode Record)> Call(string service, string operation, object record)
    {
        var envelope = JsonSerializer.Serialize(new { version = 3, headers = Array.Empty<object>(), bodies = new[] { new { targetURI = operation, responseURI = "/1", data = new[] { record } } } });
        bodies[service] = envelope;
        using var response = await http.PostAsync(new Uri(baseUrl, $"rest/{service}/amfJson"), new StringContent(envelope, Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        var bytes = await response.Content.ReadAsByteArrayAsync();
        return (bytes, JsonNode.Parse(bytes)!["bodies"]![0]!["data"]![0]!);
    }

    var created = await Call("Token", "createToken", new { appUuid = Uuid, posterEnabled = false, closeButtonEnabled = false, controllerEnabled = false });
    answers["Token"] = created.Bytes;
    var token = (string)created.Record["flashvars"]!["token"]!;
    var ticket = (int)(await Call("AppConfig", "getAppConfig", new { token })).Record["flashvars"]!["sessionTicket"]!;
    var signature = unchecked((Constant ^ ticket) + 1);
    var increment = await Call("Metric", "incrementCounter", new { key = "bench", increment = 1, signature, token });
    if ((string?)increment.Record["code"] != "INCREMENTED")
    {
        throw new InvalidOperationException("incrementCounter was refused: " + Encoding.UTF8.GetString(increment.Bytes));
    }

    answers["Metric"] = increment.Bytes;
    answers["ServerStatus"] = (await Call("ServerStatus", "getServerStatus", new { token = "" })).Bytes;
}
