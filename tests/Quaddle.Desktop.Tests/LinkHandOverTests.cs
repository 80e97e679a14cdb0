/*
 * Exercises the Unix socket by which a second start of the game gives its link to the first.
 * Listen opens the socket in the test's folder and queues what arrives in _arrived;
 * LinkHandOver.TrySend plays the second start and returns whether the link was taken; Next takes
 * it from the queue. Two tests connect with a bare socket instead, to send what TrySend would not
 * or to send nothing. The listener is disposed at the end of each test, before Dispose removes the
 * queue and folder.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Desktop.Links;

namespace Quaddle.Desktop.Tests;

/// <summary>A game started with a link while another runs on the same data folder hands the link over and the first shows it.</summary>
public sealed class LinkHandOverTests : IDisposable
{
    /// <summary>
    /// Longest wait for an answer or an arrival; a passing test seldom comes near it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string _folder = Directory.CreateTempSubdirectory("quaddle-links-").FullName;
    /// <summary>
    /// Filled by the listener while the test's own thread waits in Next, hence a collection that
    /// can block.
    /// </summary>
    private readonly BlockingCollection<string> _arrived = [];

    public void Dispose()
    {
        _arrived.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// LinkHandOver.Listen returns null when it cannot have the socket; here that ends the test at
    /// once.
    /// </summary>
    private LinkHandOver Listen() => LinkHandOver.Listen(_folder, _arrived.Add, NullLogger.Instance) ?? throw new InvalidOperationException("no listener");

    private string? Next() => _arrived.TryTake(out var s, Patience) ? s : null;

    [Fact]
    public void A_link_sent_to_the_running_game_arrives_there_and_the_sender_is_told_it_was_taken()
    {
        using var running = Listen();
        Assert.True(LinkHandOver.TrySend(_folder, "quaddle://level/-Labc%20d", Patience));
        Assert.Equal("quaddle://level/-Labc%20d", Next());

        // a malformed game link still reaches the game, which says what is wrong with it
        Assert.True(LinkHandOver.TrySend(_folder, "quaddle://level/", Patience));
        Assert.Equal("quaddle://level/", Next());
    }

    [Fact]
    public void The_socket_is_the_owners_alone_and_goes_when_the_game_ends()
    {
        var path = LinkHandOver.PathIn(_folder);
        using (Listen())
        {
            Assert.True(File.Exists(path));
            // Windows has no Unix file modes, and asking for one there throws.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
        }

        // Leaving the using block closed the listener, which takes its file along.
        Assert.False(File.Exists(path));
        Assert.False(LinkHandOver.TrySend(_folder, "quaddle://level/x", Patience));
    }

    [Fact]
    public void With_no_game_running_nothing_takes_the_link_and_a_stale_socket_is_replaced()
    {
        Assert.False(LinkHandOver.TrySend(_folder, "quaddle://level/x", Patience));

        // a game that stopped without closing left its socket's file behind, which nothing answers on
        File.WriteAllText(LinkHandOver.PathIn(_folder), "");

        Assert.True(File.Exists(LinkHandOver.PathIn(_folder)));
        // The file being there is not enough; TrySend needs something that answers.
        Assert.False(LinkHandOver.TrySend(_folder, "quaddle://level/x", Patience));
        using var running = Listen();
        Assert.True(LinkHandOver.TrySend(_folder, "quaddle://level/x", Patience));
        Assert.Equal("quaddle://level/x", Next());
    }

    [Fact]
    public void A_second_game_does_not_take_the_socket_from_the_first()
    {
        using var first = Listen();
        // Null tells the second game that the first is listening. Its callback fails if called,
        // and the first has to go on receiving.
        Assert.Null(LinkHandOver.Listen(_folder, _ => Assert.Fail("the second game got a link"), NullLogger.Instance));
        Assert.True(LinkHandOver.TrySend(_folder, "quaddle://level/x", Patience));
        Assert.Equal("quaddle://level/x", Next());
    }

    /// <summary>
    /// Each case carries a label for the failure message. The long line exceeds the limit by the 16
    /// characters of its prefix, before the line break is counted.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "not a game link", Encoding.UTF8.GetBytes("https://evil.example/\n") },
        { "no line at all", [] },
        { "bytes that are not UTF-8", [0x71, 0x75, 0xFF, 0xFE, 0x0A] },
        { "a line far too long", Encoding.UTF8.GetBytes("quaddle://level/" + new string('a', LinkHandOver.MaxLineBytes) + "\n") },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void What_is_not_a_game_link_is_dropped_and_the_game_keeps_taking_links(string what, byte[] sent)
    {
        using var running = Listen();
        using (var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            s.Connect(new UnixDomainSocketEndPoint(LinkHandOver.PathIn(_folder)));
            s.ReceiveTimeout = (int)Patience.TotalMilliseconds;
            SendAll(s, sent);
            // Ends only the sending half: the listener sees the end of the data, which the case
            // without a line needs, and the answer can still come back.
            s.Shutdown(SocketShutdown.Send);
            var answer = new byte[1];
            // One byte comes back, '0' for a refused line.
            Assert.True(s.Receive(answer) == 1 && answer[0] == (byte)'0', what);
        }

        Assert.True(LinkHandOver.TrySend(_folder, "quaddle://level/after", Patience));
        Assert.Equal("quaddle://level/after", Next());
        // Next returned the good link first and nothing is left, so the refused bytes never
        // reached the queue.
        Assert.Empty(_arrived);
    }

    [Fact]
    public void A_client_that_sends_nothing_and_stays_holds_the_game_up_only_briefly()
    {
        using var running = Listen();
        using var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Connected first, so it stands ahead of the sender below. The listener has to give it up
        // in less than Patience for TrySend to succeed.
        silent.Connect(new UnixDomainSocketEndPoint(LinkHandOver.PathIn(_folder)));

        // the silent one is given up after its read time-out; then the link behind it is taken
        Assert.True(LinkHandOver.TrySend(_folder, "quaddle://level/x", Patience));
        Assert.Equal("quaddle://level/x", Next());
    }

    private static void SendAll(Socket s, byte[] data)
    {
        var sent = 0;
        try
        {
            // Send may take only part of the data, so it goes on from where the last call stopped.
            while (sent < data.Length)
            {
                sent += s.Send(data, sent, data.Length - sent, SocketFlags.None);
            }
        }
        catch (SocketException)
        {
            // the game may stop reading a line that is too long
        }
    }
}
