using System.Diagnostics;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;

namespace Tonk.Bench.Server;

/// <summary>
/// "GL" against the standalone server with many accounts stored: 200 connected guests send their logins at
/// once, timed from each send to its answer; and the top-players query every login runs, timed on its own.
/// </summary>
internal static class LoginRun
{
    /// <summary>Accounts the warm-up rounds log in with, apart from the measured ones (so those stay first logins).</summary>
    private const int WarmupAccounts = 600;

    public static async Task<string> RunAsync(int accounts, string[] serverSettings, LoadSplit split, int logins = 200, int rounds = 5,
        int warmup = 0)
    {
        var dir = await Accounts.PrepareAsync(accounts + (warmup > 0 ? WarmupAccounts : 0));
        try
        {
            var query = TimeTopPlayers(dir);
            var times = new List<double>();
            var cold = new List<double>();
            var perRound = new List<string>();
            var handlers = "";
            var cpu = new List<double>();
            var load = WindowLoad();
            await using (var server = await ServerProcess.StartPinnedAsync(split.ServerCpus, dir, "http://127.0.0.1:0", serverSettings))
            {
                // the server answers before its silo runs; logins then skip the seat look-up, so round 1 would leave
                // the first grain calls (and their compilation) to round 2
                await WaitForSiloAsync(server.BaseAddress);
                using (var clients = SocketIo.PinnedProcess.SelfAsLoad(split.LoadCpus, "--load-client", "logins", server.BaseAddress.ToString(),
                           Text(logins), Text(rounds), Text(accounts), Text(warmup), Text(WarmupAccounts)))
                {
                    for (var w = 0; w < warmup; w++)
                    {
                        var ms = LoadSplit.Parse(clients.WaitFor($"warm-up {w + 1}:"));
                        if (w > 0) cold.AddRange(ms);
                        if (w < 3 || w == warmup - 1) perRound.Add($"    warm-up round {w + 1}: {Percentiles.Of(ms)}");
                    }
                    var cpuBefore = server.CpuMilliseconds();
                    var gcBefore = await GcAsync(server.BaseAddress);
                    for (var r = 0; r < rounds; r++)
                    {
                        var ms = LoadSplit.Parse(clients.WaitFor($"round {r + 1}:"));
                        times.AddRange(ms);
                        // the server's CPU for the round: its 200 connects and logins and what each login pushes after
                        var cpuNow = server.CpuMilliseconds();
                        cpu.Add((cpuNow - cpuBefore) / logins);
                        cpuBefore = cpuNow;
                        // a device's first login of the day pays the daily bonus (a write); a later one only reads
                        var firstToday = (r + 1) * logins <= accounts ? "first logins of the day" : "again the same day";
                        // read as the round's answers are in: the next round's connects may already be under way
                        var gcNow = await GcAsync(server.BaseAddress);
                        var clientPauses = clients.WaitFor($"client pauses {r + 1}:");
                        perRound.Add($"    round {r + 1} ({firstToday}): {Percentiles.Of(ms)}; server: {gcNow - gcBefore}; clients paused {clientPauses} ms");
                        gcBefore = gcNow;
                    }
                    clients.WaitFor("done");
                }
                using var http = new HttpClient();
                handlers = (await http.GetStringAsync(new Uri(server.BaseAddress, "metrics")));
                await server.StopAsync(TimeSpan.FromSeconds(30));
            }
            // without a warm-up the first round pays for compiling the server's paths; it is left out
            var measured = warmup > 0 ? times : times.Skip(logins).ToList();
            var which = warmup > 0 ? $"rounds 1-{rounds}, after {warmup} warm-up rounds" : $"rounds 2-{rounds} (the server's first requests compiled)";
            var cpuMeasured = warmup > 0 ? cpu : cpu.Skip(1);
            return $"logins: {accounts:N0} accounts stored, {rounds} x {logins} logins at once {string.Join(' ', serverSettings)}\n" +
                   $"  {split}; load average {load} -> {WindowLoad()}\n" +
                   (warmup > 0
                       ? $"  warm-up ({warmup} rounds from the server's start, on {WarmupAccounts} other accounts), rounds 2-{warmup}: {Percentiles.Of(cold)}\n"
                       : $"  GL send to answer, every round: {Percentiles.Of(times)}\n") +
                   $"  {which}: {Percentiles.Of(measured)}\n" +
                   $"  server CPU per login (its connect, login and pushes), {which}: median {Median(cpuMeasured):0.00} ms " +
                   $"(per round: {string.Join(' ', cpu.Select(c => c.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))})\n" +
                   string.Join('\n', perRound) + "\n" +
                   $"  top-players query alone: {query}\n" +
                   $"  the server's own metrics after the run: {handlers}";
        }
        finally
        {
            Accounts.Remove(dir);
        }
    }

    private static async Task WaitForSiloAsync(Uri server)
    {
        using var http = new HttpClient();
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(60))
        {
            var metrics = System.Text.Json.Nodes.JsonNode.Parse(await http.GetStringAsync(new Uri(server, "metrics")));
            // an earlier build without the silo's count has no "grains" at all: nothing to wait for
            if (metrics?["grains"] is not { } grains || grains["total"] is not null) return;
            await Task.Delay(50);
        }
        throw new TimeoutException("the server's silo did not start within 60 s");
    }

    /// <summary>The server's collections so far and their pauses (none from an earlier build without them).</summary>
    private static async Task<GcFigures> GcAsync(Uri server)
    {
        using var http = new HttpClient();
        var gc = System.Text.Json.Nodes.JsonNode.Parse(await http.GetStringAsync(new Uri(server, "metrics")))?["gc"];
        return gc is null ? new GcFigures(0, 0, 0, 0)
            : new GcFigures((int)gc["gen0"]!, (int)gc["gen1"]!, (int)gc["gen2"]!, (double)gc["pauseMs"]!);
    }

    private readonly record struct GcFigures(int Gen0, int Gen1, int Gen2, double PauseMs)
    {
        public static GcFigures operator -(GcFigures a, GcFigures b) =>
            new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.PauseMs - b.PauseMs);

        // every collection counts in gen0's figure too
        public override string ToString() => FormattableString.Invariant(
            $"collections {Gen0} (gen1 {Gen1}, gen2 {Gen2}), paused {PauseMs:0.0} ms");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static string WindowLoad() => Window.WindowFrameCommand.LoadAverage();

    private static Percentiles TimeTopPlayers(string dir)
    {
        // on a copy: this build's store brings the file to its own schema, which an earlier server build would refuse
        var copy = Directory.CreateTempSubdirectory("tonk-top-").FullName;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, "tonk.db*")) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            return TimeTopPlayersIn(copy);
        }
        finally
        {
            Accounts.Remove(copy);
        }
    }

    private static Percentiles TimeTopPlayersIn(string dir)
    {
        var options = new ServerOptions();
        using var store = new SqliteAccountStore(Path.Combine(dir, "tonk.db"), options, new LevelRules(options), new SystemServerClock());
        store.TopByChipsAsync(10).GetAwaiter().GetResult();
        var times = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var started = Stopwatch.GetTimestamp();
            store.TopByChipsAsync(options.TopUsersCount).GetAwaiter().GetResult();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return Percentiles.Of(times);
    }
}
