/*
 * Checks how much memory the transport's readers, writer and pooled frames hold at each stage of a
 * message. The reader tests compare HeldBytes while a message is awaited, partly received and
 * released. The writer test compares the queue counts before and after a failed send, and the last
 * test follows a frame's reference count. Input comes from a ScriptedSocket or an in-memory pipe,
 * so the tests decide when bytes arrive.
 */
using System.IO.Pipelines;
using System.Text;
using SocketIo.Protocol;
using SocketIo.Server;
using SocketIo.Tests.Support;
using SocketIo.Transport;

namespace SocketIo.Tests.Transport;

/// <summary>What the transport keeps in memory: nothing between messages, nothing after a socket is gone.</summary>
public class BufferTests
{
    [Fact]
    public async Task The_reader_holds_no_buffer_between_messages_even_after_a_large_one()
    {
        var socket = new ScriptedSocket();
        using var reader = new FrameReader(socket, 1_000_000);
        string big = "42[\"hb\",\"" + new string('x', 900_000) + "\"]";
        socket.Deliver(Encoding.UTF8.GetBytes(big));
        socket.Deliver("3"u8.ToArray());

        Assert.Equal(FrameKind.Text, await reader.ReadAsync(CancellationToken.None));
        // The text is plain ASCII, so its character count equals its byte count.
        Assert.Equal(big.Length, reader.Payload.Length);
        reader.Release();
        Assert.Equal(0, reader.HeldBytes);

        Assert.Equal(FrameKind.Text, await reader.ReadAsync(CancellationToken.None));
        Assert.Equal("3", Encoding.UTF8.GetString(reader.Payload));
        Assert.True(reader.HeldBytes <= 64 * 1024, $"a small message is read into a small buffer, not {reader.HeldBytes} bytes");

        var waiting = reader.ReadAsync(CancellationToken.None).AsTask(); // nothing more arrives
        // Gives the read time to reach its wait; holding nothing matters while it is pending.
        await Task.Delay(50);
        Assert.False(waiting.IsCompleted);
        Assert.Equal(0, reader.HeldBytes);
    }

    [Fact]
    public async Task The_server_reader_holds_room_for_what_arrived_of_a_large_frame_not_for_what_it_claims()
    {
        var incoming = new Pipe();
        var socket = new UpgradedWebSocket(new Duplex(incoming.Reader, new Pipe().Writer), () => { });
        using var reader = socket.CreateReader(1_000_000);
        string text = "42[\"x\",\"" + new string('y', 900_000) + "\"]";
        var frame = TcpPeer.Frame(TcpPeer.Text, text);
        // Two opening bytes, 8 of length and 4 of mask. The text has 900,010 bytes, more than
        // 65,535, so Frame picks the 64-bit length.
        const int header = 14; // 64-bit length and mask

        // The header announces the full length, but only 1,000 payload bytes follow it for now.
        await incoming.Writer.WriteAsync(frame.AsMemory(0, header + 1000));
        var reading = reader.ReadAsync(CancellationToken.None).AsTask();
        await Task.Delay(50);
        Assert.False(reading.IsCompleted);
        Assert.True(reader.HeldBytes <= 64 * 1024, $"{reader.HeldBytes} bytes held for 1,000 received");

        await incoming.Writer.WriteAsync(frame.AsMemory(header + 1000));
        Assert.Equal(FrameKind.Text, await reading.WaitAsync(Wait.Patience));
        Assert.Equal(text, Encoding.UTF8.GetString(reader.Payload));
        reader.Release();
        Assert.Equal(0, reader.HeldBytes);
    }

    /// <summary>
    /// Joins two separate pipe ends into the IDuplexPipe that UpgradedWebSocket is given.
    /// </summary>
    private sealed record Duplex(PipeReader Input, PipeWriter Output) : IDuplexPipe;

    [Fact]
    public async Task A_writer_whose_peer_stopped_reading_lets_go_of_every_queued_frame_when_it_fails()
    {
        var socket = new ScriptedSocket { StallSends = true };
        bool failed = false;
        var writer = new SerialWriter(socket, () => failed = true, CancellationToken.None);
        // ToList builds the frames once; a lazy sequence would build new ones in the last loop,
        // and the check would miss those that were queued.
        var frames = Enumerable.Range(0, 20).Select(i => PacketCodec.BuildEventFrame("/", "big", [new string('y', 10_000)])).ToList();
        foreach (var frame in frames)
            writer.TryWrite(frame);
        Assert.Equal(19, writer.Queued); // one in flight
        // Each frame carries 10,000 letters plus its packet text, so 19 of them come to more than
        // 190,000 bytes.
        Assert.True(writer.QueuedBytes >= 19 * 10_000);

        // Makes the stalled send throw, which is the failure the writer has to clean up after.
        socket.Abort();
        await writer.Completion.WaitAsync(Wait.Patience);
        Assert.True(failed);
        Assert.Equal(0, writer.Queued);
        Assert.Equal(0, writer.QueuedBytes);
        // Covers all 20 frames, including the one that was in flight.
        foreach (var frame in frames)
            Assert.Throws<ObjectDisposedException>(() => frame.Memory); // back in the pool
    }

    [Fact]
    public void A_broadcast_frame_goes_back_to_the_pool_only_after_its_last_socket()
    {
        var frame = PacketCodec.BuildEventFrame("/", "all", ["x"]);
        // A new frame has one owner and this adds a second. The first Release leaves one, so the
        // memory stays readable; the second leaves none, and Memory throws.
        frame.AddRef();
        frame.Release();
        Assert.Equal("42[\"all\",\"x\"]", Encoding.UTF8.GetString(frame.Memory.Span));
        frame.Release();
        Assert.Throws<ObjectDisposedException>(() => frame.Memory);
    }
}
