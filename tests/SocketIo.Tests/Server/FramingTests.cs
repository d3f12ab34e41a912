/*
 * Runs the server's frame reader against hand-built WebSocket frames sent over a plain TCP
 * connection, which lets the tests cut, join and corrupt bytes in ways a normal client would not.
 * EchoHostAsync starts a host whose "echo" handler returns its first argument, so a message that
 * survives reassembly comes back as identical text. Each test first joins the default namespace by
 * sending "40" and reads the answer before it sends its own frames. The later tests read until the
 * stream ends and then compare the close code with the disconnect reason that Connections
 * recorded.
 */
using System.Text;
using SocketIo.Server;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Server;

/// <summary>The server's WebSocket framing, byte by byte: how a client's bytes are split must not matter.</summary>
public class FramingTests
{
    private static async Task<(TestHost Host, Connections Connections)> EchoHostAsync()
    {
        var options = TestHost.FastOptions();
        // The tests compare consecutive frames exactly, so the interval is long enough to keep
        // server pings out from between them.
        options.PingInterval = TimeSpan.FromSeconds(30);
        // A JsonNode can have just one parent, so the argument is cloned before it goes into the
        // outgoing packet. An event without arguments is echoed with null.
        var connections = new Connections { Setup = c => c.On("echo", args => c.Emit("echo", args.Count > 0 ? args[0]?.DeepClone() : null)) };
        return (await TestHost.StartAsync(options, connections.Attach), connections);
    }

    // The texts here need no JSON escaping.
    private static string Echo(string text) => "42[\"echo\",\"" + text + "\"]";

