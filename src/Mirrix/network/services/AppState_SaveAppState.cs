/*
 * Builds the request that saves a list of state records with their metadata into one slot.
 * AppState passes an instance to RestTransport.Exchange.
 */
using Vantorel.Network.Data;

namespace Vantorel.Network;

/// <summary>Envelopes of <c>saveAppState</c>.</summary>
public sealed class AppState_SaveAppState : RestOperation<AppState_SaveAppState.RequestData, AppState_SaveAppState.ResponseData>
{
    public AppState_SaveAppState()
        : base("saveAppState")
    {
    }

    /// <summary>
    /// A null list is replaced by an empty one, so data is not null in the request.
    /// </summary>
    public string Request(int slotNumber, string metaData, List<StateData> data, string token) =>
        Envelope(new RequestData { token = token, slotNumber = slotNumber, metaData = metaData, data = data ?? [] });

    public sealed class RequestData
    {
        public string? token;

        public int slotNumber;

        public string? metaData;

        public List<StateData> data = [];
    }

    public sealed class ResponseData
    {
        public string? status;
    }
}
