/*
 * Builds the getStatus request text by passing the token in a RequestData to the inherited
 * Envelope, and declares the answer's single status field.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>getStatus</c>.</summary>
public sealed class Token_GetStatus : RestOperation<Token_GetStatus.RequestData, Token_GetStatus.ResponseData>
{
    public Token_GetStatus()
        : base("getStatus")
    {
    }

    public string Request(string token) => Envelope(new RequestData { token = token });

    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? tokenStatus;
    }
}
