/*
 * Builds the killToken request text by passing the token in a RequestData to the inherited
 * Envelope; its answer type carries a token status string.
 */
namespace Vantorel.Network;

/// <summary>Envelopes of <c>killToken</c>.</summary>
public sealed class Token_KillToken : RestOperation<Token_KillToken.RequestData, Token_KillToken.ResponseData>
{
    public Token_KillToken()
        : base("killToken")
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
