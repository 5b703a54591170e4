/*
 * Builds the createToken request text by handing a filled RequestData to the inherited Envelope,
 * and declares the fields of the matching answer.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>createToken</c>.</summary>
public sealed class Token_CreateToken : RestOperation<Token_CreateToken.RequestData, Token_CreateToken.ResponseData>
{
    public Token_CreateToken()
        : base("createToken")
    {
    }

    /// <summary>
    /// Only the uuid is set, so the three enabled flags go to Envelope as false.
    /// </summary>
    public string Request(string uuid) => Envelope(new RequestData { appUuid = uuid });

    public sealed class RequestData
    {
        public string? appUuid;

        public bool posterEnabled;

        public bool closeButtonEnabled;

        public bool controllerEnabled;
    }

    public sealed class ResponseData
    {
        public ResponseFlashvars flashvars = new();
    }

    public sealed class ResponseFlashvars
    {
        public string? token;

        public string? sessionCreated;
    }
}
