using System.Globalization;

namespace Tonk.Bench.Server;

/// <summary>
/// Which CPUs the server under test and its load generator run on: apart, so the clients' own work (200 sockets
/// deciphering every answer) neither steals the server's cores nor is counted as the server's time.
/// </summary>
internal sealed record LoadSplit(string ServerCpus, string LoadCpus)
{
    public static LoadSplit From(string[] args)
    {
        int cpus = Environment.ProcessorCount;
        // two thirds of the machine for the server, the rest for the clients
        int server = Math.Max(1, cpus * 2 / 3);
        var fallback = cpus >= 3
            ? new LoadSplit(server == 1 ? "0" : $"0-{server - 1}", server == cpus - 1 ? $"{server}" : $"{server}-{cpus - 1}")
            : new LoadSplit("0", "0");
        return new LoadSplit(Value(args, "--server-cpus") ?? fallback.ServerCpus, Value(args, "--load-cpus") ?? fallback.LoadCpus);
    }

    public override string ToString() => SocketIo.PinnedProcess.CanPin
        ? $"server on CPUs {ServerCpus}, clients in their own process on CPUs {LoadCpus}"
        : "server and clients in separate processes (taskset missing: not pinned)";

    private static string? Value(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static string Format(IEnumerable<double> values) =>
        string.Join(' ', values.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture)));

    internal static List<double> Parse(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToList();
}
