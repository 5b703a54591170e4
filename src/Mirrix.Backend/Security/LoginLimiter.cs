using System.Net;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Security;

/// <summary>Refuses logins for a while after too many failures for one nickname or from one client address.</summary>
internal sealed class LoginLimiter(RateLimitStore store, BackendSettings settings, TimeProvider clock)
{
    private LoginLimits Limits => settings.LoginLimits;

    public async Task<bool> IsBlockedAsync(string nickKey, IPAddress? address, CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        return await store.CountAsync(NickScope(nickKey), now, Limits.Window, cancellation).ConfigureAwait(false) >= Limits.FailuresPerNickname
            || await store.CountAsync(AddressScope(address), now, Limits.Window, cancellation).ConfigureAwait(false) >= Limits.FailuresPerAddress;
    }

    public async Task RecordFailureAsync(string nickKey, IPAddress? address, CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        await store.HitAsync(NickScope(nickKey), now, Limits.Window, cancellation).ConfigureAwait(false);
        await store.HitAsync(AddressScope(address), now, Limits.Window, cancellation).ConfigureAwait(false);
    }

    /// <summary>A good login forgives the nickname's failures; the address keeps its count, so one known account cannot reset it.</summary>
    public Task RecordSuccessAsync(string nickKey, CancellationToken cancellation) => store.ClearAsync(NickScope(nickKey), cancellation);

    private static string NickScope(string nickKey) => "login-nick:" + nickKey;

    private static string AddressScope(IPAddress? address) => "login-address:" + AddressKey.Of(address);
}
