/*
 * Measures chat latency against a server embedded in this process, from two sides at once.
 * RunAsync starts the server, logs the players in, fills private tables three by three and then
 * lets each seated player chat in a loop. Player times a chat from its send to its own copy coming
 * back, while Probe, registered in the server's services, collects the times the server reports.
 * Stats condenses both sample sets, and Result puts them side by side.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using SocketIo.Client;
using Tonk.Protocol;
using Tonk.Server.Hosting;
using Tonk.Server.Tables;

namespace Tonk.Bench.Latency;

/// <summary>
/// Many players on real sockets at many tables, each sending table chat about once a second while the tables count
/// down, deal and time out. Measured per request: from the client's send to its own relayed copy arriving, which
/// bounds the server's request-to-broadcast time from above (it adds both loopback hops and the client's decoding).
/// </summary>
public static class LatencyRun
{
    /// <summary>
    /// Samples counts accepted round trips, so it can differ from the count inside AtServer;
    /// Refused covers errors from login and seating too.
    /// </summary>
    public sealed record Result(int Clients, int Tables, int Samples, int Refused, Stats RoundTrip, Stats AtServer)
    {
        public override string ToString() =>
            $"{Clients} clients at {Tables} tables, {Samples} chat requests, refused {Refused}\n" +
            $"  server, request at the table to broadcast queued: {AtServer}\n" +
            $"  client round trip (send to own relay received):   {RoundTrip}";
    }

    public sealed record Stats(int Count, double MedianMs, double P99Ms, double MaxMs)
    {
        public static Stats Of(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(x => x).ToArray();
            // Nearest rank on the sorted values: with 5 samples the median is index ceil(2.5) - 1
            // = 2 and p99 is ceil(4.95) - 1 = 4, the largest. Without samples both are NaN, while
            // the maximum is 0.
            double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            return new Stats(sorted.Length, At(0.5), At(0.99), sorted.LastOrDefault());
        }

        public override string ToString() => $"median {MedianMs:F3} ms, p99 {P99Ms:F3} ms, max {MaxMs:F3} ms ({Count} samples)";
    }

    /// <summary>
    /// Keeps times whatever the request code is, not just chats. The queue and the volatile flag
    /// allow calls from server threads while RunAsync switches recording on and off.
    /// </summary>
    private sealed class Probe : ITableRequestProbe
    {
        public readonly ConcurrentQueue<double> Samples = new();
        public volatile bool Recording;
        public void RequestHandled(string code, TimeSpan elapsed)
        {
            if (Recording) Samples.Enqueue(elapsed.TotalMilliseconds);
        }
    }

    /// <summary>
    /// Used for the server options and for each player's envelope; the two must match or messages
    /// do not unwrap.
    /// </summary>
    private const string Key = "0123456789abcdefABCDEFGHIJKLMNOP";
    private const string Iv = "fedcba9876543210";

    /// <param name="skipSeconds">Samples of the first seconds are dropped (e.g. to look past the first boot collection).</param>
    public static async Task<Result> RunAsync(int clients = 500, int tables = 150, double seconds = 20, double skipSeconds = 0)
    {
        var probe = new Probe();
        var dir = Path.Combine(Path.GetTempPath(), "tonk-latency-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions
        {
            DataDir = dir, AesKey = Key, AesIv = Iv, Encrypt = true, TokenSecret = "bench",
            // Every client comes from loopback.
            Socket = new Tonk.Server.Realtime.SocketSettings { MaxConnectionsPerAddress = 0 },
            ConfigureServices = s =>
            {
                // A million seconds is over eleven days, far beyond the run.
                s.AddSingleton(new GameSettings { BotWaitSeconds = 1e6 });
                s.AddSingleton<ITableRequestProbe>(probe);
            },
        };
        // Declared outside the try block, so it is disposed after the finally block has
        // disconnected the players.
        await using var server = await EmbeddedServer.StartAsync(options);
        var players = new List<Player>();
        try
        {
            for (var i = 0; i < clients; i++) players.Add(new Player(server.BaseAddress));
            // Unlike a lost guest in the cluster run, a failed login throws here and ends the
            // whole run.
            await Task.WhenAll(players.Select((p, i) => p.LoginAsync("bench-" + i)));

            // three to a private table; the rest stay in the lobby, connected
            var seated = Math.Min(clients, tables * 3);
            // With the defaults 450 of 500 clients fill 150 tables. With 100 clients the division
            // gives 33 tables, and one more client stays in the lobby.
            for (var t = 0; t < seated / 3; t++)
            {
                // Table t takes players 3t to 3t + 2: for t = 2 player 6 opens the room, and 7 and
                // 8 join with the code from its reply.
                var host = players[3 * t];
                var gt = await host.RequestAsync(EventCodes.MakePrivateRoom,
                    new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" }, EventCodes.GameTable);
                var code = gt["ptc"]!.GetValue<string>();
                await Task.WhenAll(players.Skip(3 * t + 1).Take(2).Select(p =>
                    p.RequestAsync(EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code }, EventCodes.GameTable)));
            }

            var samples = new ConcurrentBag<double>();
            var stop = Stopwatch.StartNew();
            _ = Task.Delay(TimeSpan.FromSeconds(skipSeconds)).ContinueWith(_ => probe.Recording = true);
            // Rounding down to a multiple of three leaves out players without a table, whose chats
            // would have no seat to come back to.
            await Task.WhenAll(players.Take(seated / 3 * 3).Select(async (p, i) =>
            {
                var jitter = new Random(i);
                await Task.Delay(jitter.Next(1000));
                while (stop.Elapsed.TotalSeconds < seconds)
                {
                    var ms = await p.ChatRoundTripAsync(i % 12);
                    // The skip is judged by when the answer arrives: with skipSeconds 5, a chat
                    // sent at 4.9 s and answered at 5.1 s counts.
                    if (ms >= 0 && stop.Elapsed.TotalSeconds >= skipSeconds) samples.Add(ms);
                    await Task.Delay(1100 + jitter.Next(200));
                }
            }));

            // Switched off before the samples are summed up, so requests from the shutdown do not
            // enter the server's figures.
            probe.Recording = false;
            return new Result(clients, seated / 3, samples.Count, players.Sum(p => p.Refused), Stats.Of(samples), Stats.Of(probe.Samples));
        }
        finally
        {
            await Task.WhenAll(players.Select(p => p.DisposeAsync().AsTask()));
            // Pooled SQLite connections keep their files open, which can stop the folder from
            // being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private sealed class Player : IAsyncDisposable
    {
        private readonly SocketIoClient _socket;
        private readonly AesEnvelope _cipher = new(Key, Iv);
        /// <summary>
        /// Keyed by the awaited answer's code, so two requests expecting the same code must not
        /// overlap on one player.
        /// </summary>
        private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> _waiting = new();
        private int _seat = -1;
        private TaskCompletionSource<double>? _chat;
        private long _chatSent;

        public Player(Uri baseAddress)
        {
            _socket = new SocketIoClient(baseAddress);
            // Set up in the constructor, before LoginAsync connects, so the first messages already
            // find their handler.
            _socket.On(EventCodes.Socket.Response, args =>
            {
                if (!Wire.TryUnwrap(args.Count > 0 ? args[0] : null, _cipher, out var m, out _)) return;
                var code = Wire.CodeOf(m);
                var data = m["data"] as JsonObject ?? new JsonObject();
                if (m["status"]?.GetValue<string>() == MessageStatus.Error)
                {
                    // A refused chat ends at once with -1. Another refused request keeps its
                    // waiter, so its caller gets a TimeoutException after 30 seconds.
                    Interlocked.Increment(ref Refused);
                    if (code == EventCodes.ChatOrEmoji) _chat?.TrySetResult(-1);
                    return;
                }
                // Relayed chats of the other two players carry another seat and must not stop this
                // player's clock.
                if (code == EventCodes.ChatOrEmoji && data["si"]?.GetValue<int>() == _seat)
                    _chat?.TrySetResult(Stopwatch.GetElapsedTime(Interlocked.Read(ref _chatSent)).TotalMilliseconds);
                // The seat is stored before the waiter below is released, so a player that has its
                // table reply can already recognise its own chats.
                if (code == EventCodes.GameTable)
                    foreach (var e in data["pi"]!.AsArray())
                        if (e!["_id"]!.GetValue<string>() == Id) _seat = e["si"]!.GetValue<int>();
                if (_waiting.TryRemove(code, out var tcs)) tcs.TrySetResult(data);
            });
        }

        public string Id { get; private set; } = "";
        public int Refused;

        public async Task LoginAsync(string device)
        {
            if (!await _socket.ConnectAsync()) throw new InvalidOperationException("could not connect");
            var gl = await RequestAsync(EventCodes.Login, new JsonObject
            {
                ["un"] = "guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "android", ["DeviceId"] = device,
                ["SerialNumber"] = device, ["av"] = "1.7", ["iv"] = "1.7", ["firebaseTokenId"] = "t",
            }, EventCodes.Login);
            Id = gl["_id"]!.GetValue<string>();
        }

        public async Task<JsonObject> RequestAsync(string code, JsonObject data, string answer)
        {
            var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Stored before the emit, since the answer may arrive before Emit returns.
            _waiting[answer] = tcs;
            _socket.Emit(EventCodes.Socket.Request, Wire.Wrap(Wire.Request(code, data), _cipher));
            return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        public async Task<double> ChatRoundTripAsync(int index)
        {
            // One chat at a time: the handler completes whatever task is stored here, so the
            // caller must await each chat before sending the next.
            _chat = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            Interlocked.Exchange(ref _chatSent, Stopwatch.GetTimestamp());
            _socket.Emit(EventCodes.Socket.Request,
                Wire.Wrap(Wire.Request(EventCodes.ChatOrEmoji, new JsonObject { ["type"] = "chat", ["index"] = index }), _cipher));
            try { return await _chat.Task.WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (TimeoutException) { return -1; }
        }

        public ValueTask DisposeAsync() => _socket.DisposeAsync();
    }
}
