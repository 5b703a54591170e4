/*
 * Builds the login request text by combining a token with the user and password of a Credentials
 * object, then passing them to the inherited Envelope.
 */
using Vantorel.Network.Data;

namespace Vantorel.Network;

/// <summary>Envelopes of <c>login</c>.</summary>
public sealed class Token_Login : RestOperation<Token_Login.RequestData, Token_Login.ResponseData>
{
    public Token_Login()
        : base("login")
    {
    }

    public string Request(string token, Credentials credentials)
    {
        // Checked before user and password are read; their own values are not checked.
        ArgumentNullException.ThrowIfNull(credentials);
        return Envelope(new RequestData { token = token, login = credentials.user, password = credentials.password });
    }

    public sealed class RequestData
    {
        public string? token;

        public string? login;

        public string? password;
    }

    public sealed class ResponseData
    {
        public string? status;
    }
}
