/*
 * Measures how long guests wait for a table, optionally for two server builds side by side.
 * RunAsync goes through the builds within each round and collects one p99 per build and round,
 * then reports their median, minimum and maximum. OneRoundAsync starts a pinned server on a new
 * data folder, runs the clients as a separate process, and reads their times from its output.
 */
using System.Globalization;

namespace Tonk.Bench.Server;

/// <summary>
/// 200 guests on the standalone server joining a table and leaving it again, over and over; each join timed from
/// "STAJ" to "GT". Several rounds, each on a fresh server; with an earlier build to compare against, the two run
/// in turn, round by round, so both see the machine's load of the same minutes.
/// </summary>
internal static class JoinRun
{
    public static async Task<string> RunAsync(LoadSplit split, int clients = 200, int seconds = 20, int rounds = 1, string? against = null)
    {
        var builds = against is null
            ? new[] { ("this build", ServerProcess.BuildFolder) }
            : new[] { ("this build", ServerProcess.BuildFolder), ("against", Path.GetFullPath(against)) };
        var lines = new List<string>();
        // Keyed by the build's label, so the labels must differ.
        var p99s = builds.ToDictionary(b => b.Item1, _ => new List<double>());
        for (var r = 0; r < rounds; r++)
            foreach (var (name, folder) in builds)
            {
                var (times, loadBefore, loadAfter) = await OneRoundAsync(split, folder, clients, seconds);
                var result = Percentiles.Of(times);
                p99s[name].Add(result.P99);
                lines.Add($"  round {r + 1}, {name}: STAJ to GT {result}; load average {loadBefore} -> {loadAfter}");
            }
        var summary = p99s.Select(kv => $"  {kv.Key}: p99 median {Median(kv.Value):F1} ms (min {kv.Value.Min():F1}, max {kv.Value.Max():F1})");
        if (against is not null) summary = summary.Append($"  against = {Path.GetFullPath(against)}");
        return $"joins: {clients} guests joining and leaving for {seconds} s per round (first 2 s not counted), {rounds} round(s)\n" +
               $"  {split}\n" + string.Join('\n', lines) + "\n" + string.Join('\n', summary);
    }

    private static async Task<(List<double> Times, string LoadBefore, string LoadAfter)> OneRoundAsync(LoadSplit split, string folder, int clients, int seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tonk-joins-" + Guid.NewGuid().ToString("N"));
        List<double> times;
        var load = Window.WindowFrameCommand.LoadAverage();
        var own = ServerProcess.BuildFolder;
        // The folder to start from is shared static state, so it is swapped only for the start and
        // put back in the finally block, even when the start fails. Rounds must therefore run one
        // after another.
        ServerProcess.BuildFolder = folder;
        ServerProcess starting;
        try { starting = await ServerProcess.StartPinnedAsync(split.ServerCpus, dir, "http://127.0.0.1:0", "--Tonk:Game:BotWaitSeconds=1000000"); }
        finally { ServerProcess.BuildFolder = own; }
        await using (var server = starting)
        {
            using (var players = SocketIo.PinnedProcess.SelfAsLoad(split.LoadCpus, "--load-client", "joins", server.BaseAddress.ToString(),
                       clients.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture)))
            {
                // The clients print this line only after all logins, the timed period and their
                // disconnects, hence the 120 s on top: a 20 s round may take up to 140 s.
                times = LoadSplit.Parse(players.WaitFor("joins:", TimeSpan.FromSeconds(seconds + 120)));
                players.WaitFor("done");
            }
            await server.StopAsync(TimeSpan.FromSeconds(30));
        }
        // Only after the server has stopped, since it keeps its database in this folder.
        Accounts.Remove(dir);
        return (times, load, Window.WindowFrameCommand.LoadAverage());
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count averages the middle two: 10, 20, 30, 40 gives 25. An empty list would
        // index out of range, so at least one round is needed.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
