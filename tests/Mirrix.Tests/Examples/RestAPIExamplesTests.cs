/*
 * Calls RestAPIExamples one operation at a time and compares the lines it writes to the log. A
 * test points an ExamplesWorld at the shared backend or at a scripted server, makes the call
 * through Answered, which steps frames until the channel has published, and then reads
 * world.Traces. A call leaves one line when made and its handler another when the answer comes.
 * Two tests pin down what happens when several handlers wait on one channel: the next answer
 * reaches them all and then they are gone.
 */
using System.Globalization;
using Game;
using Mirrix.Engine;
using Mirrix.Tests.Network;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Examples;

public sealed class RestAPIExamplesTests(ExamplesBackend backend) : IClassFixture<ExamplesBackend>
{
    /// <summary>
    /// Not a token the backend handed out, so it refuses the operation in the body of an ordinary
    /// HTTP 200 answer.
    /// </summary>
    private const string DeadToken = "no-such-token";

    /// <summary>
    /// Keyed by operation name so that the theory passes a plain string and looks up the call and
    /// its expected line here. The lines are compared whole, so spelling, spacing and trailing
    /// commas have to match what the client writes.
    /// </summary>
    private static readonly Dictionary<string, (Action<RestAPIExamples, ExamplesWorld> Call, string Trace)> DeadTokenCases = new()
    {
        ["GetStatus"] = ((e, w) => w.Answered(On.GetStatus, () => e.GetStatus(DeadToken)),
            "Token: GetStatusHandler eventStatus: ERROR, code: 200, error: "),
        ["KillToken"] = ((e, w) => w.Answered(On.KillToken, () => e.KillToken(DeadToken)),
            "Token: KillTokenHendler eventStatus: ERROR, code: 200, error: "),
        ["Login"] = ((e, w) => w.Answered(On.Login, () => e.Login(new Credentials { user = "Kulicka", password = ExamplesBackend.Password }, DeadToken)),
            "Token: LoginHandler eventStatus: ERROR, status: fail, code: 200, error: "),
        ["GetAppConfig"] = ((e, w) => w.Answered(On.GetAppConfig, () => e.GetAppConfig(DeadToken)),
            "AppConfig: GetAppConfigHandler eventStatus: ERROR, playerLogged: False, playerName: , code: 200, error: , "),
        ["LoadAppState"] = ((e, w) => w.Answered(On.LoadAppState, () => e.LoadAppState(0, "example", DeadToken)),
            "AppState: LoadAppStateHandler eventStatus: ERROR, code: 200, error: , state: \n"),
        ["SaveAppState"] = ((e, w) => w.Answered(On.SaveAppState, () => e.SaveAppState(0, "meta", "example", "state", DeadToken)),
            "AppState: SaveAppStateHandler eventStatus: ERROR, status: ERROR, code: 200, error: "),
        ["RemoveAppState"] = ((e, w) => w.Answered(On.RemoveAppState, () => e.RemoveAppState(0, DeadToken)),
            "AppState: RemoveAppStateHandler eventStatus: ERROR, status: ERROR, code: 200, error: "),
        ["SaveRank"] = ((e, w) => w.Answered(On.SaveRank, () => e.SaveRank(0, 10, DeadToken)),
            "Ranking: SaveRankHandler eventStatus: ERROR, code: 200, error: "),
        ["GetCounter"] = ((e, w) => w.Answered(On.GetCounter, () => e.GetCounter("key", DeadToken)),
            "Metric: GetCounterHandler eventStatus: ERROR, key, count 0,code: 200, error: "),
        ["IncrementCounter"] = ((e, w) => w.Answered(On.IncrementCounter, () => e.IncrementCounter("key", 1, DeadToken)),
            "Metric: IncrementCounterHandler eventStatus: ERROR, code: 200, error: , status:ERROR"),
    };

    /// <summary>
    /// Built from the dictionary's keys, so an entry added there becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> DeadTokenOperations => [.. DeadTokenCases.Keys];

    [Theory]
    [MemberData(nameof(DeadTokenOperations))]
    public void A_refusal_of_the_backend_is_traced_with_its_status_code_and_error(string operation)
    {
        using var world = new ExamplesWorld(ExamplesWorld.Shell(backend.Host), backend.Http);
        var (call, trace) = DeadTokenCases[operation];

        call(new RestAPIExamples(), world);

        Assert.Equal(trace, world.Traces[^1]);
        // One line from the call and one from its handler: the refusal is traced once.
        Assert.Equal(2, world.Traces.Count);
    }

