using System.Globalization;

namespace Tonk.Bench.Server;

/// <summary>
/// The server's load and soak runs, each on the live server path (the standalone server in its own process,
/// real sockets), printing what it measured:
///   --hostile                 three hostile clients against a control guest's joins, with the server's memory
///   --soak [--rounds N]       bot rounds with guests coming and going, SIGKILL every 300 rounds, ledger checked
///   --logins [--accounts N] [--rounds N] [--warmup N]  200 logins at once with N accounts stored (default 600), after N
///                                          warm-up rounds on other accounts (default none), and the top-players query
///   --joins [--seconds S] [--rounds N] [--against DIR]
///                             200 guests joining and leaving tables, N rounds; with --against, the server built in
///                             DIR runs in turn with this one, round by round
/// The clients of --logins and --joins run in a process of their own, apart from the server's CPUs
/// (--server-cpus LIST, --load-cpus LIST: taskset lists; two thirds of the machine for the server by default).
///   --shuffle                 bot rounds per core with the live shuffle
///   --cluster [--clients N] [--clients2 N] [--seconds S] [--nodes N]
///                             one node against three on PostgreSQL, at 500 and 2,000 clients: rounds/s and request p99
///                             (--clients2 0 runs one client count only; --nodes N runs only that many nodes)
/// Arguments of the form --Tonk:Name=value go to the server under test (--logins); --server-build DIR runs the
/// server built in DIR instead of this program's own (an earlier build, for a before-and-after in one run).
/// </summary>
internal static class ServerCommands
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        string? result = null;
        int Option(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }
        string? Value(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        // settings for the server under test pass through as they are (--Tonk:Name=value)
        var serverSettings = args.Where(a => a.StartsWith("--Tonk:", StringComparison.Ordinal)).ToArray();
        if (args.FirstOrDefault() == "--load-client")
        {
            exitCode = LoadClient.Run(args[1..]);
            return true;
        }
        var build = Array.IndexOf(args, "--server-build");
        if (build >= 0 && build + 1 < args.Length) ServerProcess.BuildFolder = Path.GetFullPath(args[build + 1]);
        if (args.Contains("--hostile")) result = HostileRun.RunAsync().GetAwaiter().GetResult();
        else if (args.Contains("--soak")) result = SoakRun.RunAsync(Option("--rounds", 2000)).GetAwaiter().GetResult();
        else if (args.Contains("--logins")) result = LoginRun.RunAsync(Option("--accounts", 600), serverSettings, LoadSplit.From(args), rounds: Option("--rounds", 5),
            warmup: Option("--warmup", 0)).GetAwaiter().GetResult();
        else if (args.Contains("--joins"))
            result = JoinRun.RunAsync(LoadSplit.From(args), seconds: Option("--seconds", 20), rounds: Option("--rounds", 1),
                against: Value("--against")).GetAwaiter().GetResult();
        else if (args.Contains("--shuffle")) result = ShuffleRun.Run();
        else if (args.Contains("--cluster"))
            result = Cluster.ClusterRun.RunAsync(Option("--clients2", 2000) is var c2 && c2 > 0 ? [Option("--clients", 500), c2] : [Option("--clients", 500)],
                Option("--seconds", 20), Option("--nodes", 0) is var n && n > 0 ? [n] : null).GetAwaiter().GetResult();
        if (result is null) return false;
        Console.WriteLine(result);
        exitCode = result.Contains("FAIL", StringComparison.Ordinal) ? 1 : 0;
        return true;
    }
}
