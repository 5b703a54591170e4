/*
 * Checks the arguments, logs the children in, lets them play at the same time for the given
 * seconds, then reads their data back and counts what was acknowledged but is gone. One HttpClient
 * and one ClusterLog serve them all. Exit code 2 means wrong usage, 1 a failed start or a loss, 0
 * no loss.
 */
using System.Diagnostics;
using System.Globalization;
using Mirrix.Bench.Cluster;

// Usage: Mirrix.Bench.Cluster PROXY_URL SECONDS CHILDREN APP_UUID COUNTER_CONSTANT; the children's passwords come
// from MIRRIX_USER_PASSWORD, their nicknames are dite000, dite001, ... Prints one summary line; exit code 1 when a
// write was lost or a child could not start.
if (args.Length != 5 || Environment.GetEnvironmentVariable("MIRRIX_USER_PASSWORD") is not { Length: > 0 } password)
{
    await Console.Error.WriteLineAsync("Usage: Mirrix.Bench.Cluster PROXY_URL SECONDS CHILDREN APP_UUID COUNTER_CONSTANT (password in MIRRIX_USER_PASSWORD)");
    return 2;
}

var proxy = new Uri(args[0]);
var length = TimeSpan.FromSeconds(double.Parse(args[1], CultureInfo.InvariantCulture));
var children = int.Parse(args[2], CultureInfo.InvariantCulture);
var counterConstant = int.Parse(args[4], CultureInfo.InvariantCulture);

// A pooled connection is not reused after five seconds, so later requests connect anew; a request
// that takes over 15 s is cancelled and logged by ClusterCall.
using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(5) }) { BaseAddress = proxy, Timeout = TimeSpan.FromSeconds(15) };
// Error times and the playing time both count from here, so the login phase uses up part of
// SECONDS.
var start = Stopwatch.GetTimestamp();
var log = new ClusterLog(start);
var calls = new ClusterCall(http, log);
var players = Enumerable.Range(0, children).Select(id => new ClusterChild(id, password, args[3], counterConstant, calls)).ToList();

var started = await Task.WhenAll(players.Select(child => child.StartAsync()));
if (started.Any(ok => !ok))
{
    await Console.Error.WriteLineAsync($"cluster: {started.Count(ok => !ok)} children could not log in: {string.Join("; ", log.Errors.Take(3).Select(e => e.What))}");
    return 1;
}

// Errors from here on are the failover's: the start above had none.
await Console.Out.WriteLineAsync($"cluster: {children} children logged in; playing for {length.TotalSeconds:0} s");
await Task.WhenAll(players.Select(child => Task.Run(() => child.RunAsync(start, length))));
// Taken before LostAsync, whose read-back calls go through the same log and would add to these
// figures.
var errors = log.Errors.ToList();
var p99 = log.Percentile(0.99);
var requests = log.Requests;

var lost = (await Task.WhenAll(players.Select(child => child.LostAsync()))).Sum();
var acknowledged = players.Sum(child => child.AcknowledgedWrites);
var window = errors.Count == 0 ? "none" : $"from {errors.Min(e => e.At):0.0} s to {errors.Max(e => e.At):0.0} s";
// The key is the target and the first word after it: "saveAppState: HTTP 503" counts under
// saveAppState:HTTP, whatever the status code.
foreach (var (_, what) in errors.GroupBy(e => e.What.Split(':')[0] + ":" + string.Concat(e.What.Split(':').Skip(1)).Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()).Select(g => (g.Count(), $"{g.Count()} x {g.Key}")))
{
    await Console.Out.WriteLineAsync($"  error: {what}");
}

await Console.Out.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
    $"cluster summary: requests={requests} acknowledged-writes={acknowledged} lost-writes={lost} errors-during-failover={errors.Count} ({window}) p99={p99:F1} ms"));
return lost == 0 ? 0 : 1;
