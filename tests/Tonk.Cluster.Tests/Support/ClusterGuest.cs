using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using SocketIo.Client;
using Tonk.Protocol;

namespace Tonk.Cluster.Tests.Support;

/// <summary>
/// A guest on a real socket, as the game client behaves on the wire: asks the bootstrap where to connect, logs in,
/// sits down, plays its own turns the plain way (draw from the stock, throw what was drawn) and, when its
/// connection drops, asks the bootstrap again, logs in there and goes back to the table the login names.
/// </summary>
public sealed class ClusterGuest : IAsyncDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly AesEnvelope _cipher = new(NodeProcess.Key, NodeProcess.Iv);
    private readonly Uri _bootstrap;
    private readonly string _device;
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> _waiting = new();
    private readonly CancellationTokenSource _stop = new();
    private SocketIoClient? _socket;
    private int _seat = -1;
    private Task? _reconnect;

    public ClusterGuest(Uri bootstrap, string device)
    {
        _bootstrap = bootstrap;
        _device = device;
    }

    public string Id { get; private set; } = "";
    /// <summary>The port of the node this guest is connected to now.</summary>
    public int NodePort { get; private set; }
    public string? TableId { get; private set; }
    public bool Plays { get; set; } = true;
    public int RoundsSeen;
    public int Snapshots;
    /// <summary>When the guest last got its table's snapshot (a seat, again after a reconnect).</summary>
    public long LastSnapshotAt;
    public int Reconnects;
    /// <summary>Connected and logged in (false from a lost socket until the login at the next node is answered).</summary>
    public bool IsLoggedIn => _reconnect is null && _socket is { IsOpen: true } && Id.Length > 0;

    public async Task ConnectAndLoginAsync()
    {
        var url = await AskBootstrapAsync() ?? throw new InvalidOperationException("the bootstrap did not answer");
        await OpenAsync(url);
        await LoginAsync();
    }

    /// <summary>At the bootstrap's own node, whatever it would choose; later reconnects ask it as usual.</summary>
    public async Task ConnectAndLoginHereAsync()
    {
        await OpenAsync(_bootstrap);
        await LoginAsync();
    }

    /// <summary>The table the last login named ("tbid"), or null when it named none.</summary>
    public string? LoginTable { get; private set; }

    /// <summary>Drops the connection as a network would; the guest logs in again by itself (see <see cref="Reconnects"/>).</summary>
    public Task DropAsync() => _socket?.DisposeAsync().AsTask() ?? Task.CompletedTask;

    /// <summary>"GTL": how many sit at each table type's tables, by type id.</summary>
    public async Task<Dictionary<string, int>> SeatedByTypeAsync()
    {
        var gtl = await RequestAsync(EventCodes.TableTypeList, new JsonObject(), EventCodes.TableTypeList);
        return (gtl["lists"]?.AsArray() ?? []).ToDictionary(t => (string)t!["_id"]!, t => (int?)t!["cap"] ?? 0);
    }

    /// <summary>"MPR" at the lowest stake; the private code of the table, once seated there.</summary>
    public async Task<string> MakePrivateAsync()
    {
        var gt = await RequestAsync(EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" },
            EventCodes.GameTable);
        return (string?)gt["ptc"] ?? throw new InvalidOperationException($"{Id} got no private code: {gt}");
    }

    /// <summary>"joinPrivateTable": null once seated at the code's table, else the refusal.</summary>
    public async Task<string?> JoinPrivateAsync(string code)
    {
        var gt = Expect(EventCodes.GameTable);
        var refused = Expect(EventCodes.JoinPrivateTable);
        Send(EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        var first = await Task.WhenAny(gt, refused).WaitAsync(TimeSpan.FromSeconds(30));
        return first == gt ? null : $"{Id} refused: {(await refused)["refused"]}";
    }

    /// <summary>"STAJ" at the lowest stake; null once seated, else the refusal.</summary>
    public async Task<string?> JoinAsync(string typeId = "t100", string gameType = "classic", string cardType = "fiveCards")
    {
        var gt = Expect(EventCodes.GameTable);
        var refused = Expect(EventCodes.StartAndJoin);
        Send(EventCodes.StartAndJoin, new JsonObject { ["_id"] = typeId, ["gameType"] = gameType, ["gameCardType"] = cardType });
        var first = await Task.WhenAny(gt, refused).WaitAsync(TimeSpan.FromSeconds(30));
        return first == gt ? null : $"{Id} refused: {(await refused)["refused"]}";
    }

    private async Task<Uri?> AskBootstrapAsync()
    {
        try
        {
            var body = await Http.GetStringAsync(new Uri(_bootstrap, "chooseServer"));
            var answer = JsonNode.Parse(_cipher.Decrypt(body.Trim().Trim('"')))!;
            var scheme = (string?)answer["proto"] == "http" ? "http" : "https";
            return new Uri($"{scheme}://{answer["host"]}:{answer["port"]}/");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or EnvelopeException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private async Task OpenAsync(Uri node)
    {
        var socket = new SocketIoClient(node);
        socket.On(EventCodes.Socket.Response, args => OnMessage(args.Count > 0 ? args[0] : null));
        socket.OnClose += _ => OnLost(socket);
        if (!await socket.ConnectAsync(_stop.Token)) throw new InvalidOperationException("could not connect to " + node);
        _socket = socket;
        NodePort = node.Port;
    }

    private async Task LoginAsync()
    {
        var gl = await RequestAsync(EventCodes.Login, new JsonObject
        {
            ["un"] = "guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "android", ["DeviceId"] = _device,
            ["SerialNumber"] = _device, ["av"] = "1.7", ["iv"] = "1.7", ["firebaseTokenId"] = "t",
        }, EventCodes.Login);
        Id = (string?)gl["_id"] ?? throw new InvalidOperationException("login refused: " + gl["refused"]);
        LoginTable = (string?)gl["tbid"] is { Length: > 0 } named ? named : null;
        if (LoginTable is { } table)
        {
            TableId = table;
            Send(EventCodes.RejoinTable, new JsonObject { ["_id"] = Id, ["tbid"] = table });
        }
    }

    private void OnLost(SocketIoClient socket)
    {
        if (_stop.IsCancellationRequested || socket != _socket) return;
        _reconnect ??= Task.Run(ReconnectAsync);
    }

    /// <summary>As the client does: a moment's wait, then the bootstrap again and a login at the node it names.</summary>
    private async Task ReconnectAsync()
    {
        Interlocked.Increment(ref Reconnects);
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(500, _stop.Token);
                if (await AskBootstrapAsync() is not { } url) continue;
                var old = _socket;
                await OpenAsync(url);
                if (old is not null) _ = old.DisposeAsync().AsTask();
                await LoginAsync();
                _reconnect = null;
                return;
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException or OperationCanceledException or IOException) { }
        }
    }

    public Task<JsonObject> RequestAsync(string code, JsonObject data, string answer, double timeoutSeconds = 20)
    {
        var waiting = Expect(answer);
        Send(code, data);
        return waiting.WaitAsync(TimeSpan.FromSeconds(timeoutSeconds));
    }

    private Task<JsonObject> Expect(string code)
    {
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiting[code] = tcs;
        return tcs.Task;
    }

    public void Send(string code, JsonNode? data) =>
        _socket?.Emit(EventCodes.Socket.Request, Wire.Wrap(Wire.Request(code, data ?? new JsonObject()), _cipher));

    private readonly Queue<string> _recent = new();

    /// <summary>The codes of the last messages received, oldest first, with the time each came (for a failing test's message).</summary>
    public string Recent
    {
        get { lock (_recent) return string.Join(" ", _recent); }
    }

    private void OnMessage(JsonNode? payload)
    {
        if (!Wire.TryUnwrap(payload, _cipher, out var m, out _)) return;
        var code = Wire.CodeOf(m);
        lock (_recent)
        {
            _recent.Enqueue($"{DateTime.UtcNow:HH:mm:ss.f}:{code}{((string?)m["status"] == MessageStatus.Error ? "!" : "")}");
            if (_recent.Count > 30) _recent.Dequeue();
        }
        var data = m["data"] as JsonObject ?? new JsonObject();
        var refused = (string?)m["status"] == MessageStatus.Error;
        if (!refused) Observe(code, data);
        if (_waiting.TryRemove(code, out var tcs)) tcs.TrySetResult(refused ? new JsonObject { ["refused"] = m["message"]?.DeepClone() } : data);
    }

    private void Observe(string code, JsonObject data)
    {
        switch (code)
        {
            case EventCodes.GameTable:
                if ((string?)data["_id"] is { Length: > 0 } table) TableId = table;
                JsonNode? mine = null;
                foreach (var e in data["pi"]?.AsArray() ?? [])
                    if ((string?)e?["_id"] == Id) (mine, _seat) = (e, (int)e!["si"]!);
                Interlocked.Increment(ref Snapshots);
                Interlocked.Exchange(ref LastSnapshotAt, Stopwatch.GetTimestamp());
                // back at a table whose turn is already ours, as a player sees it on the table: the turn's start came
                // while we were away, and a turn left to run out costs a life
                if (Plays && mine is not null && (int?)data["tos"] == _seat) PlayOwnTurn(mine);
                break;
            case EventCodes.WinnerDeclared:
                Interlocked.Increment(ref RoundsSeen);
                break;
            case EventCodes.UserTurnStart when Plays && (int?)data["nt"] == _seat:
                Send(EventCodes.PickPileCard, null);
                break;
            case EventCodes.PickPileCard when Plays && (int?)data["si"] == _seat:
                Send(EventCodes.ThrowCard, new JsonObject { ["c"] = data["c"]?.DeepClone() });
                break;
        }
    }

    private void PlayOwnTurn(JsonNode seat)
    {
        var hand = seat["cards"]?.AsArray();
        if ((string?)seat["s"] != EventCodes.PickPileCard) Send(EventCodes.PickPileCard, null);
        else if (hand is { Count: > 0 }) Send(EventCodes.ThrowCard, new JsonObject { ["c"] = hand[^1]?.DeepClone() });
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_socket is { } s) await s.DisposeAsync();
        _stop.Dispose();
    }
}
