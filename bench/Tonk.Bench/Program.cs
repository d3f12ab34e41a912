using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Tonk.Bench;

/// <summary>
/// Every benchmark class in this assembly is offered through BenchmarkSwitcher; all its options pass through
/// (e.g. --filter '*Envelope*', --list flat). Three additions:
///   --quick      a short in-process job, so the whole set runs in minutes (numbers are rougher);
///   --latency    the request-to-broadcast load run on its own, without BenchmarkDotNet around it
///                (optional --clients N --tables N --seconds S --skip S);
///   --socket     the socket layer against npm socket.io, each server pinned to one core (see SocketBenchCommand).
/// </summary>
public static class BenchMain
{
    /// <summary>The default config plus the median: frame targets are stated as a median, and a few slow
    /// iterations on a shared machine pull the mean away from it.</summary>
    internal static IConfig Config { get; } = DefaultConfig.Instance.AddColumn(StatisticColumn.Median);

    public static int Main(string[] args)
    {
        if (args.FirstOrDefault() == "--socket-serve")
            return SocketIo.SocketServeCommand.Run(args[1..]);
        if (args.Contains("--socket"))
            return SocketIo.SocketBenchCommand.Run(args.Where(a => a != "--socket").ToArray());
        if (Server.ServerCommands.TryRun(args, out var serverRun)) return serverRun;
        if (args.Contains("--latency"))
            return LatencyCommand.Run(args.Where(a => a != "--latency").ToArray());
        // The yardstick of the start-up bench: a .NET program that does nothing but print one line.
        if (args.Length == 1 && args[0] == "--hello")
        {
            Console.WriteLine("hello");
            return 0;
        }
        if (args.Contains("--startup"))
            return Window.StartupCommand.Run(args);
        if (args.Contains("--window-frame"))
            return Window.WindowFrameCommand.Run(args);
        if (args.Contains("--window-reference"))
            return Window.ReferenceScene.Run(args);
        if (args.Contains("--quick"))
            return QuickRun.Run(typeof(BenchMain).Assembly, args.Where(a => a != "--quick").ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args, Config);
        return 0;
    }
}
