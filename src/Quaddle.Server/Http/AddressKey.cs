using System.Net;
using System.Net.Sockets;

namespace Quaddle.Server.Http;

/// <summary>
/// What a client's limits (connections, streams, request rates) are counted under: its IPv4 address, or the /64
/// network of an IPv6 one, as one host is commonly given a whole /64 and could otherwise take a new address per
/// connection.
/// </summary>
internal static class AddressKey
{
    public static string Of(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None.ToString();
        // a dual-stack listener sees IPv4 clients as ::ffff:a.b.c.d; each is its own client, not one /64
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes) + "/64";
    }
}
