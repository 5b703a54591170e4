using System.Net;
using System.Security.Cryptography;
using System.Text;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Security;

/// <summary>
/// Refuses logins for a while after too many failures for one nickname or from one client address. Each attempt
/// is taken from both budgets before its password is checked, so parallel attempts count exactly like attempts in turn.
/// </summary>
internal sealed class LoginLimiter(RateLimitStore store, BackendSettings settings, TimeProvider clock)
{
    private LoginLimits Limits => settings.LoginLimits;

    /// <summary>
    /// Takes one attempt for the nickname and the address; <c>null</c> when either has none left. The address the
    /// nickname last logged in from counts the nickname's failures apart, so failures elsewhere cannot lock the child out there.
    /// </summary>
    /// <param name="passwordHash">The account's stored hash, or <c>null</c> when the nickname has no account.</param>
    public async Task<LoginAttempt?> TryBeginAsync(string nickKey, string? passwordHash, IPAddress? address, CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        var trustedScope = passwordHash is null ? null : TrustedScope(nickKey, passwordHash, address);
        var nickScope = trustedScope is not null && await store.IsMarkedAsync(trustedScope, now, cancellation).ConfigureAwait(false)
            ? NickScope(nickKey) + "@" + trustedScope
            : NickScope(nickKey);
        if (await store.TryTakeAsync(nickScope, Limits.FailuresPerNickname, now, Limits.Window, cancellation).ConfigureAwait(false) is not { } nick)
        {
            return null;
        }

        if (await store.TryTakeAsync(AddressScope(address), Limits.FailuresPerAddress, now, Limits.Window, cancellation).ConfigureAwait(false) is not { } fromAddress)
        {
            await store.ReleaseAsync(nick, cancellation).ConfigureAwait(false);
            return null;
        }

        return new LoginAttempt(nick, fromAddress, trustedScope);
    }

    /// <summary>
    /// A good login forgives the failures counted with it for the nickname and gives the address its attempt back
    /// (the address keeps its failures, so one known account cannot reset them), and the address becomes trusted.
    /// </summary>
    public async Task SucceededAsync(LoginAttempt attempt, CancellationToken cancellation)
    {
        await store.ClearAsync(attempt.Nick.ScopeKey, cancellation).ConfigureAwait(false);
        await store.ReleaseAsync(attempt.Address, cancellation).ConfigureAwait(false);
        if (attempt.TrustedScope is { } trusted)
        {
            await store.MarkAsync(trusted, clock.GetUtcNow(), Limits.TrustedAddressLifetime, cancellation).ConfigureAwait(false);
        }
    }

    /// <summary>Gives back an attempt whose password was never checked.</summary>
    public async Task AbandonAsync(LoginAttempt attempt, CancellationToken cancellation)
    {
        await store.ReleaseAsync(attempt.Nick, cancellation).ConfigureAwait(false);
        await store.ReleaseAsync(attempt.Address, cancellation).ConfigureAwait(false);
    }

    private static string NickScope(string nickKey) => "login-nick:" + nickKey;

    private static string AddressScope(IPAddress? address) => "login-address:" + AddressKey.Of(address);

    // The address is kept only as a keyed hash: without the account's stored hash it cannot be told back, and a new
    // password forgets it.
    private static string TrustedScope(string nickKey, string passwordHash, IPAddress? address)
    {
        var mark = HMACSHA256.HashData(Encoding.UTF8.GetBytes(passwordHash), Encoding.UTF8.GetBytes(AddressKey.Of(address)));
        return "login-trusted:" + nickKey + ":" + Convert.ToBase64String(mark, 0, 16);
    }
}
