/*
 * Builds the request that lists a token's saved slots and shapes its answer; AppState passes an
 * instance to RestTransport.Exchange.
 */
using Vantorel.Network.Data;

namespace Vantorel.Network;

/// <summary>Envelopes of <c>getAppStates</c>.</summary>
public sealed class AppState_GetAppStates : RestOperation<AppState_GetAppStates.RequestData, AppState_GetAppStates.ResponseData>
{
    public AppState_GetAppStates()
        : base("getAppStates")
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
        /// Starts empty, so an answer without slots yields an empty list.
        /// </summary>
        public List<SlotMetadata> slots = [];
    }
}