    [Fact]
    public async Task Messages_arrive_whole_however_their_bytes_are_split_or_joined()
    {
        var (host, _) = await EchoHostAsync();
        await using var _ = host;
        await using var peer = await TcpPeer.ConnectAsync(host.Port);
        await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Text, "40"), 1); // the header itself in two pieces
        Assert.StartsWith("40{", peer.ReadFrame().Text);

        string small = "héllo";
        string medium = new('m', 3000);    // 16-bit length, most of a read chunk
        string large = new('L', 200_000);  // 64-bit length, far more than one read
        // The first cuts aim at the header. One byte in splits the two basic header bytes, two
        // bytes in separates them from the 16-bit length, and six bytes in lands inside the
        // eight-byte length that starts at byte 2. The empty list sends the large frame without
        // cuts.
        var cases = new (string Text, int[] Pieces)[]
        {
            (small, [1, 3, 7]),
            (medium, [2, 4, 1000]),
            (large, [6, 10, 4096, 70_000]),
            (large, []),
        };
        foreach (var (text, pieces) in cases)
        {
            await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Text, Echo(text)), pieces);
            Assert.Equal(Echo(text), peer.ReadFrame().Text);
        }

        // Several frames in one write, the last cut short and finished by the next.
        var first = TcpPeer.Frame(TcpPeer.Text, Echo("one"));
        var second = TcpPeer.Frame(TcpPeer.Text, Echo(medium));
        var third = TcpPeer.Frame(TcpPeer.Text, Echo("three"));
        byte[] all = [.. first, .. second, .. third];
        // The cut falls three bytes into the third frame, after its two header bytes and one byte
        // of the four-byte mask, so the reader must keep a partial header while it delivers the
        // two complete frames before it.
        await peer.WriteAsync(all, first.Length + second.Length + 3);
        Assert.Equal(Echo("one"), peer.ReadFrame().Text);
        Assert.Equal(Echo(medium), peer.ReadFrame().Text);
        Assert.Equal(Echo("three"), peer.ReadFrame().Text);
    }

    [Fact]
    public async Task A_ping_between_fragments_is_answered_and_the_message_still_joins()
    {
        var (host, _) = await EchoHostAsync();
        await using var _ = host;
        await using var peer = await TcpPeer.ConnectAsync(host.Port);
        await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Text, "40"));
        peer.ReadFrame();

        string message = Echo("ab" + new string('c', 5000) + "d");
        var bytes = Encoding.UTF8.GetBytes(message);
        // The message is 5016 bytes and travels as 10, 3990 and 1016. The first piece ends right
        // after the comma in 42["echo", and so is not valid JSON by itself.
        await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Text, bytes[..10], final: false));
        await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Ping, "are you there"));
        // Opcode 0 marks a continuation. The final flag stays off until the last piece, which is
        // what completes the message.
        await peer.WriteAsync(TcpPeer.Frame(0x0, bytes[10..4000], final: false));
        await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Pong, "unasked")); // ignored
        await peer.WriteAsync(TcpPeer.Frame(0x0, bytes[4000..]));

        // The pong comes first because the ping arrived while the message was still incomplete.
        // The unasked pong produces no frame, or the next read would not be the echo.
        Assert.Equal((TcpPeer.Pong, "are you there"), peer.ReadFrame());
        Assert.Equal((TcpPeer.Text, message), peer.ReadFrame());
    }

    /// <summary>
    /// Each row breaks one framing rule. For the reserved bit, 0x40 is set in the first byte alone,
    /// turning 0x81 into 0xC1. The oversized ping has 126 bytes, one more than a control frame may
    /// carry. The fourth row starts a new text frame where a continuation is due.
    /// </summary>
    public static TheoryData<string, byte[]> ForbiddenFrames => new()
    {
        { "unmasked", TcpPeer.Frame(TcpPeer.Text, "42[\"echo\"]", masked: false) },
        { "reserved bit", [.. TcpPeer.Frame(TcpPeer.Text, "42[\"echo\"]").Select((b, i) => i == 0 ? (byte)(b | 0x40) : b)] },
        { "continuation of nothing", TcpPeer.Frame(0x0, "42[\"echo\"]") },
        { "text inside a fragmented message", [.. TcpPeer.Frame(TcpPeer.Text, "42[", final: false), .. TcpPeer.Frame(TcpPeer.Text, "\"echo\"]")] },
        { "fragmented ping", TcpPeer.Frame(TcpPeer.Ping, "x", final: false) },
        { "oversized ping", TcpPeer.Frame(TcpPeer.Ping, new string('p', 126)) },
        { "unknown opcode", TcpPeer.Frame(0x3, "x") },
    };

    [Theory]
    [MemberData(nameof(ForbiddenFrames))]
    public async Task A_frame_a_client_must_not_send_closes_the_socket_with_1002(string what, byte[] frame)
    {
        var (host, connections) = await EchoHostAsync();
        await using var _ = host;
        await using var peer = await TcpPeer.ConnectAsync(host.Port);
        await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Text, "40"));
        peer.ReadFrame();
        // Taken before the bad frame goes out, because the reason is looked up by this
        // connection's id afterwards.
        var connection = await connections.NextAsync();

        await peer.WriteAsync(frame);
        var rest = peer.ReadUntilEnd();
        // Frames before the close are tolerated, but the last one must be the close. The row's
        // label is passed along so that a failure names its case.
        Assert.True(rest.Count > 0 && rest[^1].Opcode == TcpPeer.Close && rest[^1].Text.StartsWith("1002", StringComparison.Ordinal), what);
        Assert.Equal(DisconnectReasons.TransportError, await connections.ReasonAsync(connection));
    }

    [Fact]
    public async Task A_close_from_the_client_is_answered_in_kind_and_the_connection_ends()
    {
        var (host, connections) = await EchoHostAsync();
        await using var _ = host;
        await using var peer = await TcpPeer.ConnectAsync(host.Port);
        await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Text, "40"));
        peer.ReadFrame();
        var connection = await connections.NextAsync();

        // A close payload starts with a big-endian code: 0x03E8 is 3 * 256 + 232 = 1000, a normal
        // closure, followed here by the text "bye".
        await peer.WriteAsync(TcpPeer.Frame(TcpPeer.Close, [0x03, 0xE8, (byte)'b', (byte)'y', (byte)'e']));
        var rest = peer.ReadUntilEnd();
        Assert.Equal(TcpPeer.Close, rest[^1].Opcode);
        Assert.StartsWith("1000", rest[^1].Text);
        // An orderly close is reported as TransportClose, unlike the TransportError that a framing
        // violation gives.
        Assert.Equal(DisconnectReasons.TransportClose, await connections.ReasonAsync(connection));
        await Wait.UntilAsync(() => host.Server.SessionCount == 0, "session removal");
    }
}
