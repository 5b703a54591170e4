/*
 * Exercises the path from a service call over HTTP to the published event, with GetServerStatus
 * standing for the transport in general. Listen and Call are shared by the tests, which script the
 * server's answer and then check the response, the logged error or the request the server
 * received. Two tests hold replies back with a gate and step the host themselves, to show that
 * waiting does not block frames and that calls can overlap. RefusedHost supplies a host whose port
 * accepts no connection.
 */
using System.Text;
using Vantorel.Network;
using Vantorel.Network.Events;
using Status = Vantorel.Network.Events.ServerStatus_GetServerStatusEvent.Status;

namespace Mirrix.Tests.Network;

public sealed class TransportTests : NetworkTest
{
    private static void Listen(Action<ServerStatus_GetServerStatusEvent.Response> listener) =>
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, listener);

    private static void Call() => RestAPI.serverStatusService!.GetServerStatus(SecretToken);

    [Fact]
    public void The_request_is_one_compact_json_post_with_the_token_only_in_its_body()
    {
        AnswerData("""{"status":"OK","now":0}""");

        Receive<ServerStatus_GetServerStatusEvent.Response>(Listen, () => RestAPI.serverStatusService!.GetServerStatus(""));

        var request = Assert.Single(Server.Requests);
        Assert.Equal(("POST", "/rest/ServerStatus/amfJson"), (request.Method, request.Path));
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        // Comparing bytes instead of text also rules out a byte order mark and any stray
        // whitespace.
        Assert.Equal(
            Encoding.UTF8.GetBytes("""{"version":3,"headers":[],"bodies":[{"targetURI":"getServerStatus","responseURI":"/1","data":[{"token":""}]}]}"""),
            request.Body);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Starts a second host next to the one of this test class. Call goes through the static
        // RestAPI, so the request has to reach the refusing port and not this class's scripted
        // server.
        using var refused = new RefusedHost();

        var response = refused.Receive();

        // The code is 0 because no HTTP answer ever arrived, which sets this apart from an HTTP
        // error.
        Assert.Equal((Status.NETWORK_ERROR, "Network error", 0L), (response.eventStatus, response.status, response.code));
        Assert.False(string.IsNullOrEmpty(response.error));
    }

    /// <summary>
    /// The body would give milliseconds 5 if it were read; with status 404 the value stays 0 and
    /// the error text names the code.
    /// </summary>
    [Fact]
    public void An_http_error_ignores_even_a_well_formed_body()
    {
        Answer("""{"bodies":[{"data":[{"status":"OK","now":5}]}]}""", 404);

        var response = Receive<ServerStatus_GetServerStatusEvent.Response>(Listen, Call);

        Assert.Equal((Status.HTTP_ERROR, "Http error", 404L, 0L), (response.eventStatus, response.status, response.code, response.milliseconds));
        Assert.Contains("404", response.error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows fail at different depths: no JSON object at the root, broken syntax, an empty or
    /// null body or record, and values of the wrong type. A text "12" or a fraction 1.5 is not
    /// accepted as now, and a version that is text spoils the answer although it may be left out.
    /// In the last row the record is never closed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("""[{"bodies":[{"data":[{"status":"OK"}]}]}]""")]
    [InlineData("{")]
    [InlineData("""{"bodies":[]}""")]
    [InlineData("""{"bodies":[null]}""")]
    [InlineData("""{"bodies":[{"data":[]}]}""")]
    [InlineData("""{"bodies":[{"data":[null]}]}""")]
    [InlineData("""{"bodies":[{"data":[{"status":3}]}]}""")]
    [InlineData("""{"bodies":[{"data":[{"now":"12"}]}]}""")]
    [InlineData("""{"bodies":[{"data":[{"now":1.5}]}]}""")]
    [InlineData("""{"version":"3","bodies":[{"data":[{}]}]}""")]
    [InlineData("""{"bodies":[{"data":[{"status":"OK"}]}],}""")]
    [InlineData("""{"bodies":[{"data":[{"status":"tok-Tajny-7f3a"]}]}""")]
    public void An_answer_without_a_readable_first_record_publishes_nothing_and_logs_an_error(string body)
    {
        Answer(body);

        var error = ReceiveNothing<ServerStatus_GetServerStatusEvent.Response>(Listen, Call);

        Assert.StartsWith("GetServerStatus error, ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first record says "fine" while the later record and the second body say ERROR, so
    /// reading any but the first would change the outcome.
    /// </summary>
    [Fact]
    public void Only_the_first_body_and_record_count_and_unknown_keys_are_skipped()
    {
        Answer("""{"extra":{"a":[1,2]},"bodies":[{"data":[{"now":7,"status":"fine","more":true},{"status":"ERROR"}],"x":1},{"data":[{"status":"ERROR"}]}]}""");

        var response = Receive<ServerStatus_GetServerStatusEvent.Response>(Listen, Call);

        Assert.Equal((Status.OK, "fine", 7L, 200L, null), (response.eventStatus, response.status, response.milliseconds, response.code, response.error));
    }

    [Fact]
    public void A_slow_answer_leaves_the_frames_running()
    {
        // Asynchronous continuations keep SetResult from running the server's remaining work on
        // the test thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.Answer = _ => new(200, """{"bodies":[{"data":[{"status":"OK","now":1}]}]}""", gate);
        var got = new List<ServerStatus_GetServerStatusEvent.Response>();
        Listen(got.Add);

        Call();
        // Waiting for the request first ensures that the 30 frames below pass while an answer is
        // really outstanding, not before anything was sent.
        StepUntil(() => !Server.Requests.IsEmpty, "the request to arrive");
        var frame = Host.Runtime.Time.FrameCount;
        Host.Step(30);

        Assert.Equal(frame + 30, Host.Runtime.Time.FrameCount);
        Assert.Empty(got);
        gate.SetResult();
        StepUntil(() => got.Count == 1, "the answer");
    }

    [Fact]
    public void Five_megabytes_of_answer_are_read()
    {
        // The filler is 5,242,880 characters under a key the reader does not know, so the answer
        // must be read in full and the key skipped.
        var filler = new string('x', 5 * 1024 * 1024);
        AnswerData($$"""{"status":"OK","now":42,"padding":"{{filler}}"}""");

        var response = Receive<ServerStatus_GetServerStatusEvent.Response>(Listen, Call);

        Assert.Equal(42L, response.milliseconds);
    }

    [Fact]
    public void Answers_arrive_in_the_order_their_requests_finish()
    {
        var slow = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var calls = 0;
        // Holds back the first request and answers the next at once. The counter is raised with
        // Interlocked because connections may be served on different threads.
        Server.Answer = _ => Interlocked.Increment(ref calls) == 1
            ? new(200, """{"bodies":[{"data":[{"status":"first"}]}]}""", slow)
            : new(200, """{"bodies":[{"data":[{"status":"second"}]}]}""");
        var got = new List<string?>();
        Listen(r => got.Add(r.status));

        Call();
        // The second call must wait until the first has arrived; otherwise it might be counted as
        // number one and get the gated reply.
        StepUntil(() => Server.Requests.Count == 1, "the first request");
        Call();
        // The second answer has to come through while the first is still held, which would never
        // happen if requests were queued one behind the other.
        StepUntil(() => got.Count == 1, "the second answer");
        slow.SetResult();
        StepUntil(() => got.Count == 2, "the first answer");

        Assert.Equal(["second", "first"], got);
    }

    private sealed class RefusedHost : NetworkTest
    {
        public RefusedHost()
            : base(productionHost: ScriptedServer.RefusingHost())
        {
        }

        /// <summary>
        /// Runs the exchange on this instance, so that its host is stepped and not that of the
        /// surrounding test.
        /// </summary>
        public ServerStatus_GetServerStatusEvent.Response Receive() =>
            Receive<ServerStatus_GetServerStatusEvent.Response>(Listen, Call);
    }
}
