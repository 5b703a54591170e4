/*
 * Sends mutated copies of a valid answer through the REST client and sorts each into published or
 * dropped. Operation registers a listener that fills the published list and returns the valid text
 * with the call to make; BodyServer then serves one body per call while StepUntil runs frames
 * until an event or a log line appears. Cases run strictly one after another, so each new event or
 * line belongs to the body just served. A valid answer at the end shows that the client still
 * works.
 */
using System.Text;
using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Events;
using Xunit.Abstractions;
using Mirrix.Tests.Shell;

namespace Mirrix.Tests.Reliability;

/// <summary>
/// Thousands of malformed answers, each served as an HTTP 200 body to the operation it imitates, through the real
/// transport of one headless run: each is published once or dropped with one error line, and the frames go on.
/// </summary>
public sealed class BadAnswerTests(ITestOutputHelper output)
{
    /// <summary>
    /// BodyServer answers without looking at the request, so no check depends on this value.
    /// </summary>
    private const string Token = "tok-Tajny-2c9e";

    public static TheoryData<string> Operations => ["GetServerStatus", "GetAppConfig", "GetCounter"];

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_malformed_answer_is_published_once_or_dropped_with_one_error_line(string operation)
    {
        using var server = new BodyServer();
        using var host = new HeadlessHost(Shell(server.Host));
        host.Start(1);
        var published = new List<object>();
        var (valid, call) = Operation(operation, published);
        // The name's length gives each operation a fixed seed of its own: 15, 12 and 10 in the
        // order of Operations.
        var bodies = MalformedBodies.Of(valid, seed: operation.Length).ToList();
        var figures = new SortedDictionary<string, (int Published, int Dropped)>(StringComparer.Ordinal);

        foreach (var (kind, body, index) in bodies.Select((b, i) => (b.Kind, b.Body, i)))
        {
            server.Body = body;
            // Taken before the call, so that what it adds can be told from what earlier bodies
            // left in the same lists.
            var (before, logBefore, frame) = (published.Count, host.LogCapture.Entries.Count, host.Runtime.Time.FrameCount);
            call();
            StepUntil(host, () => published.Count > before || host.LogCapture.Entries.Count > logBefore, $"{kind} #{index}");
            // The wait ends at the first event or line; two more frames let a late second one show
            // up and fail the case.
            host.Step(2);

            var lines = host.LogCapture.Entries.Skip(logBefore).ToList();
            // Published means exactly one event and no log line of any level; an event together
            // with an error counts as neither outcome.
            var isPublished = published.Count == before + 1 && lines.Count == 0;
            var isDropped = published.Count == before && lines is [{ Level: LogLevel.Error } line] && line.Message.StartsWith($"{operation} error, ", StringComparison.Ordinal);
            Assert.True(isPublished || isDropped, $"{kind} #{index} ({Preview(body)}): {published.Count - before} published, log: {string.Join(" | ", lines)}");
            // The wait must have taken at least one frame besides the two above: from frame 100
            // the count has to reach 103.
            Assert.True(host.Runtime.Time.FrameCount > frame + 2);
            var (p, d) = figures.GetValueOrDefault(kind);
            figures[kind] = isPublished ? (p + 1, d) : (p, d + 1);
        }

        // Only an event ends this wait, so an answer dropped with an error runs into the timeout
        // and fails.
        server.Body = Encoding.UTF8.GetBytes(valid);
        var last = published.Count;
        call();
        StepUntil(host, () => published.Count > last, "the valid answer after all others");
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Message.Contains("failed", StringComparison.Ordinal));
        foreach (var (kind, (p, d)) in figures)
        {
            output.WriteLine($"{operation} {kind}: {p + d} bodies, {p} published, {d} dropped");
        }
    }

    /// <summary>
    /// Registers a listener as a side effect, so call it once per run: a second registration could
    /// add each event twice and break the counts.
    /// </summary>
    private static (string Valid, Action Call) Operation(string operation, List<object> published)
    {
        switch (operation)
        {
            case "GetServerStatus":
                ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, published.Add);
                return (
                    """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","now":1766476800000}]}]}""",
                    () => RestAPI.serverStatusService!.GetServerStatus(Token));
            case "GetAppConfig":
                AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, published.Add);
                return (
                    """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","integrativeContainer":{"urnServiceUrl":""},"flashvars":{"token":"tok-Jiny-0a1b","sessionTicket":12345},"unity":{"appUrnPath":""},"application":{"name":"Mirrix","version":"1.0","saveStateEnabled":true,"saveScoreEnabled":true,"saveStateMaxSlots":3},"player":{"nick":"Kulicka","gender":"","logged":"true","id":7}}]}]}""",
                    () => RestAPI.appConfigService!.GetAppConfig(Token));
            // Reached by "GetCounter", the one name in Operations without a case of its own.
            default:
                Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, published.Add);
                return (
                    """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","key":"RestExamples","count":41}]}]}""",
                    () => RestAPI.metricService!.GetCounter("RestExamples", Token));
        }
    }

    /// <summary>
    /// Only the Home scene sets up the REST client; Start is an empty first scene.
    /// </summary>
    private static IReadOnlyList<SceneDefinition> Shell(string host) =>
    [
        new SceneDefinition("Start", _ => { }),
        new SceneDefinition("Home", s => ShellScenes.Shell(s, Tolbin.NetworkServicesStatus.ENABLED, gameVersion: "1.0.0", client: rest =>
        {
            // Points the client at the loopback server, which speaks plain HTTP, hence the scheme
            // below.
            rest.productionHostEditor = host;
            rest.mobileSchemeEditor = "http";
        })),
    ];

    /// <summary>Steps frames, in real time, until the condition holds: the answer comes from another thread.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        // The limit holds for one wait, not for the whole test, so thousands of bodies may
        // together take longer than 15 seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}.");
            host.Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Hex, because a body may be invalid UTF-8 and would not survive being printed as text.
    /// </summary>
    private static string Preview(byte[] body) => body.Length <= 300 ? Convert.ToHexString(body) : $"{body.Length} bytes";
}
