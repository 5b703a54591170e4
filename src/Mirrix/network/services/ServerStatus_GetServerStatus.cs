/*
 * Builds the request for the backend's status and time and shapes its answer; ServerStatus passes
 * an instance to RestTransport.Exchange.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>getServerStatus</c>.</summary>
public sealed class ServerStatus_GetServerStatus : RestOperation<ServerStatus_GetServerStatus.RequestData, ServerStatus_GetServerStatus.ResponseData>
{
    public ServerStatus_GetServerStatus()
        : base("getServerStatus")
    {
    }

    public string Request(string token) => Envelope(new RequestData { token = token });

    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;

        /// <summary>
        /// Milliseconds since the Unix epoch in UTC; negative before 1970.
        /// </summary>
        public long now;
    }
}
