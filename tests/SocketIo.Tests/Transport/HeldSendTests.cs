/*
 * Checks how SerialWriter treats frames queued between Hold and Release, by counting flushes on
 * the connection and reading back the bytes that come out. Open puts a writer over an
 * UpgradedWebSocket whose output is a CountingWriter in front of an in-memory pipe; the tests
 * queue frames at one end and ReadEventsAsync decodes them at the other. Flush counts are compared
 * straight after a call with no wait between, so the tests rely on an unheld frame reaching the
 * flush before TryWrite returns.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text;
using SocketIo.Protocol;
using SocketIo.Server;
using SocketIo.Tests.Support;
using SocketIo.Transport;

namespace SocketIo.Tests.Transport;

/// <summary>Frames queued under a hold leave together, in their order, in one flush of the connection.</summary>
public class HeldSendTests
{
    [Fact]
    public async Task Held_frames_wait_for_the_last_release_then_leave_in_one_flush_in_order()
    {
        var (writer, output, wire) = Open();
        writer.TryWrite(Frame("before"));
        Assert.Equal(1, output.Flushes);

        writer.Hold();
        writer.TryWrite(Frame("a"));
        writer.Hold(); // nested: only the outer release sends
        writer.TryWrite(Frame("b"));
        writer.Release();
        writer.TryWrite(Frame("c"));
        Assert.Equal(1, output.Flushes);

        writer.Release();
        // Three held frames raise the count by one, from 1 to 2; sent singly they would have
        // brought it to 4.
        Assert.Equal(2, output.Flushes);
        writer.TryWrite(Frame("after")); // no hold left: straight out again
        Assert.Equal(3, output.Flushes);
        Assert.Equal(["before", "a", "b", "c", "after"], await ReadEventsAsync(wire, 5));
    }

    [Fact]
    public async Task A_close_during_a_hold_still_sends_the_held_frames_before_the_close_frame()
    {
        var (writer, _, wire) = Open();
        writer.Hold();
        writer.TryWrite(Frame("kept"));
        writer.Complete(WebSocketCloseStatus.NormalClosure, "bye");
        // The hold is still in place here, so completing must not depend on a Release. The Release
        // that follows balances the Hold and must not throw although the writer has already
        // finished.
        await writer.Completion.WaitAsync(Wait.Patience);
        writer.Release();

        Assert.Equal(["kept"], await ReadEventsAsync(wire, 1));
        // ReadEventsAsync advanced past the one text frame and no further, so this read starts at
        // the next frame's first byte: FIN bit 0x80 plus opcode 8 gives 0x88.
        var close = await wire.ReadAsync();
        Assert.Equal(0x88, close.Buffer.FirstSpan[0]); // the close frame, after the held one
    }

    [Fact]
    public void A_release_without_a_hold_is_a_fault_of_the_caller()
    {
        var (writer, _, _) = Open();
        Assert.Throws<InvalidOperationException>(writer.Release);
    }

    private static OutboundFrame Frame(string name) => PacketCodec.BuildEventFrame("/", name, []);

    private static (SerialWriter Writer, CountingWriter Output, PipeReader Wire) Open()
    {
        var pipe = new Pipe();
        var output = new CountingWriter(pipe.Writer);
        // The input side is a fresh pipe that nobody writes to, so the socket has nothing to
        // receive and only the sending path is exercised.
        var socket = new UpgradedWebSocket(new Duplex(new Pipe().Reader, output), () => { });
        return (new SerialWriter(socket, () => { }, CancellationToken.None), output, pipe.Reader);
    }

    /// <summary>The event names of the next server frames (unmasked text, short lengths).</summary>
    private static async Task<string[]> ReadEventsAsync(PipeReader wire, int count)
    {
        var names = new List<string>();
        while (names.Count < count)
        {
            var read = await wire.ReadAsync().AsTask().WaitAsync(Wait.Patience);
            var bytes = read.Buffer.ToArray();
            int at = 0;
            while (names.Count < count && at + 2 <= bytes.Length)
            {
                // With no mask bit set, the second header byte is the payload length itself. That
                // holds up to 125; 126 and 127 announce a longer length field, which this reader
                // does not handle, so test names must stay short.
                int length = bytes[at + 1];
                var text = Encoding.UTF8.GetString(bytes, at + 2, length); // 42["name"]
                // In 42["a"] the name starts at index 4 and the search finds the closing quote at
                // 5, so the slice 4..5 is "a".
                names.Add(text[4..text.IndexOf('"', 4)]);
                at += 2 + length;
            }
            // Consumes just the frames that were decoded. Whatever follows them stays in the pipe
            // for the next read, which the close test needs to find its close frame.
            wire.AdvanceTo(read.Buffer.GetPosition(at));
        }
        return names.ToArray();
    }

    private sealed record Duplex(PipeReader Input, PipeWriter Output) : IDuplexPipe;

    private sealed class CountingWriter(PipeWriter inner) : PipeWriter
    {
        public int Flushes { get; private set; }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            // Counted before the inner flush is started, so the number is right as soon as the
            // call is made, even if the pipe has not finished it.
            Flushes++;
            return inner.FlushAsync(cancellationToken);
        }

        public override void Advance(int bytes) => inner.Advance(bytes);
        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
    }
}
