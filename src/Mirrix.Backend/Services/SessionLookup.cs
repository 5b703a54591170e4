using Mirrix.Backend.Protocol;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Services;

/// <summary>Finds the session behind a token text and checks what an operation needs of it.</summary>
internal sealed class SessionLookup(TokenStore tokens, TimeProvider clock)
{
    public async Task<Session?> FindLiveAsync(string? token, CancellationToken cancellation) =>
        string.IsNullOrEmpty(token) ? null : await tokens.FindLiveAsync(TokenCodec.Hash(token), clock.GetUtcNow(), cancellation).ConfigureAwait(false);

    /// <summary>A <see cref="LoggedInSession"/>, or the <see cref="StatusAnswer"/> refusal to answer instead.</summary>
    public async Task<SessionCheck> FindLoggedInAsync(string? token, CancellationToken cancellation)
    {
        var session = await FindLiveAsync(token, cancellation).ConfigureAwait(false);
        if (session is null)
        {
            return Answers.Refused(Answers.TokenDead);
        }

        return session.UserId is { } userId ? new LoggedInSession(session, userId) : (SessionCheck)Answers.Refused(Answers.NotLoggedIn);
    }
}
