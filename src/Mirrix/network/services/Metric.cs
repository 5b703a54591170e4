/*
 * Reads and raises named backend counters. Both public methods start a routine that passes the
 * request to RestTransport.Exchange, and the Finish methods publish the reply through event
 * channels. Signing an increment needs two values set beforehand: planck, read in OnCreate, and
 * RestAPI.SessionTicket, which AppConfig stores when its configuration reply is OK. GetCounter
 * needs neither.
 */
using System.Collections;
using Mirrix.Engine;
using Vantorel.Network.Events;

namespace Vantorel.Network;

/// <summary>Reads and increments named counters kept by the backend; increments are signed with the counter constant.</summary>
public sealed class Metric : Component
{
    private readonly string metricService = "Metric";

    /// <summary>
    /// Read once in OnCreate from the RestAPI component found there; a later change of planckEditor
    /// does not reach it.
    /// </summary>
    private int planck;

    public void GetCounter(string key, string token)
    {
        if (RestTransport.Allowed(this, "GetCounter error, network services disabled!"))
        {
            StartRoutine(GetCounterRoutine(key, token, RestTransport.Address(metricService)));
        }
    }

    /// <summary>
    /// The signature is the XOR of planck and ticket, plus the increment. With planck 6, ticket 3
    /// and increment 10 it is 5 + 10 = 15. The sum may wrap past the int range, which unchecked
    /// allows even in a checked build.
    /// </summary>
    public void IncrementCounter(string key, int increment, string token)
    {
        // Signed with the session ticket of this moment, before anything else.
        var signature = unchecked((planck ^ RestAPI.SessionTicket) + increment);
        if (RestTransport.Allowed(this, "IncrementCounter error, network services disabled!"))
        {
            StartRoutine(IncrementCounterRoutine(key, increment, signature, token, RestTransport.Address(metricService)));
        }
    }

    protected override void OnCreate() => planck = GetComponent<RestAPI>()?.planckEditor ?? 0;

    private static void FinishGetCounter(RestReply<Metric_GetCounter.ResponseData> reply)
    {
        var outcome = reply.ByStatus(reply.Data?.status);
        // The Data! accesses below rely on OK implying a parsed record; any other outcome gives a
        // null key and a count of 0.
        var ok = outcome == RestOutcome.OK;
        Metric_GetCounterEvent.InvokeEvent(Metric_GetCounterEvent.Type.GET_COUNTER, new Metric_GetCounterEvent.Response
        {
            eventStatus = (Metric_GetCounterEvent.Status)outcome,
            status = reply.Status(reply.Data?.status),
            key = ok ? reply.Data!.key : null,
            count = ok ? reply.Data!.count : 0,
            code = reply.Code,
            error = reply.Error,
        });
    }

    private void FinishIncrementCounter(RestReply<Metric_IncrementCounter.ResponseData> reply)
    {
        // A failed exchange may bring no record, so the backend's code is logged only when there
        // is one. It does not affect the event.
        if (reply.Data != null)
        {
            Runtime.Log.Info($"IncrementCounter code: {reply.Data.code}");
        }

        Metric_IncrementCounterEvent.InvokeEvent(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, new Metric_IncrementCounterEvent.Response
        {
            eventStatus = (Metric_IncrementCounterEvent.Status)reply.ByStatus(reply.Data?.status),
            status = reply.Status(reply.Data?.status),
            code = reply.Code,
            error = reply.Error,
        });
    }

    private IEnumerator GetCounterRoutine(string key, string token, string url)
    {
        var builder = new Metric_GetCounter();
        return RestTransport.Exchange(this, nameof(GetCounter), url, builder.Request(key, token), builder, FinishGetCounter);
    }

    private IEnumerator IncrementCounterRoutine(string key, int increment, int signature, string token, string url)
    {
        var builder = new Metric_IncrementCounter();
        return RestTransport.Exchange(this, nameof(IncrementCounter), url, builder.Request(key, increment, signature, token), builder, FinishIncrementCounter);
    }
}
