/*
 * Turns the socket's stream of enciphered messages into awaitable answers. The handler set up in
 * the constructor deciphers each message, lets Observe follow the table, and then completes the
 * waiter stored under the message's code. Requests register that waiter before sending, and the
 * timed calls measure from just before the send until it completes. Log in before joining, because
 * the seat is found by comparing the snapshot's players with Id.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using SocketIo.Client;
using Tonk.Protocol;

namespace Tonk.Bench.Server;

/// <summary>
/// A guest on a real socket through the library client: logs in, asks and times requests, and, when told to,
/// plays its own turns the plain way (draw from the stock, throw what was drawn).
/// </summary>
internal sealed class BenchPlayer : IAsyncDisposable
{
    public const string Key = "0123456789abcdefABCDEFGHIJKLMNOP";
    public const string Iv = "fedcba9876543210";

    private readonly SocketIoClient _socket;
    private readonly AesEnvelope _cipher = new(Key, Iv);
    /// <summary>
    /// Keyed by answer code, not by request: one waiter per code. A second request expecting the
    /// same code replaces the first one's waiter, so calls sharing an answer code must not overlap.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> _waiting = new();
    /// <summary>
    /// -1 until a table snapshot lists this player, so no turn matches before then.
    /// </summary>
    private int _seat = -1;

    public BenchPlayer(Uri baseAddress)
    {
        _socket = new SocketIoClient(baseAddress);
        _socket.On(EventCodes.Socket.Response, args =>
        {
            // many clients share this process: a message nobody waits for or looks at is deciphered, not parsed
            if (!TryDecipher(args.Count > 0 ? args[0] : null, out var plain)) return;
            // A message is dropped here only when its code was read, Observe does not use it and
            // no request waits for it. One whose code could not be read goes on to the full parse.
            if (TopLevelCode(plain) is { } known && !Observed.Contains(known) && !_waiting.ContainsKey(known)) return;
            if (!Wire.TryUnwrap(JsonValue.Create(plain), null, out var m, out _)) return;
            var code = Wire.CodeOf(m);
            var data = m["data"] as JsonObject ?? new JsonObject();
            var refused = m["status"]?.GetValue<string>() == MessageStatus.Error;
            if (refused) Interlocked.Increment(ref Refusals);
            // Observe runs before the waiter completes, so by the time a caller sees the table
            // snapshot the seat is already set.
            if (!refused) Observe(code, data);
            // A refusal completes the request normally, as an object holding only "refused";
            // callers must look for it. The clone is needed because a JsonNode can have only one
            // parent.
            if (_waiting.TryRemove(code, out var tcs)) tcs.TrySetResult(refused ? new JsonObject { ["refused"] = m["message"]?.DeepClone() } : data);
        });
    }

    public string Id { get; private set; } = "";
    public bool Plays { get; set; }
    public int Refusals;
    public int RoundsSeen;

    public Task<bool> ConnectAsync() => _socket.ConnectAsync();

    /// <summary>Logs in as the guest of this device; returns the milliseconds from sending "GL" to its answer.</summary>
    public async Task<double> LoginAsync(string device)
    {
        // Connecting happens before the clock starts, so the result never includes it.
        if (!_socket.IsOpen && !await _socket.ConnectAsync()) throw new InvalidOperationException("could not connect");
        var started = Stopwatch.GetTimestamp();
        var gl = await RequestAsync(EventCodes.Login, new JsonObject
        {
            ["un"] = "guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "android", ["DeviceId"] = device,
            ["SerialNumber"] = device, ["av"] = "1.7", ["iv"] = "1.7", ["firebaseTokenId"] = "t",
        }, EventCodes.Login);
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // A refusal carries no "_id", so it ends here as an exception with the server's message.
        Id = gl["_id"]?.GetValue<string>() ?? throw new InvalidOperationException("login refused: " + gl["refused"]);
        return ms;
    }

    public async Task<JsonObject> RequestAsync(string code, JsonObject data, string answer, double timeoutSeconds = 30)
    {
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the send; an answer arriving sooner would find no waiter and be
        // dropped.
        _waiting[answer] = tcs;
        Send(code, data);
        return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(timeoutSeconds));
    }

    /// <summary>Milliseconds from "STAJ" to the table snapshot (or its refusal).</summary>
    public async Task<double> JoinAsync(string typeId = "t100")
    {
        var started = Stopwatch.GetTimestamp();
        // Two waiters, because the outcome can come under either code. The first to complete stops
        // the clock, and the result is not inspected; the other stays registered until its answer
        // comes or the next join replaces it.
        var gt = _waiting[EventCodes.GameTable] = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        var refusal = _waiting[EventCodes.StartAndJoin] = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        Send(EventCodes.StartAndJoin, new JsonObject { ["_id"] = typeId, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" });
        await Task.WhenAny(gt.Task, refusal.Task).WaitAsync(TimeSpan.FromSeconds(30));
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    public Task LeaveAsync() => RequestAsync(EventCodes.LeaveTable, new JsonObject(), EventCodes.LeaveTable);

    public void Send(string code, JsonNode? data) =>
        _socket.Emit(EventCodes.Socket.Request, Wire.Wrap(Wire.Request(code, data ?? new JsonObject()), _cipher));

    private void Observe(string code, JsonObject data)
    {
        switch (code)
        {
            case EventCodes.GameTable:
                foreach (var e in data["pi"]?.AsArray() ?? [])
                    if (e?["_id"]?.GetValue<string>() == Id) _seat = e["si"]!.GetValue<int>();
                break;
            case EventCodes.WinnerDeclared:
                Interlocked.Increment(ref RoundsSeen);
                break;
            // In seat 2, a turn start with "nt" 2 sends the draw; the draw's answer with "si" 2
            // then throws the card in its "c". Other players' turns and draws fail the seat check.
            case EventCodes.UserTurnStart when Plays && data["nt"]?.GetValue<int>() == _seat:
                Send(EventCodes.PickPileCard, null);
                break;
            case EventCodes.PickPileCard when Plays && data["si"]?.GetValue<int>() == _seat:
                Send(EventCodes.ThrowCard, new JsonObject { ["c"] = data["c"]?.DeepClone() });
                break;
        }
    }

    /// <summary>
    /// Must name each code that Observe handles: one left out would be dropped before parsing
    /// unless a request happened to wait for it.
    /// </summary>
    private static readonly HashSet<string> Observed =
        [EventCodes.GameTable, EventCodes.WinnerDeclared, EventCodes.UserTurnStart, EventCodes.PickPileCard];

    private bool TryDecipher(JsonNode? payload, out string plain)
    {
        plain = "";
        // The text may arrive inside its own quotation marks, which are trimmed before decrypting.
        // Any other payload shape gives false.
        return payload is JsonObject wrapper && wrapper["data"] is JsonValue v && v.TryGetValue<string>(out var cipherText) &&
               _cipher.TryDecrypt(cipherText.Trim('"'), out plain);
    }

    /// <summary>The message's top-level "en", read without building the message; null when it has none.</summary>
    private static string? TopLevelCode(string json)
    {
        var reader = new System.Text.Json.Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json));
        if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject) return null;
        while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
        {
            var isCode = reader.ValueTextEquals(Fields.Event);
            if (!reader.Read()) return null;
            if (isCode) return reader.TokenType == System.Text.Json.JsonTokenType.String ? reader.GetString() : null;
            // Jumps over a nested object or array whole, so an "en" inside it is not taken for the
            // message's own: {"data":{"en":"X"},"en":"GT"} gives "GT".
            reader.Skip();
        }
        return null;
    }

    public ValueTask DisposeAsync() => _socket.DisposeAsync();
}
