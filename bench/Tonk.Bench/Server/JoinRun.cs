using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tonk.Bench.Server;

/// <summary>200 guests on the standalone server joining a table and leaving it again, over and over; each join timed from "STAJ" to "GT".</summary>
internal static class JoinRun
{
    public static async Task<string> RunAsync(int clients = 200, double seconds = 20)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tonk-joins-" + Guid.NewGuid().ToString("N"));
        var times = new ConcurrentBag<double>();
        await using (var server = await ServerProcess.StartAsync(dir, "http://127.0.0.1:0", "--Tonk:Game:BotWaitSeconds=1000000"))
        {
            var players = Enumerable.Range(0, clients).Select(_ => new BenchPlayer(server.BaseAddress)).ToList();
            await Task.WhenAll(players.Select((p, i) => p.LoginAsync("join-bench-" + i)));
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(players.Select(async (p, i) =>
            {
                var random = new Random(i);
                await Task.Delay(random.Next(500));
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    var ms = await p.JoinAsync(i % 2 == 0 ? "t100" : "t500");
                    if (clock.Elapsed.TotalSeconds > 2) times.Add(ms);
                    await Task.Delay(100 + random.Next(200));
                    await p.LeaveAsync();
                    await Task.Delay(50 + random.Next(100));
                }
            }));
            foreach (var p in players) await p.DisposeAsync();
            await server.StopAsync(TimeSpan.FromSeconds(30));
        }
        Accounts.Remove(dir);
        return $"joins: {clients} guests joining and leaving for {seconds} s (first 2 s not counted)\n  STAJ to GT: {Percentiles.Of(times)}";
    }
}
