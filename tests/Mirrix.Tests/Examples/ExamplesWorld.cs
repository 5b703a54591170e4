using System.Globalization;
using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Events;
using Mirrix.Tests.Shell;

namespace Mirrix.Tests.Examples;

/// <summary>
/// A headless run whose shell talks to a given host. When it ends, the log is searched for the password,
/// the counter constant and every token the backend handed out: none may show there.
/// </summary>
internal sealed class ExamplesWorld : IDisposable
{
    public const string Prefix = "RestAPIExamples: ";

    private readonly List<string> tokens = [];

    public ExamplesWorld(IReadOnlyList<SceneDefinition> buildList, HttpService? http, int start = 1)
    {
        Host = new HeadlessHost(buildList, new HeadlessOptions { Http = http });
        Host.Start(start);
        if (Tolbin.restApi != null)
        {
            Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r => tokens.Add(r.token ?? string.Empty));
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>The lines the example client wrote, without their common beginning.</summary>
    public IReadOnlyList<string> Traces =>
        [.. Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith(Prefix, StringComparison.Ordinal)).Select(e => e.Message[Prefix.Length..])];

    public IEnumerable<LogEntry> Errors => Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Error);

    /// <summary>A scene at build index 1 with the REST client and the shell on one object, as the home scene has them.</summary>
    public static IReadOnlyList<SceneDefinition> Shell(string host, string scheme = "https", string uuid = ExamplesBackend.Uuid, Tolbin.NetworkServicesStatus network = Tolbin.NetworkServicesStatus.ENABLED) =>
    [
        new SceneDefinition("Start", _ => { }),
        new SceneDefinition("Home", scene => ShellScenes.Shell(scene, network, uuid: uuid, gameVersion: "1.0.0", client: rest =>
        {
            rest.productionHostEditor = host;
            rest.mobileSchemeEditor = scheme;
            rest.planckEditor = ExamplesBackend.Planck;
        })),
    ];

    /// <summary>Collects every Response a channel publishes from now on.</summary>
    public static List<T> Listen<T>(Action<Action<T>> add)
    {
        var got = new List<T>();
        add(got.Add);
        return got;
    }

    /// <summary>Steps frames until the condition holds, in real time: answers come from other threads.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Makes a call, waits until its channel has published <paramref name="count"/> times, then lets a few frames pass.</summary>
    public void Answered<T>(Action<Action<T>> add, Action call, int count = 1)
    {
        var got = Listen(add);
        call();
        StepUntil(() => got.Count >= count, typeof(T).DeclaringType!.Name);
        Host.Step(3);
        Assert.Equal(count, got.Count);
    }

    public void Dispose()
    {
        string[] secrets = [ExamplesBackend.Password, ExamplesBackend.Planck.ToString(CultureInfo.InvariantCulture), .. tokens.Where(t => t.Length > 0)];
        var leaks = Host.LogCapture.Entries.Where(e => secrets.Any(s => e.Message.Contains(s, StringComparison.Ordinal))).ToList();
        Host.Dispose();
        Assert.Empty(leaks);
    }
}
