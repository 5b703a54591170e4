/*
 * Sends a server status request through the client to a server that misbehaves, and checks the
 * event that comes back. Call registers a listener, sends the request, steps frames until an
 * answer arrives and returns it; AssertNetworkError checks its fields. The hanging request is
 * driven by hand instead, because frames have to be measured between its arrival and its release.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Mirrix.Engine;
using Mirrix.Tests.Examples;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Events;
using Status = Vantorel.Network.Events.ServerStatus_GetServerStatusEvent.Status;

namespace Mirrix.Tests.Faults;

/// <summary>A backend that fails under the client: each failure is a network error on the channel, and frames keep coming.</summary>
public sealed class NetworkFaultTests(ITestOutputHelper output)
{
    private const string Token = "tok-Fault-3c9e";

    /// <summary>
    /// Passed as names and parsed in the test, because a public member can't expose an enum nested
    /// in the internal FaultyServer.
    /// </summary>
    public static TheoryData<string> Faults =>
    [
        nameof(FaultyServer.Fault.CloseAfterRequest),
        nameof(FaultyServer.Fault.ResetAfterRequest),
    ];

    private static void Listen(Action<ServerStatus_GetServerStatusEvent.Response> listener) =>
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, listener);

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_backend_failing_after_the_request_is_a_network_error(string fault)
    {
        using var server = new FaultyServer(Enum.Parse<FaultyServer.Fault>(fault));
        using var world = new ExamplesWorld(ExamplesWorld.Shell(server.Host, "http"), http: null);

        var response = Call(world);

        // One request shows that the failure came after the head was read, and that the client did
        // not try again.
        Assert.Equal(1, server.Requests);
        AssertNetworkError(response);
    }

    [Fact]
    public void An_answer_cut_off_in_its_body_is_a_network_error_that_publishes_no_data()
    {
        using var server = new FaultyServer(FaultyServer.Fault.HalfAnswer);
        using var world = new ExamplesWorld(ExamplesWorld.Shell(server.Host, "http"), http: null);

        var response = Call(world);

        // The server sends a 200 head announcing 200 bytes but only 15 of body, so a success
        // status alone must not count as an answer. Milliseconds staying 0 shows that nothing from
        // the partial body was published.
        Assert.Equal((Status.NETWORK_ERROR, "Network error", 0L), (response.eventStatus, response.status, response.milliseconds));
        Assert.False(string.IsNullOrEmpty(response.error));
    }

    [Fact]
    public void An_unknown_host_is_a_network_error()
    {
        // The .invalid top-level domain is reserved and never resolves, so the failure is in the
        // name lookup.
        using var world = new ExamplesWorld(ExamplesWorld.Shell("mirrix-backend.invalid", "http"), http: null);

        AssertNetworkError(Call(world));
    }

    [Fact]
    public void A_certificate_other_than_the_pinned_one_is_a_network_error_and_no_request_is_sent()
    {
        // Both certificates name localhost and differ in their keys, so the host name can't
        // explain the refusal.
        using var served = FaultyServer.NewCertificate();
        using var pinned = FaultyServer.NewCertificate();
        using var server = new FaultyServer(FaultyServer.Fault.CloseAfterRequest, served);
        using var http = HttpService.CreatePinned(pinned);
        using var world = new ExamplesWorld(ExamplesWorld.Shell(server.Host, "https"), http);

        var response = Call(world);

        // The server counts a request only after the TLS handshake and the head, so 0 means the
        // token never reached it.
        Assert.Equal(0, server.Requests);
        AssertNetworkError(response);
    }

    [Fact]
    public void Frames_keep_their_pace_while_a_request_hangs()
    {
        using var server = new FaultyServer(FaultyServer.Fault.HoldThenClose);
        using var world = new ExamplesWorld(ExamplesWorld.Shell(server.Host, "http"), http: null);
        var got = ExamplesWorld.Listen<ServerStatus_GetServerStatusEvent.Response>(Listen);
        RestAPI.serverStatusService!.GetServerStatus(Token);
        // Measuring starts only once the server has the request, so it is in flight for all 120
        // frames.
        world.StepUntil(() => server.Requests == 1, "the request to arrive");
        var time = world.Host.Runtime.Time;
        var firstFrame = time.FrameCount;
        var firstTime = time.UnscaledTime;

        var clock = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        for (var i = 0; i < 120; i++)
        {
            var step = Stopwatch.StartNew();
            world.Host.Step();
            slowest = step.Elapsed > slowest ? step.Elapsed : slowest;
        }

        clock.Stop();
        output.WriteLine($"120 frames with a request held open: {clock.Elapsed}, slowest frame {slowest}.");
        Assert.Empty(got);
        Assert.Equal(120, time.FrameCount - firstFrame);
        // 120 frames at 1/60 s make 2 s of game time. The limit below asks for them in less real
        // time than that.
        Assert.Equal(2f, time.UnscaledTime - firstTime, 0.01f);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"120 frames took {clock.Elapsed}.");
        Assert.True(slowest < TimeSpan.FromMilliseconds(250), $"The slowest frame took {slowest}.");

        server.Release();
        world.StepUntil(() => got.Count > 0, "the answer");
        AssertNetworkError(Assert.Single(got));
    }

    private static ServerStatus_GetServerStatusEvent.Response Call(ExamplesWorld world)
    {
        var got = ExamplesWorld.Listen<ServerStatus_GetServerStatusEvent.Response>(Listen);
        RestAPI.serverStatusService!.GetServerStatus(Token);
        world.StepUntil(() => got.Count > 0, "the answer");
        // The extra frames give a second answer time to arrive, which Assert.Single would then
        // reject.
        world.Host.Step(3);
        Assert.DoesNotContain(world.Host.LogCapture.Entries, e => e.Message.Contains(Token, StringComparison.Ordinal));
        return Assert.Single(got);
    }

    private static void AssertNetworkError(ServerStatus_GetServerStatusEvent.Response response)
    {
        Assert.Equal((Status.NETWORK_ERROR, "Network error", 0L), (response.eventStatus, response.status, response.code));
        Assert.False(string.IsNullOrEmpty(response.error));
    }
}
