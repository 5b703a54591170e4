using System.Net;
using System.Net.Sockets;

namespace Mirrix.Backend.Security;

/// <summary>The part of a client address that rate limits count by.</summary>
internal static class AddressKey
{
    /// <summary>IPv4 addresses whole; IPv6 by their /64 network, since one host can hold the whole /64.</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
