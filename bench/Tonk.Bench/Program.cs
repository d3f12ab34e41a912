using BenchmarkDotNet.Running;

namespace Tonk.Bench;

/// <summary>
/// Every benchmark class in this assembly is offered through BenchmarkSwitcher; all its options pass through
/// (e.g. --filter '*Envelope*', --list flat). Two additions:
///   --quick      a short in-process job, so the whole set runs in minutes (numbers are rougher);
///   --latency    the request-to-broadcast load run on its own, without BenchmarkDotNet around it
///                (optional --clients N --tables N --seconds S --skip S).
/// </summary>
public static class BenchMain
{
    public static int Main(string[] args)
    {
        if (args.Contains("--latency"))
            return LatencyCommand.Run(args.Where(a => a != "--latency").ToArray());
        if (args.Contains("--quick"))
            return QuickRun.Run(typeof(BenchMain).Assembly, args.Where(a => a != "--quick").ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
