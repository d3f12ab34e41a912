using BenchmarkDotNet.Running;

namespace Tonk.Bench;

public static class BenchMain
{
    // Every benchmark class in this assembly is offered; pass --filter to choose, e.g. --filter '*Envelope*'.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
}
