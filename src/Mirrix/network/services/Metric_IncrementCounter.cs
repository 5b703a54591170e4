/*
 * Builds the signed request that raises one counter and shapes its answer; Metric passes an
 * instance to RestTransport.Exchange.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>incrementCounter</c>.</summary>
public sealed class Metric_IncrementCounter : RestOperation<Metric_IncrementCounter.RequestData, Metric_IncrementCounter.ResponseData>
{
    public Metric_IncrementCounter()
        : base("incrementCounter")
    {
    }

    /// <summary>
    /// The signature is taken as computed by Metric.IncrementCounter. It covers the increment, so
    /// both must come from the same call.
    /// </summary>
    public string Request(string key, int increment, int signature, string token) =>
        Envelope(new RequestData { key = key, increment = increment, signature = signature, token = token });

    public sealed class RequestData
    {
        public string? key;

        public int increment;

        public int signature;

        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;

        /// <summary>The backend's own code, logged; not the HTTP code.</summary>
        public string? code;
    }
}
