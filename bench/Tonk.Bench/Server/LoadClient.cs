using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tonk.Bench.Server;

/// <summary>
/// The clients of --logins and --joins, run as a process of their own (this program again, pinned by the caller):
/// each round's times go to standard output as one line, "round N: ms ms ...", or "joins: ms ms ...", then "done".
///   --load-client logins URL LOGINS ROUNDS ACCOUNTS [WARMUP WARMUP_ACCOUNTS]  (warm-up rounds print "warm-up N: ...")
///   --load-client joins URL CLIENTS SECONDS
/// </summary>
internal static class LoadClient
{
    public static int Run(string[] args)
    {
        try
        {
            var url = new Uri(args[1]);
            int Arg(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
            if (args[0] == "logins")
                LoginsAsync(url, Arg(2), Arg(3), Arg(4), args.Length > 6 ? Arg(5) : 0, args.Length > 6 ? Arg(6) : 0).GetAwaiter().GetResult();
            else if (args[0] == "joins") JoinsAsync(url, Arg(2), Arg(3)).GetAwaiter().GetResult();
            else throw new ArgumentException("unknown load: " + args[0]);
            Console.WriteLine("done");
            return 0;
        }
        catch (Exception e)
        {
            Console.WriteLine("ERROR " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    private static async Task LoginsAsync(Uri url, int logins, int rounds, int accounts, int warmup, int warmupAccounts)
    {
        // the warm-up's devices come after the measured ones, so the measured rounds start with first logins of the day
        for (var w = 0; w < warmup; w++)
            Console.WriteLine($"warm-up {w + 1}: {LoadSplit.Format(await RoundAsync(url, logins, i => accounts + (w * logins + i) % warmupAccounts))}");
        for (var r = 0; r < rounds; r++)
        {
            // the clients' own collections stop their clocks too: told beside the round, so a slow round can be put
            // down to the load generator rather than the server
            var paused = GC.GetTotalPauseDuration();
            var ms = await RoundAsync(url, logins, i => (r * logins + i) % accounts);
            Console.WriteLine($"round {r + 1}: {LoadSplit.Format(ms)}");
            Console.WriteLine(FormattableString.Invariant($"client pauses {r + 1}: {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0.0}"));
        }
    }

    private static async Task<double[]> RoundAsync(Uri url, int logins, Func<int, int> device)
    {
        var players = Enumerable.Range(0, logins).Select(_ => new BenchPlayer(url)).ToList();
        await Task.WhenAll(players.Select(p => p.ConnectAsync()));
        // existing accounts, as returning players; a fresh set of devices each round
        var ms = await Task.WhenAll(players.Select((p, i) => p.LoginAsync("bench-device-" + device(i))));
        foreach (var p in players) await p.DisposeAsync();
        return ms;
    }

    private static async Task JoinsAsync(Uri url, int clients, int seconds)
    {
        var times = new ConcurrentBag<double>();
        var players = Enumerable.Range(0, clients).Select(_ => new BenchPlayer(url)).ToList();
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
        Console.WriteLine($"joins: {LoadSplit.Format(times)}");
    }
}
