using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Quaddle.Online;

namespace Quaddle.Desktop.Links;

/// <summary>
/// One game per data folder takes the level links: the first one listens on a socket in the data folder (the
/// owner's alone), and a game started later with a link hands it over there and exits. What arrives is untrusted:
/// a short line of UTF-8 that must look like a game link, or it is dropped.
/// </summary>
internal sealed class LinkHandOver : IDisposable
{
    public const string FileName = "links.sock";

    /// <summary>Longest line read: a link the parser would still look at, and its line end.</summary>
    public const int MaxLineBytes = LevelLink.MaxLength + 2;

    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket _socket;
    private readonly string _path;
    private readonly Action<string> _arrived;
    private readonly ILogger _log;
    private readonly Thread _thread;
    private volatile bool _stopping;

    private LinkHandOver(Socket socket, string path, Action<string> arrived, ILogger log)
    {
        _socket = socket;
        _path = path;
        _arrived = arrived;
        _log = log;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "Link hand-over" };
        _thread.Start();
    }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Gives <paramref name="link"/> to the game running on <paramref name="folder"/>; false when none took it.</summary>
    public static bool TrySend(string folder, string link, TimeSpan timeout)
    {
        var path = PathIn(folder);
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            using var cts = new CancellationTokenSource(timeout);
            s.ConnectAsync(new UnixDomainSocketEndPoint(path), cts.Token).AsTask().GetAwaiter().GetResult();
            s.SendTimeout = (int)timeout.TotalMilliseconds;
            s.ReceiveTimeout = (int)timeout.TotalMilliseconds;
            s.Send(Encoding.UTF8.GetBytes(link + "\n"));
            s.Shutdown(SocketShutdown.Send);
            var answer = new byte[1];
            return s.Receive(answer) == 1 && answer[0] == (byte)'1';
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or PlatformNotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Listens on <paramref name="folder"/> and hands each well-formed line to <paramref name="arrived"/> (on this
    /// listener's thread). Null when another game already listens there, or the system has no such sockets.
    /// </summary>
    public static LinkHandOver? Listen(string folder, Action<string> arrived, ILogger log)
    {
        var path = PathIn(folder);
        if (File.Exists(path))
        {
            if (Answers(path))
            {
                log.LogInformation("Another game takes the level links of this data folder");
                return null;
            }

            // left behind by a game that stopped without closing it
            File.Delete(path);
        }

        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            socket.Listen(4);
            return new LinkHandOver(socket, path, arrived, log);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException or ArgumentException)
        {
            log.LogWarning("Level links cannot be handed to this game: {Reason}", e.Message);
            socket?.Dispose();
            return null;
        }
    }

    private static bool Answers(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    private void AcceptLoop()
    {
        while (!_stopping)
        {
            Socket client;
            try
            {
                client = _socket.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            // one at a time, each bounded in time and size: a flood of connections waits, and costs no threads
            using (client)
            {
                try
                {
                    var link = ReadLine(client);
                    var taken = link is not null && LevelLink.LooksLikeGameLink(link);
                    if (taken)
                    {
                        _arrived(link!);
                    }
                    else
                    {
                        _log.LogWarning("The link hand-over dropped what it was sent: not a game link");
                    }

                    client.Send([taken ? (byte)'1' : (byte)'0']);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    _log.LogDebug("A link hand-over ended early: {Reason}", e.Message);
                }
            }
        }
    }

    /// <summary>The first line of what the client sends, or null when it is too long, too slow, or not UTF-8.</summary>
    private static string? ReadLine(Socket client)
    {
        client.ReceiveTimeout = (int)ReadTimeout.TotalMilliseconds;
        var buffer = new byte[MaxLineBytes + 1];
        var count = 0;
        while (count < buffer.Length)
        {
            var n = client.Receive(buffer, count, buffer.Length - count, SocketFlags.None);
            if (n == 0)
            {
                break;
            }

            var end = Array.IndexOf(buffer, (byte)'\n', count, n);
            count += n;
            if (end >= 0)
            {
                count = end;
                break;
            }
        }

        if (count > MaxLineBytes)
        {
            return null;
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, count).Trim();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _socket.Dispose();
        _thread.Join(TimeSpan.FromSeconds(3));
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
        }
    }
}
