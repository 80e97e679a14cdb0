using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quaddle.Engine.Tests.Cloud;

/// <summary>
/// A port for a server that a test stops and starts again on the same address. Port 0 and outgoing connections are
/// given ports from the system's ephemeral range, also one that a stopped server has just let go of, so a server of
/// another test (in this process or another) could take it in between. This port lies below that range.
/// </summary>
public static class RestartPort
{
    public static int Pick()
    {
        var low = EphemeralLow();
        for (var tries = 0; tries < 100; tries++)
        {
            var port = Random.Shared.Next(low / 2, low);
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
                // taken or reserved: another one
            }
        }

        throw new InvalidOperationException("no free port below the ephemeral range");
    }

    /// <summary>The first ephemeral port: Linux says so in /proc; Windows and macOS start at 49152.</summary>
    private static int EphemeralLow()
    {
        try
        {
            if (OperatingSystem.IsLinux())
                return int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return 49152;
    }
}
