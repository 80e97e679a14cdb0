using System.Globalization;

namespace Quaddle.Server.Tests.Support;

/// <summary>What the kernel holds for one IPv4 loopback connection, as /proc/net/tcp shows it.</summary>
public static class KernelSocketQueue
{
    /// <summary>Bytes the socket on <paramref name="localPort"/> (connected to <paramref name="remotePort"/>) was given to send and the peer has not acknowledged.</summary>
    public static long SendQueueBytes(int localPort, int remotePort) => Queues(localPort, remotePort).Send;

    /// <summary>Bytes that arrived at that socket and its owner has not read.</summary>
    public static long ReceiveQueueBytes(int localPort, int remotePort) => Queues(localPort, remotePort).Receive;

    private static (long Send, long Receive) Queues(int localPort, int remotePort)
    {
        foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1))
        {
            // sl local_address rem_address st tx_queue:rx_queue ...
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (Port(fields[1]) == localPort && Port(fields[2]) == remotePort)
            {
                var queues = fields[4].Split(':');
                return (long.Parse(queues[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture), long.Parse(queues[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        throw new InvalidOperationException($"no connection from port {localPort} to {remotePort}");
    }

    private static int Port(string address) => int.Parse(address.AsSpan(address.IndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}

/// <summary>A test that reads the kernel's socket queues: Linux only.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!File.Exists("/proc/net/tcp"))
            Skip = "needs /proc/net/tcp (Linux) to see the kernel's socket queues";
    }
}
