/*
 * Builds the request for one saved state, picked by slot number and resource name, and shapes its
 * answer. AppState passes an instance to RestTransport.Exchange.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>loadAppState</c>.</summary>
public sealed class AppState_LoadAppState : RestOperation<AppState_LoadAppState.RequestData, AppState_LoadAppState.ResponseData>
{
    public AppState_LoadAppState()
        : base("loadAppState")
    {
    }

    public string Request(int slotNumber, string resourceName, string token) =>
        Envelope(new RequestData { token = token, slotNumber = slotNumber, resourceName = resourceName });

    public sealed class RequestData
    {
        public string? token;

        public int slotNumber;

        public string? resourceName;
    }

    /// <summary>
    /// state is still encoded here; AppState.FinishLoadAppState decodes it, and only for an OK
    /// outcome.
    /// </summary>
    public sealed class ResponseData
    {
        public string? status;

        /// <summary>Base64 of the state's UTF-8 bytes.</summary>
        public string? state;
    }
}
