/*
 * Checks how the backend's clock, in milliseconds since 1970 UTC, reaches listeners as a local
 * DateTime. The constructor gives the host a fixed UTC+1 zone, so expected texts do not depend on
 * the machine running the tests. At scripts an OK answer with a given time and returns the
 * response, while tests of errors or odd envelopes script their own answer and pass Listen to the
 * base class helpers.
 */
using Vantorel.Network;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Network;

public sealed class ServerStatusTests : NetworkTest
{
    public ServerStatusTests()
        : base(zone: TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1"))
    {
    }

    private static void Listen(Action<ServerStatus_GetServerStatusEvent.Response> listener) =>
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, listener);

    private ServerStatus_GetServerStatusEvent.Response At(long now)
    {
        AnswerData($$"""{"status":"OK","now":{{now}}}""");
        return Receive<ServerStatus_GetServerStatusEvent.Response>(Listen, () => RestAPI.serverStatusService!.GetServerStatus(SecretToken));
    }

    /// <summary>
    /// Expected texts are one hour ahead of UTC. For example, -86,400,001 ms is a day and a
    /// millisecond before 1970, so 23:59:59.999 on 30 December 1969, and becomes 00:59:59.999 on
    /// the 31st. The last row would pass the end of year 9999 after adding the hour, so it is held
    /// at the greatest DateTime, hence seven nines.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01T01:00:00.0000000")]
    [InlineData(1000L, "1970-01-01T01:00:01.0000000")]
    [InlineData(-86_400_001L, "1969-12-31T00:59:59.9990000")]
    [InlineData(-62135596800000L, "0001-01-01T01:00:00.0000000")]
    [InlineData(253402300799999L, "9999-12-31T23:59:59.9999999")]
    public void The_server_time_is_given_as_local_time_of_the_device(long now, string local)
    {
        var r = At(now);

        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.OK, r.eventStatus);
        Assert.Equal(now, r.milliseconds);
        Assert.Equal(local, r.dateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeKind.Local, r.dateTime.Kind);
    }

    /// <summary>
    /// The first two values lie one millisecond beyond the last and first rows accepted above. Such
    /// a time ends in a logged error rather than in an event with a clamped date.
    /// </summary>
    [Theory]
    [InlineData(253402300800000L)]
    [InlineData(-62135596800001L)]
    [InlineData(long.MaxValue)]
    public void A_time_outside_the_calendar_publishes_nothing(long now)
    {
        AnswerData($$"""{"status":"OK","now":{{now}}}""");

        var error = ReceiveNothing<ServerStatus_GetServerStatusEvent.Response>(Listen, () => RestAPI.serverStatusService!.GetServerStatus(SecretToken));

        Assert.StartsWith("GetServerStatus error", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_answer_carries_neither_milliseconds_nor_a_date()
    {
        AnswerData("""{"status":"ERROR","now":5000}""");

        var r = Receive<ServerStatus_GetServerStatusEvent.Response>(Listen, () => RestAPI.serverStatusService!.GetServerStatus(SecretToken));

        Assert.Equal((ServerStatus_GetServerStatusEvent.Status.ERROR, "ERROR", 0L, default(DateTime)), (r.eventStatus, r.status, r.milliseconds, r.dateTime));
        // DateTime equality ignores Kind, so the comparison above would not notice a default date
        // marked as local.
        Assert.Equal(default(DateTime).Kind, r.dateTime.Kind);
    }

    [Fact]
    public void An_envelope_without_version_headers_or_status_is_accepted()
    {
        // Answer takes the whole body, which lets the test leave out parts of the envelope.
        // Without a status the outcome is OK and the status text stays null.
        Answer("""{"bodies":[{"data":[{"now":0}]}]}""");
        var accepted = Receive<ServerStatus_GetServerStatusEvent.Response>(Listen, () => RestAPI.serverStatusService!.GetServerStatus(""));

        Assert.Equal((ServerStatus_GetServerStatusEvent.Status.OK, null, 0L), (accepted.eventStatus, accepted.status, accepted.milliseconds));
    }
}
