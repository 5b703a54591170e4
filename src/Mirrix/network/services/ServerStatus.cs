/*
 * Queries the backend's status and clock. GetServerStatus starts a routine that runs the request
 * through RestTransport.Exchange, and FinishGetServerStatus checks the returned time, converts it
 * and invokes the event channel. The time is published both as the raw millisecond count and as a
 * local DateTime.
 */
using System.Collections;
using Mirrix.Engine;
using Vantorel.Network.Events;

namespace Vantorel.Network;

/// <summary>Asks the backend for its status and its current time, handed on raw and as local date-time.</summary>
public sealed class ServerStatus : Component
{
    // The milliseconds of 0001-01-01 and of the last millisecond of 9999-12-31, UTC, from the epoch.
    private const long FirstMillisecond = -62135596800000;
    private const long LastMillisecond = 253402300799999;

    private readonly string serverStatusService = "ServerStatus";

    public void GetServerStatus(string token)
    {
        if (RestTransport.Allowed(this, "GetServerStatus error, network services disabled!"))
        {
            StartRoutine(GetServerStatusRoutine(token, RestTransport.Address(serverStatusService)));
        }
    }

    private IEnumerator GetServerStatusRoutine(string token, string url)
    {
        var builder = new ServerStatus_GetServerStatus();
        return RestTransport.Exchange(this, nameof(GetServerStatus), url, builder.Request(token), builder, FinishGetServerStatus);
    }

    private void FinishGetServerStatus(RestReply<ServerStatus_GetServerStatus.ResponseData> reply)
    {
        var record = reply.Data;
        var response = new ServerStatus_GetServerStatusEvent.Response
        {
            eventStatus = (ServerStatus_GetServerStatusEvent.Status)reply.ByStatus(record?.status),
            status = reply.Status(record?.status),
            code = reply.Code,
            error = reply.Error,
        };
        // Without OK the event still goes out, with milliseconds 0 and dateTime at its default.
        if (record != null && response.eventStatus == ServerStatus_GetServerStatusEvent.Status.OK)
        {
            // Must come before the tick arithmetic: a count beyond these limits could overflow the
            // multiplication or give DateTime a value it rejects. Such a reply is reported and the
            // event below is skipped.
            if (record.now is < FirstMillisecond or > LastMillisecond)
            {
                RestTransport.Unreadable(this, nameof(GetServerStatus), "now is outside the years 1 to 9999");
                return;
            }

            // A tick is 100 nanoseconds, so a now of 1000 adds 10,000,000 ticks to the epoch and
            // gives 1970-01-01 00:00:01 UTC.
            var utc = new DateTime(DateTime.UnixEpoch.Ticks + (record.now * TimeSpan.TicksPerMillisecond), DateTimeKind.Utc);
            response.milliseconds = record.now;
            // Rebuilt from the ticks so that the kind is Local whatever kind ToLocal returns.
            response.dateTime = new DateTime(Runtime.TimeZone.ToLocal(utc).Ticks, DateTimeKind.Local);
        }

        ServerStatus_GetServerStatusEvent.InvokeEvent(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, response);
    }
}
