using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace SocketIo.Tests.Support;

/// <summary>
/// A WebSocket client written out by hand over TCP, so a test controls every byte: how frames are split
/// across writes, fragments, control frames in between, and frames a correct client would never send.
/// </summary>
public sealed class TcpPeer : IAsyncDisposable
{
    public const byte Text = 0x1, Close = 0x8, Ping = 0x9, Pong = 0xA;

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    private TcpPeer(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _stream.ReadTimeout = (int)Wait.Patience.TotalMilliseconds;
    }

    /// <summary>Connects, completes the upgrade (checking the accept key) and reads the open packet.</summary>
    public static async Task<TcpPeer> ConnectAsync(int port)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", port);
        var peer = new TcpPeer(tcp);
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await peer._stream.WriteAsync(Encoding.ASCII.GetBytes(
            "GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n" +
            $"Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: {key}\r\n\r\n"));
        var head = new StringBuilder();
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            head.Append((char)peer.ReadByte());
        string expected = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        string response = head.ToString();
        if (!response.StartsWith("HTTP/1.1 101", StringComparison.Ordinal) || !response.Contains("Sec-WebSocket-Accept: " + expected, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("bad upgrade answer: " + response);
        var (opcode, open) = peer.ReadFrame();
        if (opcode != Text || !open.StartsWith("0{", StringComparison.Ordinal))
            throw new InvalidOperationException("no open packet");
        return peer;
    }

    /// <summary>One frame's bytes, masked unless told otherwise.</summary>
    public static byte[] Frame(byte opcode, byte[] payload, bool final = true, bool masked = true)
    {
        var frame = new List<byte> { (byte)((final ? 0x80 : 0) | opcode) };
        byte maskBit = masked ? (byte)0x80 : (byte)0;
        if (payload.Length < 126)
        {
            frame.Add((byte)(maskBit | payload.Length));
        }
        else if (payload.Length <= ushort.MaxValue)
        {
            frame.Add((byte)(maskBit | 126));
            frame.Add((byte)(payload.Length >> 8));
            frame.Add((byte)payload.Length);
        }
        else
        {
            frame.Add((byte)(maskBit | 127));
            var length = new byte[8];
            BinaryPrimitives.WriteUInt64BigEndian(length, (ulong)payload.Length);
            frame.AddRange(length);
        }
        if (!masked)
            return [.. frame, .. payload];
        var mask = RandomNumberGenerator.GetBytes(4);
        frame.AddRange(mask);
        frame.AddRange(payload.Select((b, i) => (byte)(b ^ mask[i % 4])));
        return [.. frame];
    }

    public static byte[] Frame(byte opcode, string text, bool final = true, bool masked = true) =>
        Frame(opcode, Encoding.UTF8.GetBytes(text), final, masked);

    /// <summary>Writes bytes in pieces of the given sizes (the rest last), each flushed on its own.</summary>
    public async Task WriteAsync(byte[] bytes, params int[] pieces)
    {
        int at = 0;
        foreach (int size in pieces)
        {
            await _stream.WriteAsync(bytes.AsMemory(at, size));
            await _stream.FlushAsync();
            await Task.Delay(5); // give the server a chance to read the piece alone
            at += size;
        }
        await _stream.WriteAsync(bytes.AsMemory(at));
    }

    /// <summary>The next frame from the server (which never masks); opcode 0 with "" once the connection ended.</summary>
    public (byte Opcode, string Text) ReadFrame()
    {
        int first = _stream.ReadByte();
        if (first < 0)
            return (0, "");
        int second = ReadByte();
        if ((second & 0x80) != 0)
            throw new InvalidOperationException("the server masked a frame");
        long length = second & 0x7F;
        if (length == 126)
            length = (ReadByte() << 8) | ReadByte();
        else if (length == 127)
            length = BinaryPrimitives.ReadInt64BigEndian(ReadExactly(8));
        var payload = ReadExactly((int)length);
        byte opcode = (byte)(first & 0x0F);
        // A close frame's text is its two-byte code in decimal, then the reason.
        return opcode == Close && payload.Length >= 2
            ? (opcode, BinaryPrimitives.ReadUInt16BigEndian(payload) + " " + Encoding.UTF8.GetString(payload, 2, payload.Length - 2))
            : (opcode, Encoding.UTF8.GetString(payload));
    }

    /// <summary>Frames until the connection ends.</summary>
    public List<(byte Opcode, string Text)> ReadUntilEnd()
    {
        var all = new List<(byte, string)>();
        while (ReadFrame() is { Opcode: not 0 } frame)
            all.Add(frame);
        return all;
    }

    private int ReadByte() => _stream.ReadByte() is >= 0 and var b ? b : throw new EndOfStreamException();

    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        _stream.ReadExactly(bytes);
        return bytes;
    }

    public ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
