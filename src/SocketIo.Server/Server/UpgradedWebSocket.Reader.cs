/*
 * Decodes the client's WebSocket frames into messages. Each ReadAsync call first lets go of the
 * previous message, then feeds the pipe's bytes to Parse until it reports a message, a close or a
 * fault. Parse keeps its place in the reader's fields, so a frame or a fragmented message can span
 * many pipe reads. Payload bytes pass through Grow and Unmask into one buffer, which Payload
 * exposes until the next ReadAsync, Release or Dispose. Pings and closes are handed to the
 * enclosing socket, which queues the pong or records the closing state.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;
using SocketIo.Transport;

namespace SocketIo.Server;

/// <summary>The receiving half: frames parsed off the connection's pipe and unmasked into whole messages.</summary>
internal sealed partial class UpgradedWebSocket
{
    /// <summary>
    /// XORs a piece of a payload with the mask in place; offset is the piece's position within its
    /// frame. The mask's first wire byte must sit in the low bits, as Parse reads it.
    /// </summary>
    private static void Unmask(Span<byte> data, uint mask, long offset)
    {
        // The mask is applied byte by byte from the frame's start; rotate it to where this piece begins.
        int shift = (int)(offset & 3) * 8;
        // With offset 5 the shift is 8, so the mask's second byte becomes the first one applied,
        // as byte 5 of the frame requires.
        uint rotated = shift == 0 ? mask : (mask >> shift) | (mask << (32 - shift));
        int i = 0;
        // Eight bytes at a time gives the same result as the byte loop only where the low byte is
        // stored first; other machines take the byte loop for the whole piece.
        if (BitConverter.IsLittleEndian)
        {
            ulong wide = rotated | ((ulong)rotated << 32);
            for (; i + 8 <= data.Length; i += 8)
            {
                ref byte at = ref data[i];
                Unsafe.WriteUnaligned(ref at, Unsafe.ReadUnaligned<ulong>(ref at) ^ wide);
            }
        }
        // The wide loop stops at a multiple of 8, so i & 3 is still in step with the mask for the
        // remaining bytes.
        for (; i < data.Length; i++)
            data[i] ^= (byte)(rotated >> ((i & 3) * 8));
    }

    /// <summary>
    /// Reads whole messages off the connection's pipe: frames are parsed where they lie, payloads copied out
    /// unmasked into a pooled buffer that lives only until the message has been handled. A large frame is
    /// taken as it arrives, so the pipe never fills waiting for a frame's end.
    /// </summary>
    private sealed class Reader(UpgradedWebSocket socket, int maxBytes) : IMessageReader
    {
        /// <summary>
        /// Two fixed bytes, up to eight of extended length and four of mask.
        /// </summary>
        private const int MaxHeader = 14;

        /// <summary>
        /// Holds the message being gathered or the one last returned. Its capacity may exceed the
        /// _messageLength bytes in use, and it is the empty array when nothing is held.
        /// </summary>
        private byte[] _message = [];
        private int _messageLength;
        private bool _inMessage;
        private bool _binary;
        /// <summary>
        /// While set, the current frame's header is already consumed and the next bytes are
        /// payload; _frameLeft counts what is still to come and _frameOffset what has been
        /// unmasked.
        /// </summary>
        private bool _inFrame;
        private bool _frameFinal;
        private long _frameLeft;
        private long _frameOffset;
        private uint _mask;
        /// <summary>
        /// Set only when a message completes, so Payload stays empty while fragments are still
        /// arriving.
        /// </summary>
        private int _payloadLength;

        public ReadOnlySpan<byte> Payload => _message.AsSpan(0, _payloadLength);

        /// <summary>
        /// Counts the buffer's capacity rather than the payload's length, as a rented array can be
        /// longer than asked for.
        /// </summary>
        public int HeldBytes => _message.Length;

        /// <summary>
        /// Invalidates the Payload of the previous call, because its buffer may go back to the pool
        /// here.
        /// </summary>
        public ValueTask<FrameKind> ReadAsync(CancellationToken ct)
        {
            Release();
            return ReadFramesAsync(ct);
        }

        // Pooled state machines: every message waits once, and that wait should not allocate.
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<FrameKind> ReadFramesAsync(CancellationToken ct)
        {
            var input = socket._input;
            while (true)
            {
                // Bytes already in the pipe are taken without waiting, so messages that arrived
                // together are returned one after another.
                if (!input.TryRead(out var result))
                    result = await input.ReadAsync(ct).ConfigureAwait(false);
                if (result.IsCanceled)
                    throw new OperationCanceledException("The connection's read was cancelled.");
                var buffer = result.Buffer;
                FrameKind? kind;
                try
                {
                    kind = Parse(ref buffer);
                }
                catch
                {
                    // Each successful pipe read must be matched by an AdvanceTo, even when parsing
                    // throws.
                    input.AdvanceTo(buffer.Start);
                    throw;
                }
                if (kind is { } done)
                {
                    // Only the consumed bytes are marked as examined, so whatever follows this
                    // message is offered again at once by the next read.
                    input.AdvanceTo(buffer.Start);
                    return done;
                }
                // Checked only after parsing, so that a message or close frame that arrived
                // together with the end of the stream is still delivered.
                if (result.IsCompleted)
                {
                    input.AdvanceTo(buffer.Start);
                    throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "The peer closed the connection without a close frame.");
                }
                // Marking everything as examined makes the next read wait for new bytes; otherwise
                // an incomplete header would be handed back again and again.
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }

        /// <summary>Consumes what it can from <paramref name="buffer"/>; a result once a message, a close or a fault is complete.</summary>
        private FrameKind? Parse(ref ReadOnlySequence<byte> buffer)
        {
            // The header is copied here because its bytes may lie across two pipe segments.
            Span<byte> head = stackalloc byte[MaxHeader];
            Span<byte> control = stackalloc byte[MaxControlPayload];
            while (true)
            {
                if (!_inFrame)
                {
                    // Returning null before slicing leaves the partial header in the pipe, to be
                    // parsed from its start next time.
                    if (buffer.Length < 2)
                        return null;
                    buffer.Slice(0, 2).CopyTo(head);
                    byte first = head[0];
                    byte second = head[1];
                    bool final = (first & 0x80) != 0;
                    int opcode = first & 0x0F;
                    // Clients must mask every frame; no extension was agreed, so no reserved bit may be set.
                    if ((first & 0x70) != 0 || (second & 0x80) == 0)
                        return FrameKind.ProtocolError;
                    int shortLength = second & 0x7F;
                    // A length code up to 125 gives a 6-byte header, 126 gives 8 and 127 gives 14.
                    int header = 2 + (shortLength == 126 ? 2 : shortLength == 127 ? 8 : 0) + 4;
                    if (buffer.Length < header)
                        return null;
                    buffer.Slice(0, header).CopyTo(head);
                    ulong length = shortLength switch
                    {
                        126 => BinaryPrimitives.ReadUInt16BigEndian(head[2..]),
                        127 => BinaryPrimitives.ReadUInt64BigEndian(head[2..]),
                        _ => (ulong)shortLength,
                    };
                    uint mask = BinaryPrimitives.ReadUInt32LittleEndian(head[(header - 4)..]);

                    // Control frames may arrive between the fragments of a message, so this branch
                    // leaves _inMessage and the gathered bytes alone.
                    if (opcode >= 8)
                    {
                        if (!final || length > MaxControlPayload)
                            return FrameKind.ProtocolError;
                        int size = (int)length;
                        if (buffer.Length < header + size)
                            return null; // a control frame is taken whole
                        var body = control[..size];
                        buffer.Slice(header, size).CopyTo(body);
                        Unmask(body, mask, 0);
                        buffer = buffer.Slice(header + size);
                        switch (opcode)
                        {
                            case WebSocketHeader.Close:
                                return OnClose(body);
                            case WebSocketHeader.Ping:
                                // The pong echoes the ping's payload. Parsing then goes on, so a
                                // ping never surfaces as a result of ReadAsync.
                                socket.QueueControl?.Invoke(OutboundFrame.Control(WebSocketHeader.Pong, body));
                                continue;
                            case WebSocketHeader.Pong:
                                continue;
                            default:
                                return FrameKind.ProtocolError;
                        }
                    }

                    // A continuation needs a message in progress, and a text or binary frame needs
                    // none; the type given by the first frame holds for the whole message.
                    if (opcode == WebSocketHeader.Continuation)
                    {
                        if (!_inMessage)
                            return FrameKind.ProtocolError;
                    }
                    else if (opcode is WebSocketHeader.Text or WebSocketHeader.Binary)
                    {
                        if (_inMessage)
                            return FrameKind.ProtocolError;
                        _inMessage = true;
                        _binary = opcode == WebSocketHeader.Binary;
                        _messageLength = 0;
                    }
                    else
                    {
                        return FrameKind.ProtocolError;
                    }
                    // Compared unsigned against the room left, so a huge 64-bit length cannot
                    // wrap. With maxBytes 1,000,000 and 900,000 gathered, a frame of 100,001 is
                    // refused before any of its payload is stored. Past this check the length fits
                    // an int.
                    if (length > (ulong)(maxBytes - _messageLength))
                        return FrameKind.TooBig;
                    buffer = buffer.Slice(header);
                    (_inFrame, _frameFinal, _frameLeft, _frameOffset, _mask) = (true, final, (long)length, 0, mask);
                }

                // May be zero, for an empty frame or when only the header has arrived.
                int take = (int)Math.Min(_frameLeft, buffer.Length);
                // Room for what has arrived, not for what the header claims: a peer that announces a large
                // frame and sends little of it holds little.
                Grow(_messageLength + take);
                var into = _message.AsSpan(_messageLength, take);
                buffer.Slice(0, take).CopyTo(into);
                Unmask(into, _mask, _frameOffset);
                buffer = buffer.Slice(take);
                _messageLength += take;
                _frameOffset += take;
                _frameLeft -= take;
                // Bytes still missing mean the buffer is used up; the fields carry the frame over
                // to the next read.
                if (_frameLeft > 0)
                    return null;
                _inFrame = false;
                if (!_frameFinal)
                    continue;
                _inMessage = false;
                _payloadLength = _messageLength;
                if (_binary)
                    return FrameKind.Binary;
                // Text is checked as a whole because a character's bytes may be split between two
                // fragments.
                return Utf8.IsValid(Payload) ? FrameKind.Text : FrameKind.BadUtf8;
            }
        }

        /// <summary>
        /// An empty body is a close without a status. Otherwise two bytes of status come first, so
        /// a single byte is an error, and the rest must be valid UTF-8.
        /// </summary>
        private FrameKind OnClose(ReadOnlySpan<byte> body)
        {
            if (body.Length == 1)
                return FrameKind.ProtocolError;
            WebSocketCloseStatus? status = body.Length >= 2 ? (WebSocketCloseStatus)BinaryPrimitives.ReadUInt16BigEndian(body) : null;
            string? description = null;
            if (body.Length > 2)
            {
                if (!Utf8.IsValid(body[2..]))
                    return FrameKind.ProtocolError;
                description = Encoding.UTF8.GetString(body[2..]);
            }
            socket.OnCloseReceived(status, description);
            return FrameKind.Closed;
        }

        /// <summary>
        /// Ensures capacity for size bytes and keeps those gathered so far. With 4,000 bytes in a
        /// 4,096-byte buffer and 5,000 needed, it asks for 8,192, or maxBytes if that is lower.
        /// </summary>
        private void Grow(int size)
        {
            if (_message.Length >= size)
                return;
            // A message arriving in pieces doubles its buffer rather than grow it piece by piece.
            int target = _messageLength == 0 ? size : Math.Max(size, (int)Math.Min(_message.Length * 2L, maxBytes));
            var bigger = target <= OutboundFrame.MaxPooledBytes ? ArrayPool<byte>.Shared.Rent(target) : GC.AllocateUninitializedArray<byte>(target);
            // Copied before the old array is returned, since another renter may overwrite it from
            // then on.
            _message.AsSpan(0, _messageLength).CopyTo(bigger);
            ReturnMessage();
            _message = bigger;
        }

        /// <summary>
        /// Calling it again does no harm: the second call finds the empty array and returns nothing
        /// to the pool.
        /// </summary>
        public void Release()
        {
            _payloadLength = 0;
            if (_inMessage)
                return; // a fragmented message is still being gathered
            ReturnMessage();
            _message = [];
            _messageLength = 0;
        }

        private void ReturnMessage()
        {
            if (_message.Length is > 0 and <= OutboundFrame.MaxPooledBytes)
                ArrayPool<byte>.Shared.Return(_message);
        }

        /// <summary>
        /// Clearing _inMessage first lets Release give up the buffer of a half-gathered message
        /// too.
        /// </summary>
        public void Dispose()
        {
            _inMessage = false;
            Release();
        }
    }
}
