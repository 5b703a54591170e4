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
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan LongestPause = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(20);

    private LoginLimits Limits => settings.LoginLimits;

    /// <summary>
    /// Takes one attempt for the nickname and the address; <c>null</c> when either has none left. The address the
    /// nickname last logged in from counts the nickname's failures apart, so failures elsewhere cannot lock the child out there.
    /// </summary>
    /// <param name="nickKey">The nickname's key, whatever its letter case.</param>
    /// <param name="passwordHash">The account's stored hash, or <c>null</c> when the nickname has no account.</param>
    /// <param name="address">The client's address, as the trusted proxies let it through.</param>
    /// <param name="cancellation">Ends the wait for the database.</param>
    public async Task<LoginAttempt?> TryBeginAsync(string nickKey, string? passwordHash, IPAddress? address, CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        var trustedScope = passwordHash is null ? null : TrustedScope(nickKey, passwordHash, address);
        var nickScope = trustedScope is not null && await store.IsMarkedAsync(trustedScope, now, cancellation).ConfigureAwait(false)
            ? NickScope(nickKey) + "@" + trustedScope
            : NickScope(nickKey);
        if (await ReserveAsync(nickScope, Limits.FailuresPerNickname, cancellation).ConfigureAwait(false) is not { } nick)
        {
            return null;
        }

        try
        {
            if (await ReserveAsync(AddressScope(address), Limits.FailuresPerAddress, cancellation).ConfigureAwait(false) is { } fromAddress)
            {
                return new LoginAttempt(nick, fromAddress, trustedScope);
            }
        }
        catch (OperationCanceledException)
        {
            await store.SettleAsync(nick, failed: false, forgive: false, CancellationToken.None).ConfigureAwait(false);
            throw;
        }

        await store.SettleAsync(nick, failed: false, forgive: false, cancellation).ConfigureAwait(false);
        return null;
    }

    /// <summary>A wrong password: the attempt stays counted for the nickname and the address.</summary>
    public async Task FailedAsync(LoginAttempt attempt, CancellationToken cancellation)
    {
        await store.SettleAsync(attempt.Nick, failed: true, forgive: false, cancellation).ConfigureAwait(false);
        await store.SettleAsync(attempt.Address, failed: true, forgive: false, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// A good login forgives the nickname's failures and gives the address its attempt back (the address keeps its
    /// failures, so one known account cannot reset them), and the address becomes the nickname's trusted one.
    /// </summary>
    public async Task SucceededAsync(LoginAttempt attempt, CancellationToken cancellation)
    {
        await store.SettleAsync(attempt.Nick, failed: false, forgive: true, cancellation).ConfigureAwait(false);
        await store.SettleAsync(attempt.Address, failed: false, forgive: false, cancellation).ConfigureAwait(false);
        if (attempt.TrustedScope is { } trusted)
        {
            await store.MarkAsync(trusted, clock.GetUtcNow(), Limits.TrustedAddressLifetime, cancellation).ConfigureAwait(false);
        }
    }

    /// <summary>Gives back an attempt whose password was never checked.</summary>
    public async Task AbandonAsync(LoginAttempt attempt, CancellationToken cancellation)
    {
        await store.SettleAsync(attempt.Nick, failed: false, forgive: false, cancellation).ConfigureAwait(false);
        await store.SettleAsync(attempt.Address, failed: false, forgive: false, cancellation).ConfigureAwait(false);
    }

    // Attempts still being checked hold their place until decided: while they alone fill the limit, a further
    // attempt waits for them rather than being refused, so a class logging in at once behind one address gets in.
    private async Task<RateLimitHit?> ReserveAsync(string scope, int limit, CancellationToken cancellation)
    {
        var pause = FirstPause;
        var waited = TimeSpan.Zero;
        while (true)
        {
            var now = clock.GetUtcNow();
            if (await store.TryReserveAsync(scope, limit, now, Limits.Window, cancellation).ConfigureAwait(false) is { } hit)
            {
                return hit;
            }

            if (waited >= MaxWait || await store.IsFullAsync(scope, limit, now, Limits.Window, cancellation).ConfigureAwait(false))
            {
                return null;
            }

            await Task.Delay(pause, cancellation).ConfigureAwait(false);
            waited += pause;
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
        }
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
