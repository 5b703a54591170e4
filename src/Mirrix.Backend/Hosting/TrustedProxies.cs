using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace Mirrix.Backend.Hosting;

/// <summary>
/// Behind a load balancer every request comes from the balancer's address, so the limits per client address would
/// count all children as one. X-Forwarded-For is believed only when it arrives from a configured proxy.
/// </summary>
internal static class TrustedProxies
{
    /// <summary>Reads addresses (10.0.0.5) and networks (10.0.0.0/8); a mistyped entry stops the start rather than being ignored.</summary>
    public static IReadOnlyList<IPNetwork> Parse(IEnumerable<string> entries)
    {
        var proxies = new List<IPNetwork>();
        foreach (var entry in entries.Select(entry => entry.Trim()).Where(entry => entry.Length > 0))
        {
            if (IPAddress.TryParse(entry, out var address) && !entry.Contains('/', StringComparison.Ordinal))
            {
                proxies.Add(new IPNetwork(address, address.AddressFamily == AddressFamily.InterNetwork ? 32 : 128));
            }
            else if (IPNetwork.TryParse(entry, out var network))
            {
                proxies.Add(network);
            }
            else
            {
                throw new InvalidOperationException($"Backend:TrustedProxies: \"{entry}\" is neither an IP address nor a network such as 10.0.0.0/8.");
            }
        }

        return proxies;
    }

    /// <summary>Takes the client's address from X-Forwarded-For when the request came through a trusted proxy; without proxies it does nothing.</summary>
    public static void UseTrustedProxies(this IApplicationBuilder app, BackendSettings settings)
    {
        if (settings.TrustedProxies.Count == 0)
        {
            return;
        }

        // No limit on hops: the address used is the first one, from the right, that no trusted proxy added,
        // so a client cannot pass off an address it wrote into the header itself.
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in settings.TrustedProxies)
        {
            options.KnownIPNetworks.Add(proxy);
        }

        app.UseForwardedHeaders(options);
    }
}
