using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Mirrix.Tests.Shell;

namespace Mirrix.Tests.Network;

/// <summary>
/// A home scene whose shell talks to a scripted server over loopback. After every test the log is
/// searched for the secrets the test handed the client: none may ever show there.
/// </summary>
public abstract class NetworkTest : IDisposable
{
    protected const string SecretToken = "tok-Tajny-7f3a";
    protected const string SecretPassword = "pw-Tajne-91c2";
    protected const int Planck = 918273645;

    private static readonly string[] Secrets = [SecretToken, SecretPassword, Planck.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    protected NetworkTest(Tolbin.NetworkServicesStatus network = Tolbin.NetworkServicesStatus.ENABLED, string? productionHost = null, TimeZoneInfo? zone = null)
    {
        Server = new ScriptedServer();
        var hostName = productionHost ?? Server.Host;
        Host = new HeadlessHost(
            [
                new SceneDefinition("Start", _ => { }),
                new SceneDefinition("Home", s => ShellScenes.Shell(s, network, gameVersion: "1.0.0", client: rest =>
                {
                    rest.productionHostEditor = hostName;
                    rest.testHostEditor = "test.invalid";
                    rest.mobileSchemeEditor = "http";
                    rest.planckEditor = Planck;
                })),
            ],
            new HeadlessOptions { TimeZone = zone == null ? null : new FixedTimeZone(zone) });
        Host.Start(1);
    }

    protected HeadlessHost Host { get; }

    internal ScriptedServer Server { get; }

    protected IEnumerable<LogEntry> Errors => Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        var leaks = Host.LogCapture.Entries.Where(e => Secrets.Any(s => e.Message.Contains(s, StringComparison.Ordinal))).ToList();
        Host.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
        Assert.Empty(leaks);
    }

    /// <summary>Answers every request with this status and body.</summary>
    protected void Answer(string body, int status = 200) => Server.Answer = _ => new ScriptedServer.Reply(status, body);

    /// <summary>Answers every request with one data record.</summary>
    protected void AnswerData(string dataRecord) => Answer($$"""{"version":3,"headers":[],"bodies":[{"data":[{{dataRecord}}]}]}""");

    /// <summary>Steps frames, in real time, until the condition holds: the answer comes from another thread.</summary>
    protected void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts a call and returns the one Response its channel publishes.</summary>
    protected T Receive<T>(Action<Action<T>> listen, Action call)
        where T : class
    {
        var got = new List<T>();
        listen(got.Add);
        call();
        StepUntil(() => got.Count > 0, typeof(T).DeclaringType!.Name);
        Host.Step(3);
        return Assert.Single(got);
    }

    /// <summary>Starts a call whose answer must publish nothing; waits for the error it logs instead.</summary>
    protected LogEntry ReceiveNothing<T>(Action<Action<T>> listen, Action call)
        where T : class
    {
        var got = new List<T>();
        listen(got.Add);
        var before = Errors.Count();
        call();
        StepUntil(() => Errors.Count() > before, "an error line");
        Host.Step(3);
        Assert.Empty(got);
        return Errors.Last();
    }
}
