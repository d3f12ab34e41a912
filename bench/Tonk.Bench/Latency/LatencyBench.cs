using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tonk.Bench.Latency;

/// <summary>
/// One timed load run (500 clients, 150 tables, 20 s); the request latency percentiles are printed at the end
/// and written to latency-result.txt, since the mean time of the run itself says nothing about them.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LatencyBench
{
    private LatencyRun.Result? _result;

    [Benchmark]
    public async Task RequestToBroadcast() => _result = await LatencyRun.RunAsync();

    [GlobalCleanup]
    public void Report()
    {
        if (_result is null) return;
        Console.WriteLine("// Latency: " + _result);
        File.WriteAllText("latency-result.txt", _result + Environment.NewLine);
    }
}