    [Fact]
    public void A_token_for_an_application_the_backend_does_not_know_is_traced_as_an_error()
    {
        // The shell sends a well-formed uuid other than the backend's own, so the refusal arrives
        // as ERROR with code 200 and not as a transport failure.
        using var world = new ExamplesWorld(ExamplesWorld.Shell(backend.Host, uuid: "00000000-1111-2222-3333-444444444444"), backend.Http);

        world.Answered(On.CreateToken, new RestAPIExamples().CreateToken);

        Assert.Equal(["Token: CreateToken", "Token: CreateTokenHandler eventStatus: ERROR, code: 200, error: "], world.Traces);
    }

    /// <summary>
    /// Three levels of failure: the backend refuses in the body (ERROR, 200), no HTTP answer comes
    /// at all (NETWORK_ERROR, 0), or the server answers with an HTTP error whose status line
    /// becomes the error text (HTTP_ERROR, 404). The refused row stops after "error: " because the
    /// test compares a prefix, which leaves the wording of the connection error open.
    /// </summary>
    public static TheoryData<string, string, string> FailedSlotLists => new()
    {
        { "dead token", "https", "eventStatus: ERROR, code: 200, error: , slots: \n" },
        { "refused connection", "https", "eventStatus: NETWORK_ERROR, code: 0, error: " },
        { "plain HTTP side", "http", "eventStatus: HTTP_ERROR, code: 404, error: HTTP/1.1 404 Not Found, slots: \n" },
    };

    [Theory]
    [MemberData(nameof(FailedSlotLists))]
    public void A_failed_slot_list_is_traced_with_an_empty_slots_part(string where, string scheme, string expected)
    {
        // The dead-token row falls to the default arm. All rows send the dead token, but only
        // there does it decide the outcome.
        var host = where switch
        {
            "refused connection" => ScriptedServer.RefusingHost(),
            "plain HTTP side" => backend.PlainHost,
            _ => backend.Host,
        };
        using var world = new ExamplesWorld(ExamplesWorld.Shell(host, scheme), backend.Http);

        world.Answered(On.GetAppStates, () => new RestAPIExamples().GetAppStates(DeadToken));

        var trace = world.Traces[^1];
        Assert.StartsWith("AppState: GetAppStatesHandler " + expected, trace, StringComparison.Ordinal);
        Assert.EndsWith(", slots: \n", trace, StringComparison.Ordinal);
        // The one line break is that after "slots: ", so no slot lines follow and the error text
        // has none of its own.
        Assert.Equal(1, trace.Count(c => c == '\n'));
    }

    [Fact]
    public void Saved_slots_are_listed_two_lines_each_and_a_loaded_state_is_traced_decoded()
    {
        using var world = new ExamplesWorld(ExamplesWorld.Shell(backend.Host), backend.Http);
        var examples = new RestAPIExamples();
        world.Answered(On.CreateToken, examples.CreateToken);
        // RestAPI.Token is read inside the lambda, after the token call has been answered. Login
        // and the slot calls depend on that order.
        world.Answered(On.Login, () => examples.Login(new Credentials { user = backend.Nicks[1], password = ExamplesBackend.Password }, RestAPI.Token));
        // Slot 1 is saved before slot 0, yet the list below shows 0 first: it goes by slot number,
        // not by time of saving. The accented letters, quotes and line break check that text
        // survives the trip both ways.
        world.Answered(On.SaveAppState, () => examples.SaveAppState(1, "druhý", "hra", "{\"level\":2}", RestAPI.Token));
        world.Answered(On.SaveAppState, () => examples.SaveAppState(0, "první", "hra", "Ahoj, dětičky!\nlevel: 1", RestAPI.Token));

        world.Answered(On.GetAppStates, () => examples.GetAppStates(RestAPI.Token));
        world.Answered(On.LoadAppState, () => examples.LoadAppState(0, "hra", RestAPI.Token));

        Assert.Equal(
            [
                "Token: CreateToken",
                "Token: CreateTokenHandler eventStatus: OK, code: 200, error: ",
                $"Token: Login user: {backend.Nicks[1]}",
                "Token: LoginHandler eventStatus: OK, status: ok, code: 200, error: ",
                "AppState: SaveAppState",
                "AppState: SaveAppStateHandler eventStatus: OK, status: OK, code: 200, error: ",
                "AppState: SaveAppState",
                "AppState: SaveAppStateHandler eventStatus: OK, status: OK, code: 200, error: ",
                "AppState: GetAppStates",
                "AppState: GetAppStatesHandler eventStatus: OK, code: 200, error: , slots: \nSlotNumber: 0\nMetadata: první\nSlotNumber: 1\nMetadata: druhý\n",
                "AppState: LoadAppState",
                "AppState: LoadAppStateHandler eventStatus: OK, code: 200, error: , state: \nAhoj, dětičky!\nlevel: 1",
            ],
            world.Traces);
    }

