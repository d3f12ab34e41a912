/*
 * Speaks just enough of the socket protocol to drive a server from a test. ConnectAsync opens the
 * WebSocket, starts the read loop and waits until the server confirms the join. From then on the
 * loop alone receives: it answers pings itself, puts unwrapped "res" messages in one channel and
 * other event names in a second. The Next methods take from those channels, so messages arriving
 * before a test asks for them are kept in order.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tonk.Protocol;

namespace Tonk.Server.Tests.Support;

/// <summary>
/// A bare Engine.IO 4 / Socket.IO 5 client over ClientWebSocket, so server tests do not lean on the
/// library under test: open, join "/", emit events, collect "res" messages, answer pings.
/// </summary>
public sealed class SocketTestClient : IAsyncDisposable
{
    /// <summary>
    /// Limits each single wait. NextAsync with a code starts a new one for every message it skips,
    /// so it can take longer in total.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly Uri _uri;
    private readonly AesEnvelope? _cipher;
    private readonly ClientWebSocket _ws = new();
    private readonly Channel<JsonObject> _messages = Channel.CreateUnbounded<JsonObject>();
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>();
    private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// A WebSocket allows only one send at a time, and the read loop's pongs can coincide with a
    /// test's own requests.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private Task? _reader;

    public SocketTestClient(Uri baseAddress, AesEnvelope? cipher)
    {
        _uri = new Uri($"ws://{baseAddress.Authority}/socket.io/?EIO=4&transport=websocket");
        _cipher = cipher;
    }

    /// <summary>Completes when the server closes the connection.</summary>
    public Task Closed => _closed.Task;

    public async Task ConnectAsync()
    {
        await _ws.ConnectAsync(_uri, CancellationToken.None);
        // The loop must run before the join is awaited, because it both sends the join and sees
        // the confirmation.
        _reader = Task.Run(ReadLoopAsync);
        await _joined.Task.WaitAsync(Wait);
    }

    /// <summary>Sends a request the way the client does: wrapped, enciphered when the server expects it.</summary>
    public Task SendAsync(string code, JsonNode? data) => EmitAsync("req", Wire.Wrap(Wire.Request(code, data), _cipher));

    /// <summary>
    /// The payload is cloned because a JsonNode that already has a parent cannot be added to
    /// another array. The text sent looks like 42["req",{...}].
    /// </summary>
    public Task EmitAsync(string eventName, JsonNode? payload) =>
        SendTextAsync("42" + new JsonArray(eventName, payload?.DeepClone()).ToJsonString());

    /// <summary>The next server message (deciphered), whatever its code.</summary>
    public async Task<JsonObject> NextAsync() => await _messages.Reader.ReadAsync().AsTask().WaitAsync(Wait);

    /// <summary>Skips messages until one with the given code arrives.</summary>
    public async Task<JsonObject> NextAsync(string code)
    {
        while (true)
        {
            var m = await NextAsync();
            // Messages with another code are dropped for good, so a test that needs them must ask
            // in the order they arrive.
            if (Wire.CodeOf(m) == code) return m;
        }
    }

    /// <summary>The next non-"res" event name (e.g. "hb").</summary>
    public async Task<string> NextEventAsync() => await _events.Reader.ReadAsync().AsTask().WaitAsync(Wait);

    public async Task<JsonObject> LoginGuestAsync(string deviceId)
    {
        await SendAsync(EventCodes.Login, new JsonObject
        {
            ["un"] = "guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "android",
            ["DeviceId"] = deviceId, ["SerialNumber"] = deviceId, ["av"] = "1.7", ["iv"] = "1.7", ["firebaseTokenId"] = "empty_token",
        });
        return await NextAsync(EventCodes.Login);
    }

    private async Task SendTextAsync(string text)
    {
        await _sendLock.WaitAsync();
        try { await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _sendLock.Release(); }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                using var ms = new MemoryStream();
                WebSocketReceiveResult r;
                // One message may arrive in several pieces, for instance when it is larger than
                // the buffer, so they are joined until EndOfMessage. Decoding only the whole also
                // keeps a multi-byte character from being cut in two.
                do
                {
                    r = await _ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    ms.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                await HandleAsync(Encoding.UTF8.GetString(ms.ToArray()));
            }
        }
        catch (WebSocketException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            // Runs however the loop ends. Completing the channels makes a waiting reader fail at
            // once when nothing is left, not after the full wait.
            _closed.TrySetResult();
            _messages.Writer.TryComplete();
            _events.Writer.TryComplete();
        }
    }

    private async Task HandleAsync(string packet)
    {
        // Packets of type 4 match no case here and go on to the checks below, where the second
        // digit tells join, leave and event apart.
        switch (packet[0])
        {
            case '0': await SendTextAsync("40"); return;     // Engine.IO open: join the main namespace
            case '2': await SendTextAsync("3"); return;      // ping -> pong
            case '1': _closed.TrySetResult(); return;        // Engine.IO close
        }
        if (packet.StartsWith("40")) { _joined.TrySetResult(); return; }
        if (packet.StartsWith("41")) { _closed.TrySetResult(); return; }
        if (!packet.StartsWith("42")) return;
        if (JsonNode.Parse(packet[2..]) is not JsonArray args || args.Count == 0) return;
        var name = (string)args[0]!;
        // Only the name of other events is kept; their payload is dropped.
        if (name != "res") { _events.Writer.TryWrite(name); return; }
        // A "res" event without a payload is passed on as null. If unwrapping fails, the exception
        // ends the read loop, so later reads fail too.
        if (Wire.TryUnwrap(args.Count > 1 ? args[1] : null, _cipher, out var message, out var error))
            _messages.Writer.TryWrite((JsonObject)message.DeepClone());
        else
            throw new InvalidOperationException("Undecodable server message: " + error);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The closing handshake gets three seconds, and its failure is ignored because the
            // server may already be gone, for instance killed by the test.
            if (_ws.State == WebSocketState.Open)
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(3));
        }
        catch (Exception) { }
        // Disposing the socket breaks off a receive still pending, so the loop can end. WhenAny
        // then waits at most three seconds and does not rethrow an error from the loop.
        _ws.Dispose();
        if (_reader is not null) await Task.WhenAny(_reader, Task.Delay(3000));
    }
}
