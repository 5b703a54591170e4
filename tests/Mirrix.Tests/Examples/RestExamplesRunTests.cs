/*
 * Plays the RestExamplesRun scene to its end and checks the order of its thirteen operations, its
 * counts, its time limit and where it may be added. A test passes settings, a child's credentials
 * and a limit to BuildList, starts the host on the run's scene and steps until the run reports
 * IsFinished. The result is read from the run's properties, from the lines RestAPIExamples traced
 * and from the run's closing log message. The run makes its next call only after the last one is
 * answered, so a withheld answer stops it there.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Game;
using Mirrix.Engine;
using Mirrix.Tests.Network;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Data;

namespace Mirrix.Tests.Examples;

public sealed partial class RestExamplesRunTests(ExamplesBackend backend) : IClassFixture<ExamplesBackend>
{
    // Game seconds: the host steps faster than real time, and real time is bounded by StepUntil.
    private const float Unhurried = 100_000f;

    /// <summary>
    /// The first nick is the "Kulicka" that the login and configuration traces expect. Each read
    /// makes a new object.
    /// </summary>
    private Credentials Child => new() { user = backend.Nicks[0], password = ExamplesBackend.Password };

    /// <summary>
    /// The defaults describe a client that starts and reaches the backend, so a test names only the
    /// setting it changes.
    /// </summary>
    private static GameSettings Settings(string host, string scheme = "https", string uuid = ExamplesBackend.Uuid, Tolbin.NetworkServicesStatus network = Tolbin.NetworkServicesStatus.ENABLED) => new()
    {
        NetworkServices = network,
        ApplicationUuid = uuid,
        ProductionHost = host,
        Scheme = scheme,
        CounterConstant = ExamplesBackend.Planck,
    };

    [Fact]
    public void A_whole_run_calls_the_thirteen_operations_in_turn_and_traces_every_answer()
    {
        using var world = new ExamplesWorld(RestExamplesRun.BuildList(Settings(backend.Host), Child, Unhurried), backend.Http, RestExamplesRun.SceneIndex);
        var run = world.Host.Runtime.FindFirstOfType<RestExamplesRun>()!;
        var finished = 0;
        // A count and not a flag, so that an event raised twice would show.
        run.Finished += _ => finished++;

        world.StepUntil(() => run.IsFinished, "the end of the run");
        // A few frames past the end give a repeated event or a further call the chance to appear
        // before the counts are read.
        world.Host.Step(3);

        Assert.Equal((1, false, 13, 0), (finished, run.TimedOut, run.Answered, run.NotOk));
        var traces = world.Traces;
        // Each operation leaves two lines, so the answer to the fifth, the server status, is at
        // index 9. Its time differs from run to run: it is checked by pattern here and then stands
        // for itself in the expected list.
        var clock = ServerTime().Match(traces[9]);
        Assert.True(clock.Success, traces[9]);
        var local = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(clock.Groups[1].Value, CultureInfo.InvariantCulture)).UtcDateTime;
        Assert.Equal(local.ToString(CultureInfo.CurrentCulture), clock.Groups[2].Value);
        // The order matters to the texts: the slot is saved before it is loaded, listed and
        // removed, the counter is read while still 0 and incremented after, and the token is
        // killed last because earlier operations need it.
        Assert.Equal(
            [
                "Token: CreateToken",
                "Token: CreateTokenHandler eventStatus: OK, code: 200, error: ",
                "Token: GetStatus",
                "Token: GetStatusHandler eventStatus: OK, code: 200, error: ",
                "Token: Login user: Kulicka",
                "Token: LoginHandler eventStatus: OK, status: ok, code: 200, error: ",
                "AppConfig: GetAppConfig",
                "AppConfig: GetAppConfigHandler eventStatus: OK, playerLogged: True, playerName: Kulicka, code: 200, error: , ",
                "ServerStatus: GetServerStatus",
                traces[9],
                "AppState: SaveAppState",
                "AppState: SaveAppStateHandler eventStatus: OK, status: OK, code: 200, error: ",
                "AppState: LoadAppState",
                "AppState: LoadAppStateHandler eventStatus: OK, code: 200, error: , state: \nHello from the REST examples",
                "AppState: GetAppStates",
                "AppState: GetAppStatesHandler eventStatus: OK, code: 200, error: , slots: \nSlotNumber: 0\nMetadata: Mirrix example\n",
                "AppState: RemoveAppState",
                "AppState: RemoveAppStateHandler eventStatus: OK, status: OK, code: 200, error: ",
                "Ranking: SaveRank",
                "Ranking: SaveRankHandler eventStatus: OK, code: 200, error: ",
                "Metric: GetCounter",
                "Metric: GetCounterHandler eventStatus: OK, keyRestExamples, count 0,code: 200, error: ",
                "Metric: IncrementCounter",
                "Metric: IncrementCounterHandler eventStatus: OK, code: 200, error: , status:OK",
                "Token: KillToken",
                "Token: KillTokenHendler eventStatus: OK, code: 200, error: ",
            ],
            traces);
        // The run logs under its own prefix, so this message is not among the traces.
        Assert.True(world.Host.LogCapture.Contains(LogLevel.Info, "RestExamplesRun: all 13 operations answered, 0 of them not OK."));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_run_goes_on_through_failures_and_counts_them()
    {
        // Every connection is refused, the one for the token included, so the run has to go on
        // without a token.
        using var world = new ExamplesWorld(RestExamplesRun.BuildList(Settings(ScriptedServer.RefusingHost()), Child, Unhurried), backend.Http, RestExamplesRun.SceneIndex);
        var run = world.Host.Runtime.FindFirstOfType<RestExamplesRun>()!;

        world.StepUntil(() => run.IsFinished, "the end of the run");

        Assert.Equal((false, 13, 13), (run.TimedOut, run.Answered, run.NotOk));
        // Calls and answers alternate, which puts the answers at the odd indices. The count is
        // checked first because Assert.All passes on an empty list.
        var answers = world.Traces.Where((_, i) => i % 2 == 1).ToList();
        Assert.Equal(13, answers.Count);
        Assert.All(answers, a => Assert.Contains("eventStatus: NETWORK_ERROR, ", a, StringComparison.Ordinal));
        Assert.True(world.Host.LogCapture.Contains(LogLevel.Info, "RestExamplesRun: all 13 operations answered, 13 of them not OK."));
    }

    [Fact]
    public void An_answer_after_the_time_limit_is_not_counted_and_calls_nothing_more()
    {
        using var server = new ScriptedServer();
        // The server's reply waits for this gate, so the test decides when the answer arrives.
        var gate = new TaskCompletionSource();
        server.Answer = _ => new ScriptedServer.Reply(200, """{"bodies":[{"data":[{"flashvars":{"token":"tok-Late-4b1e","sessionCreated":"now"}}]}]}""", gate);
        using var world = new ExamplesWorld(RestExamplesRun.BuildList(Settings(server.Host, "http"), Child, 0.5f), backend.Http, RestExamplesRun.SceneIndex);
        var run = world.Host.Runtime.FindFirstOfType<RestExamplesRun>()!;

        // The order makes the answer late: the request has reached the server, the 0.5 s of game
        // time runs out, and only then is the reply let go.
        world.StepUntil(() => !server.Requests.IsEmpty, "the first request");
        world.StepUntil(() => run.IsFinished, "the time limit");
        gate.SetResult();
        // The handler is still registered after the run has ended, so the late answer is traced
        // although the run does not count it.
        world.StepUntil(() => world.Traces.Count == 2, "the late answer's trace");
        // Thirty frames in which a run that still reacted would make its second call; the single
        // request shows that it did not.
        world.Host.Step(30);

        Assert.Equal((true, 0), (run.TimedOut, run.Answered));
        Assert.Equal(["Token: CreateToken", "Token: CreateTokenHandler eventStatus: OK, code: 200, error: "], world.Traces);
        Assert.Single(server.Requests);
        Assert.True(world.Host.LogCapture.Contains(LogLevel.Warning, "RestExamplesRun: time limit of 0.5 s reached with 0 of 13 operations answered; CreateToken is unanswered."));
    }

    /// <summary>
    /// The two ways of not starting end differently. A malformed uuid is noticed by the run, which
    /// stops with an error and no timeout; with network services disabled it waits until the limit
    /// and ends with a warning.
    /// </summary>
    public static TheoryData<string, Tolbin.NetworkServicesStatus, bool, LogLevel, string> ClientNotStarted => new()
    {
        { "not-a-uuid", Tolbin.NetworkServicesStatus.ENABLED, false, LogLevel.Error, "RestExamplesRun: the REST client did not start; no operation is called." },
        {
            ExamplesBackend.Uuid, Tolbin.NetworkServicesStatus.DISABLED, true, LogLevel.Warning,
            "RestExamplesRun: time limit of 0.5 s reached with 0 of 13 operations answered; the REST client never started."
        },
    };

    [Theory]
    [MemberData(nameof(ClientNotStarted))]
    public void A_run_whose_client_does_not_start_ends_without_a_call(string uuid, Tolbin.NetworkServicesStatus network, bool timedOut, LogLevel level, string message)
    {
        using var world = new ExamplesWorld(RestExamplesRun.BuildList(Settings(backend.Host, uuid: uuid, network: network), Child, 0.5f), backend.Http, RestExamplesRun.SceneIndex);
        var run = world.Host.Runtime.FindFirstOfType<RestExamplesRun>()!;

        // These frames have to carry the game clock past 0.5 s, or the disabled row would not be
        // finished when it is checked.
        world.Host.Step(40);

        Assert.Equal((true, timedOut, 0), (run.IsFinished, run.TimedOut, run.Answered));
        Assert.True(world.Host.LogCapture.Contains(level, message));
        Assert.Empty(world.Traces);
    }

    /// <summary>
    /// The object must already hold the REST client and not yet the shell component. The rows break
    /// one condition each: no client, or the shell already there.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_run_is_added_only_between_the_client_and_the_shell(bool withRestApi, bool withTolbin)
    {
        var shell = new GameObject("Tolbin");
        if (withRestApi)
        {
            shell.AddComponent<RestAPI>();
        }

        if (withTolbin)
        {
            shell.AddComponent<Tolbin>();
        }

        Assert.Throws<ArgumentException>("shell", () => RestExamplesRun.AddTo(shell, Child));
    }

    /// <summary>
    /// Group 1 is the milliseconds and group 2 the date text, matched loosely because its form
    /// depends on the culture.
    /// </summary>
    [GeneratedRegex(@"^ServerStatus: GetServerStatusHandler eventStatus: OK, milliseconds: (\d+), dateTime: (.+), code: 200, error: $")]
    private static partial Regex ServerTime();
}
