/*
 * Builds the request that removes one slot and shapes its answer; AppState passes an instance to
 * RestTransport.Exchange.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>removeAppState</c>.</summary>
public sealed class AppState_RemoveAppState : RestOperation<AppState_RemoveAppState.RequestData, AppState_RemoveAppState.ResponseData>
{
    public AppState_RemoveAppState()
        : base("removeAppState")
    {
    }

    public string Request(int slotNumber, string token) => Envelope(new RequestData { token = token, slotNumber = slotNumber });

    public sealed class RequestData
    {
        public string? token;

        public int slotNumber;
    }

    /// <summary>
    /// The status is the sole content, so a removal reports success or failure only.
    /// </summary>
    public sealed class ResponseData
    {
        public string? status;
    }
}
