namespace Mirrix.Backend.Services;

/// <summary>Data records of the token operations.</summary>
internal static class TokenWire
{
    internal sealed class CreateTokenRequest
    {
        public string? AppUuid { get; init; }
    }

    /// <summary>The data record of every operation that sends only a token.</summary>
    internal sealed class TokenRequest
    {
        public string? Token { get; init; }
    }

    internal sealed class LoginRequest
    {
        public string? Token { get; init; }

        public string? Login { get; init; }

        public string? Password { get; init; }
    }

    internal sealed record CreatedFlashvars(string Token, string SessionCreated);

    internal sealed record CreateTokenAnswer(string Status, CreatedFlashvars Flashvars);

    internal sealed record TokenStatusAnswer(string TokenStatus);
}
