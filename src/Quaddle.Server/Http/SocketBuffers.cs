using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Quaddle.Server.Http;

/// <summary>
/// Left alone, the kernel grows a socket's buffers on its own, to megabytes for a client that does not read, outside
/// every budget of ours; this fixes their size for a connection.
/// </summary>
internal static class SocketBuffers
{
    public static void Limit(IFeatureCollection connection, int sendBytes, int? receiveBytes = null)
    {
        if (connection.Get<IConnectionSocketFeature>()?.Socket is not { } socket)
            return;
        try
        {
            socket.SendBufferSize = sendBytes;
            if (receiveBytes is { } receive)
                socket.ReceiveBufferSize = receive;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // the client is gone already; the first write finds out
        }
    }
}
