using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Mirrix.Backend.Security;
using IPNetwork = System.Net.IPNetwork;

namespace Mirrix.Backend.Hosting;

/// <summary>Closes a new connection at once when its client address already holds the most it may; connections from trusted proxies are not counted.</summary>
internal sealed class ConnectionsPerAddress(int max, IReadOnlyList<IPNetwork> exempt)
{
    private readonly ConcurrentDictionary<string, int> open = new(StringComparer.Ordinal);

    /// <summary>Connections counted now, for tests and diagnostics.</summary>
    public int Count(IPAddress address) => open.TryGetValue(AddressKey.Of(address), out var count) ? count : 0;

    public ConnectionDelegate Limit(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || IsExempt(address))
        {
            await next(connection).ConfigureAwait(false);
            return;
        }

        var key = AddressKey.Of(address);
        try
        {
            if (open.AddOrUpdate(key, 1, static (_, count) => count + 1) <= max)
            {
                await next(connection).ConfigureAwait(false);
            }
        }
        finally
        {
            // Removed at zero, so the table holds only addresses with connections open.
            if (open.AddOrUpdate(key, 0, static (_, count) => count - 1) == 0)
            {
                open.TryRemove(new KeyValuePair<string, int>(key, 0));
            }
        }
    };

    private bool IsExempt(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        foreach (var network in exempt)
        {
            if (network.Contains(address))
            {
                return true;
            }
        }

        return false;
    }
}