    [Fact]
    public void Two_calls_in_a_row_trace_the_first_answer_twice_and_the_second_not_at_all()
    {
        using var world = new ExamplesWorld(ExamplesWorld.Shell(backend.Host), backend.Http);
        var examples = new RestAPIExamples();
        // A listener of the test's own, which sees both answers although the traces show only the
        // first; without it the wait could not tell that the second had come.
        var answers = ExamplesWorld.Listen<ServerStatus_GetServerStatusEvent.Response>(On.GetServerStatus);

        // No frame is stepped between the two calls, so both handlers are on the channel when the
        // first answer is published. Each traces it, and none is left for the second.
        examples.GetServerStatus(string.Empty);
        examples.GetServerStatus(string.Empty);
        world.StepUntil(() => answers.Count == 2, "both answers");
        world.Host.Step(3);

        var first = answers[0];
        // The milliseconds are turned into UTC time and written in the current culture, as the
        // trace has them, so the expected text follows the machine's settings.
        var expected = string.Format(
            CultureInfo.InvariantCulture,
            "ServerStatus: GetServerStatusHandler eventStatus: OK, milliseconds: {0}, dateTime: {1}, code: 200, error: ",
            first.milliseconds,
            DateTimeOffset.FromUnixTimeMilliseconds(first.milliseconds).UtcDateTime.ToString(CultureInfo.CurrentCulture));
        Assert.Equal(["ServerStatus: GetServerStatus", "ServerStatus: GetServerStatus", expected, expected], world.Traces);
    }

    [Fact]
    public void A_call_that_is_never_answered_leaves_its_handler_for_the_next_answer_and_one_removal_takes_both()
    {
        using var server = new ScriptedServer();
        var requests = 0;
        // Only the first request gets a body that cannot be read. The counter is raised with
        // Interlocked because requests may be answered on other threads.
        server.Answer = _ => Interlocked.Increment(ref requests) == 1
            ? ScriptedServer.Reply.Ok("not an envelope")
            : ScriptedServer.Reply.Ok("""{"bodies":[{"data":[{"status":"OK","now":1700000000000}]}]}""");
        using var world = new ExamplesWorld(ExamplesWorld.Shell(server.Host, "http"), backend.Http);
        var examples = new RestAPIExamples();

        // Made without Answered, which would wait in vain: an unreadable answer logs an error and
        // publishes nothing, so this call's handler stays on the channel.
        examples.GetServerStatus(string.Empty);
        world.StepUntil(() => world.Errors.Any(), "the unreadable answer");
        // Two handlers now wait, the leftover and the new one, and the answer is traced twice. The
        // next call finds the channel empty and is traced once, which gives the six lines expected
        // below.
        world.Answered(On.GetServerStatus, () => examples.GetServerStatus(string.Empty));
        world.Answered(On.GetServerStatus, () => examples.GetServerStatus(string.Empty));

        // 1700000000000 ms after the Unix epoch is 14 November 2023, 22:13:20 UTC. The Local kind
        // does not alter the text, since this format prints no offset.
        var answer = "ServerStatus: GetServerStatusHandler eventStatus: OK, milliseconds: 1700000000000, dateTime: "
            + new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Local).ToString(CultureInfo.CurrentCulture) + ", code: 200, error: ";
        Assert.Equal(
            ["ServerStatus: GetServerStatus", "ServerStatus: GetServerStatus", answer, answer, "ServerStatus: GetServerStatus", answer],
            world.Traces);
    }

    [Fact]
    public void A_call_before_the_client_is_initialised_is_reported_and_not_thrown()
    {
        using var world = new ExamplesWorld(ExamplesWorld.Shell(backend.Host, network: Tolbin.NetworkServicesStatus.DISABLED), backend.Http);

        // Called directly because nothing will be published. The call line is still traced; the
        // error takes the place of an answer.
        new RestAPIExamples().Login(new Credentials { user = "Kulicka", password = ExamplesBackend.Password }, DeadToken);
        world.Host.Step(3);

        Assert.Equal(["Token: Login user: Kulicka"], world.Traces);
        // Errors keeps whole messages, so the prefix that Traces cuts off is part of the text
        // here.
        Assert.Equal("RestAPIExamples: Login error, the REST client is not initialised.", Assert.Single(world.Errors).Message);
    }
}
