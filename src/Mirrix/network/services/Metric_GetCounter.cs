/*
 * Builds the request that reads one counter and shapes its answer; Metric passes an instance to
 * RestTransport.Exchange.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>getCounter</c>.</summary>
public sealed class Metric_GetCounter : RestOperation<Metric_GetCounter.RequestData, Metric_GetCounter.ResponseData>
{
    public Metric_GetCounter()
        : base("getCounter")
    {
    }

    public string Request(string key, string token) => Envelope(new RequestData { token = token, key = key });

    public sealed class RequestData
    {
        public string? token;

        public string? key;
    }

    public sealed class ResponseData
    {
        public string? status;

        public string? key;

        /// <summary>
        /// Reaches listeners only for an OK outcome; Metric.FinishGetCounter reports 0 otherwise.
        /// </summary>
        public int count;
    }
}
