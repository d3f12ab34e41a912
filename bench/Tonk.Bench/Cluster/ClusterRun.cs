/*
 * Compares how many rounds clusters of different sizes play under the same number of clients.
 * RunAsync takes the settings one after another and turns the rows into a text report. For each
 * one RunOneAsync creates a schema, starts the nodes, waits until they see each other, lets the
 * guests in and measures, then tears everything down in reverse order. Each Guest keeps its table
 * moving from its socket handler, while the measuring loop sends its chats; the two meet in the
 * guest's pending chat task. Rounds come from the nodes' own metrics, read before and after the
 * measured time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Npgsql;
using SocketIo.Client;
using Tonk.Protocol;
using Tonk.Bench.Server;

namespace Tonk.Bench.Cluster;

/// <summary>
/// One node against three on this machine, side by side in one run: guests spread by the bootstrap, each at a table
/// with bots, playing quick rounds and sending table chat about once a second. Measured per setting: rounds per
/// second over all nodes, and the chat's request-to-broadcast time as its sender sees it (send to its own relayed
/// copy). Needs PostgreSQL: TONK_TEST_POSTGRES (or TONK_BENCH_POSTGRES) names the server; each setting gets a
/// fresh schema.
/// </summary>
internal static class ClusterRun
{
    /// <summary>
    /// Name=value entries that ClusterNode.Start splits and hands to each node alike, so that
    /// settings differ in node and client count, not in game speed.
    /// </summary>
    private static readonly string[] Pacing =
    [
        "Tonk:Config:RST=0", "Tonk:Config:NRT=0", "Tonk:Config:STT=5", "Tonk:Game:CountdownSeconds=0.5",
        "Tonk:Game:DealDelaySeconds=0.05", "Tonk:Game:DealSecondsPerCard=0", "Tonk:Game:RevealSeconds=0",
        "Tonk:Game:EndEventSeconds=0.05", "Tonk:Game:NextRoundSeconds=0.5", "Tonk:Game:BotWaitSeconds=0.1",
        "Tonk:Game:BotThinkSeconds=0.2", "Tonk:Game:TurnSeconds=5", "Tonk:Game:ChatIntervalSeconds=0.5",
    ];

    /// <summary>
    /// Refused counts the error replies to all guests, those during login and seating included.
    /// When Unanswered is set, RoundsPerSecond is 0 because no difference could be taken, not
    /// because play was measured at zero.
    /// </summary>
    public sealed record Row(int Nodes, int Clients, int Seated, double RoundsPerSecond, Percentiles RoundTrip, int Refused)
    {
        public bool Unanswered { get; init; }
        public override string ToString() =>
            $"{Nodes} node(s), {Clients} clients ({Seated} seated): {RoundsPerSecond:F1} rounds/s; request to broadcast {RoundTrip}; refused {Refused}" +
            (Unanswered ? "; a node did not answer its metrics (overloaded)" : "");
    }

    /// <param name="nodeCounts">the settings to run at each client count: one node and three unless told</param>
    public static async Task<string> RunAsync(int[] clientCounts, double seconds, int[]? nodeCounts = null)
    {
        nodeCounts ??= [1, 3];
        // A non-empty TONK_BENCH_POSTGRES wins over TONK_TEST_POSTGRES; with neither, the caller
        // gets a FAIL text instead of an exception.
        var server = Environment.GetEnvironmentVariable("TONK_BENCH_POSTGRES") is { Length: > 0 } b ? b
            : Environment.GetEnvironmentVariable("TONK_TEST_POSTGRES");
        if (string.IsNullOrEmpty(server)) return "FAIL: set TONK_TEST_POSTGRES (a PostgreSQL connection string; .ci/postgres makes one)";
        var rows = new List<Row>();
        foreach (var clients in clientCounts)
            foreach (var nodes in nodeCounts)
            {
                var row = await RunOneAsync(server, nodes, clients, seconds);
                Console.WriteLine("  " + row);
                rows.Add(row);
            }
        var lines = new List<string> { $"cluster run, {seconds:F0} s measured per setting, load average {LoadAverage()}" };
        lines.AddRange(rows.Select(r => "  " + r));
        foreach (var clients in clientCounts)
        {
            // The comparison needs a one-node and a three-node row for the same client count; with
            // other node counts the report has just the plain rows.
            var one = rows.FirstOrDefault(r => r.Clients == clients && r.Nodes == 1);
            var three = rows.FirstOrDefault(r => r.Clients == clients && r.Nodes == 3);
            if (one is null || three is null) continue;
            // The test on zero also guards the division below. With 12 rounds/s on one node and 30
            // on three, the line says 2.50x.
            lines.Add(one.Unanswered || one.RoundsPerSecond <= 0
                ? $"  {clients} clients: one node did not keep up; three nodes played {three.RoundsPerSecond:F1} rounds/s"
                : $"  {clients} clients: three nodes give {three.RoundsPerSecond / one.RoundsPerSecond:F2}x the rounds per second of one");
        }
        return string.Join('\n', lines);
    }

    private static async Task<Row> RunOneAsync(string server, int nodeCount, int clients, double seconds)
    {
        // The name is a fixed prefix and 32 hex digits, so it can stand unquoted in the SQL text,
        // where a parameter cannot name a schema.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await ExecAsync(server, $"CREATE SCHEMA {schema}");
        // The search path sends the nodes' unqualified table names to this run's schema, which is
        // how the nodes of one setting share data and stay apart from other settings.
        var connection = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;
        var dir = Path.Combine(Path.GetTempPath(), "tonk-cluster-bench-" + Guid.NewGuid().ToString("N"));
        // ToList is needed: the query starts processes, and enumerating it again would start more
        // of them. Each node gets its own data folder under dir.
        var nodes = Enumerable.Range(0, nodeCount).Select(i => ClusterNode.Start(connection, Path.Combine(dir, i.ToString(CultureInfo.InvariantCulture)), Pacing)).ToList();
        var guests = new List<Guest>();
        try
        {
            var up = Stopwatch.StartNew();
            while (true)
            {
                var healths = await Task.WhenAll(nodes.Select(n => n.GetAsync("health")));
                // Each node must itself report the full count. A node that does not answer gives
                // null, which is unequal to the count, so the loop goes on.
                if (healths.All(h => (int?)h?["node"]?["activeNodes"] == nodeCount)) break;
                if (up.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("the nodes did not form a cluster");
                await Task.Delay(200);
            }
            // arrivals in waves, so each node's reported load is fresh for the next wave's bootstraps
            var wave = Math.Max(50, clients / 10);
            // With 120 clients a wave is max(50, 12) = 50, so the guests arrive as 50, 50 and 20.
            for (var i = 0; i < clients; i += wave)
            {
                var batch = Enumerable.Range(i, Math.Min(wave, clients - i)).Select(k => new Guest(nodes[0].BaseAddress, "cb-" + k)).ToList();
                // Added before they start, so the finally block disposes them even when a start
                // throws.
                guests.AddRange(batch);
                await Task.WhenAll(batch.Select(g => g.StartAsync()));
                await Task.Delay(1100);
            }
            // Guests that failed to connect or get a table stay in the list but send no chats; the
            // row shows both numbers.
            var seated = guests.Count(g => g.Seated);
            await Task.Delay(TimeSpan.FromSeconds(3));

            var before = await RoundsAsync(nodes);
            var samples = new ConcurrentBag<double>();
            var clock = Stopwatch.StartNew();
            // The index among the seated guests seeds the delays, so the planned pauses repeat
            // from run to run while guests still differ from each other.
            await Task.WhenAll(guests.Where(g => g.Seated).Select(async (g, i) =>
            {
                var jitter = new Random(i);
                await Task.Delay(jitter.Next(1000));
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    var ms = await g.ChatRoundTripAsync(i % 12);
                    // A refused or timed-out chat returns -1 and is left out, so the percentiles
                    // describe answered chats alone.
                    if (ms >= 0) samples.Add(ms);
                    await Task.Delay(900 + jitter.Next(200));
                }
            }));
            // Read after all guests have stopped, since the last chat and pause can run past the
            // requested seconds; dividing by the requested time would overstate the rate.
            var elapsed = clock.Elapsed.TotalSeconds;
            var after = await RoundsAsync(nodes);
            // a node that cannot answer its metrics counts as having played nothing: it is the run's result
            var rounds = before is { } b && after is { } a ? a - b : 0;
            return new Row(nodeCount, clients, seated, rounds / elapsed, Percentiles.Of(samples), guests.Sum(g => g.Refused))
            {
                Unanswered = before is null || after is null,
            };
        }
        finally
        {
            // The order matters: guests leave first, then the nodes exit, and after that nothing
            // of this run holds the schema or the folder.
            await Task.WhenAll(guests.Select(g => g.DisposeAsync().AsTask()));
            await Task.WhenAll(nodes.Select(n => n.DisposeAsync().AsTask()));
            NpgsqlConnection.ClearAllPools();
            await ExecAsync(server, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Rounds finished over all nodes; null when a node did not answer (too loaded to serve its metrics).</summary>
    private static async Task<long?> RoundsAsync(IEnumerable<ClusterNode> nodes)
    {
        long total = 0;
        foreach (var m in await Task.WhenAll(nodes.Select(n => n.GetAsync("metrics"))))
        {
            // A partial sum would spoil the difference between two readings: 40 and 55 with a
            // third node silent give null, not 95.
            if ((long?)m?["roundsTotal"] is not { } rounds) return null;
            total += rounds;
        }
        return total;
    }

    /// <summary>
    /// Runs one statement on the given server string without the run's search path, so it works
    /// before the schema exists and while it is dropped.
    /// </summary>
    private static async Task ExecAsync(string server, string sql)
    {
        await using var conn = new NpgsqlConnection(server);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    private static string LoadAverage()
    {
        // The first three fields are the 1, 5 and 15 minute averages. Where the file does not
        // exist, the exception is an IOException too and the text is "unknown".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>A guest sent by the bootstrap to its node, seated with bots, playing its turns the plain way.</summary>
    private sealed class Guest(Uri bootstrap, string device) : IAsyncDisposable
    {
        private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
        private readonly AesEnvelope _cipher = new(BenchPlayer.Key, BenchPlayer.Iv);
        /// <summary>
        /// Keyed by the code of the expected answer, so a guest can wait for one answer per code at
        /// a time.
        /// </summary>
        private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> _waiting = new();
        private SocketIoClient? _socket;
        private string _id = "";
        /// <summary>
        /// Stays -1 until a game table message lists this guest's _id; the turn and chat cases in
        /// OnMessage compare against it.
        /// </summary>
        private int _seat = -1;
        private TaskCompletionSource<double>? _chat;
        /// <summary>
        /// Timestamp written by the sending loop and read in the socket handler, hence the
        /// Interlocked access.
        /// </summary>
        private long _chatSent;

        public bool Seated { get; private set; }
        public int Refused;

        /// <summary>
        /// Asks the bootstrap for a node, connects to it, logs in and joins a table. The failures
        /// caught below leave Seated false, so one lost guest does not end the run.
        /// </summary>
        public async Task StartAsync()
        {
            try
            {
                // The body is encrypted text that may come in quotes, which must go before
                // decryption; the host and port inside decide which node this guest uses.
                var answer = JsonNode.Parse(_cipher.Decrypt((await Http.GetStringAsync(new Uri(bootstrap, "chooseServer"))).Trim().Trim('"')))!;
                _socket = new SocketIoClient(new Uri($"http://{answer["host"]}:{answer["port"]}/"));
                // Registered before connecting, so that no early message is missed.
                _socket.On(EventCodes.Socket.Response, args => OnMessage(args.Count > 0 ? args[0] : null));
                if (!await _socket.ConnectAsync()) return;
                var gl = await RequestAsync(EventCodes.Login, new JsonObject
                {
                    ["un"] = "guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "android", ["DeviceId"] = device,
                    ["SerialNumber"] = device, ["av"] = "1.7", ["iv"] = "1.7", ["firebaseTokenId"] = "t",
                }, EventCodes.Login);
                _id = (string?)gl["_id"] ?? "";
                var gt = await RequestAsync(EventCodes.StartAndJoin,
                    new JsonObject { ["_id"] = "t100", ["gameType"] = "classic", ["gameCardType"] = "fiveCards" }, EventCodes.GameTable);
                // A refused request can be answered with an empty object, which has no "pi" and so
                // leaves the guest unseated.
                Seated = gt.ContainsKey("pi");
            }
            catch (Exception e) when (e is HttpRequestException or TimeoutException or TaskCanceledException or EnvelopeException) { }
        }

        public async Task<double> ChatRoundTripAsync(int index)
        {
            // Continuations run asynchronously so that the measuring loop does not resume inside
            // the socket handler and hold up further messages.
            _chat = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            Interlocked.Exchange(ref _chatSent, Stopwatch.GetTimestamp());
            Send(EventCodes.ChatOrEmoji, new JsonObject { ["type"] = "chat", ["index"] = index });
            try { return await _chat.Task.WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (TimeoutException) { return -1; }
        }

        private async Task<JsonObject> RequestAsync(string code, JsonObject data, string answer)
        {
            var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The waiter must be in place before the send, or a quick answer would find nobody
            // waiting and the request would time out.
            _waiting[answer] = tcs;
            Send(code, data);
            return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        private void Send(string code, JsonNode? data) =>
            _socket?.Emit(EventCodes.Socket.Request, Wire.Wrap(Wire.Request(code, data ?? new JsonObject()), _cipher));

        private void OnMessage(JsonNode? payload)
        {
            if (!Wire.TryUnwrap(payload, _cipher, out var m, out _)) return;
            var code = Wire.CodeOf(m);
            var data = m["data"] as JsonObject ?? new JsonObject();
            if ((string?)m["status"] == MessageStatus.Error)
            {
                Interlocked.Increment(ref Refused);
                if (code == EventCodes.ChatOrEmoji) _chat?.TrySetResult(-1);
                // The empty object ends the wait at once; callers recognise a refusal by the
                // missing fields.
                if (_waiting.TryRemove(code, out var refused)) refused.TrySetResult(new JsonObject());
                return;
            }
            switch (code)
            {
                case EventCodes.GameTable:
                    foreach (var e in data["pi"]?.AsArray() ?? [])
                        if ((string?)e?["_id"] == _id) _seat = (int)e!["si"]!;
                    break;
                // The table relays others' chats as well, so the seat must match: a guest in seat
                // 2 ignores a chat with si 1.
                case EventCodes.ChatOrEmoji when (int?)data["si"] == _seat:
                    _chat?.TrySetResult(Stopwatch.GetElapsedTime(Interlocked.Read(ref _chatSent)).TotalMilliseconds);
                    break;
                // On its own turn the guest draws from the pile; the answer to that draw, in the
                // next case, makes it throw the same card, so play goes on without any choice of
                // cards.
                case EventCodes.UserTurnStart when (int?)data["nt"] == _seat:
                    Send(EventCodes.PickPileCard, null);
                    break;
                case EventCodes.PickPileCard when (int?)data["si"] == _seat:
                    // The clone is required because a JsonNode can have just one parent and this
                    // one still belongs to the received message.
                    Send(EventCodes.ThrowCard, new JsonObject { ["c"] = data["c"]?.DeepClone() });
                    break;
            }
            // Comes after the switch, so the seat is already set when a request waiting for the
            // game table resumes.
            if (_waiting.TryRemove(code, out var tcs)) tcs.TrySetResult(data);
        }

        public async ValueTask DisposeAsync()
        {
            if (_socket is { } s) await s.DisposeAsync();
        }
    }
}
