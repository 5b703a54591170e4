using Mirrix.Backend.Hosting;

namespace Mirrix.Backend.Security;

/// <summary>
/// Lets only a few password hashes run at once, server-wide: each takes a core for a tenth of a second, and a
/// burst of logins or registrations must not take every thread from the other requests. The rest wait, without a thread.
/// </summary>
internal sealed class HashingGate(BackendSettings settings) : IDisposable
{
    private readonly SemaphoreSlim slots = new(settings.AbuseLimits.ConcurrentPasswordHashes, settings.AbuseLimits.ConcurrentPasswordHashes);
    private long runs;
    private int running;
    private int mostAtOnce;

    /// <summary>Hashes computed so far.</summary>
    public long Runs => Interlocked.Read(ref runs);

    /// <summary>The most hashes that ran at the same moment.</summary>
    public int MostAtOnce => Volatile.Read(ref mostAtOnce);

    public async Task<T> RunAsync<T>(Func<T> hash, CancellationToken cancellation)
    {
        await slots.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            Interlocked.Increment(ref runs);
            var now = Interlocked.Increment(ref running);
            int seen;
            while (now > (seen = Volatile.Read(ref mostAtOnce)) && Interlocked.CompareExchange(ref mostAtOnce, now, seen) != seen)
            {
            }

            return hash();
        }
        finally
        {
            Interlocked.Decrement(ref running);
            slots.Release();
        }
    }

    public void Dispose() => slots.Dispose();
}
