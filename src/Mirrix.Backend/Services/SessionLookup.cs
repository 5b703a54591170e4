using System.Collections.Concurrent;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Services;

/// <summary>
/// Finds the session behind a token text and checks what an operation needs of it. A session found is remembered
/// for a second, so a game's bursts of calls do not join three tables each; it is forgotten as soon as the
/// database's session generation moves (a kill, logout, password reset, deletion or application change on any
/// instance), which is read on every call, since that one-row read costs a fraction of the join. An increment
/// reads it only once per batch, in the writer (<see cref="FindRememberedAsync"/>).
/// </summary>
internal sealed class SessionLookup(TokenStore tokens, TimeProvider clock)
{
    /// <summary>How long a found session is remembered; a use within it is not written down, so it stays well under the idle timeout.</summary>
    private static readonly TimeSpan RememberFor = TimeSpan.FromSeconds(1);

    /// <summary>Bounds the memory: beyond this many tokens it starts afresh.</summary>
    private const int MaxRemembered = 50_000;

    private readonly ConcurrentDictionary<string, Remembered> remembered = new(StringComparer.Ordinal);

    public async Task<Session?> FindLiveAsync(string? token, CancellationToken cancellation)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        var hash = TokenCodec.Hash(token);
        var now = clock.GetUtcNow();
        // Read before the session itself: a change committed after this read moves the generation past the one remembered.
        var generation = await tokens.ReadSessionGenerationAsync(cancellation).ConfigureAwait(false);
        if (remembered.TryGetValue(hash, out var known) && known.Generation == generation && now < known.Until && now < known.Session.ExpiresAt)
        {
            return known.Session;
        }

        return await FindAndRememberAsync(hash, now, generation, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// The session as remembered, without asking the database, with the generation it was found under; the caller
    /// must act only where that generation is still the database's (a writer checks it before applying). A token
    /// not remembered is looked up as by <see cref="FindLiveAsync"/>.
    /// </summary>
    public async Task<(Session Session, long Generation)?> FindRememberedAsync(string? token, CancellationToken cancellation)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        var hash = TokenCodec.Hash(token);
        var now = clock.GetUtcNow();
        if (remembered.TryGetValue(hash, out var known) && now < known.Until && now < known.Session.ExpiresAt)
        {
            return (known.Session, known.Generation);
        }

        var generation = await tokens.ReadSessionGenerationAsync(cancellation).ConfigureAwait(false);
        var session = await FindAndRememberAsync(hash, now, generation, cancellation).ConfigureAwait(false);
        return session is null ? null : (session, generation);
    }

    private async Task<Session?> FindAndRememberAsync(string hash, DateTimeOffset now, long generation, CancellationToken cancellation)
    {
        var session = await tokens.FindLiveAsync(hash, now, cancellation).ConfigureAwait(false);
        if (session is null)
        {
            remembered.TryRemove(hash, out _);
            return null;
        }

        if (remembered.Count >= MaxRemembered)
        {
            remembered.Clear();
        }

        remembered[hash] = new Remembered(session, generation, now + RememberFor);
        return session;
    }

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

    private sealed record Remembered(Session Session, long Generation, DateTimeOffset Until);
}
