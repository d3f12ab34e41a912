using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Tonk.Bench.SocketIo;

/// <summary>
/// Round trips per second through a Socket.IO server from 200 connected socket.io-client sockets
/// (four node load generators of 50), each doing sequential echo round trips: our server against
/// the npm socket.io server, same generators, same machine. Besides BenchmarkDotNet's time per
/// round trip, cleanup prints round trips per CPU-second of the server process.
/// The node server is pinned to CPU 1 and the generators to CPUs 2 and up. For a one-core against
/// one-core comparison start the benchmark itself pinned to CPU 0:
/// <c>taskset -c 0 dotnet run -c Release --project bench/Tonk.Bench -- --filter '*EchoThroughput*'</c>
/// (the .NET runtime then sizes its thread pool for one core, as node runs on one thread).
/// </summary>
[Config(typeof(Config))]
public class EchoThroughputBench
{
    private const int Generators = 4;
    private const int ClientsPerGenerator = 50;
    private const int RoundTripsPerClient = 250;
    private const int RoundTripsPerRun = Generators * ClientsPerGenerator * RoundTripsPerClient;

    private readonly List<NodeProcess> _generators = new();
    private WebApplication? _app;
    private NodeProcess? _nodeServer;
    private Process? _serverProcess;
    private const int MeasuredIterations = 8;
    private readonly List<(TimeSpan Wall, TimeSpan Cpu)> _samples = new();

    // Long warm-up: on a busy or single core the JIT needs many seconds to reach its optimised
    // tier, and measuring before that compares half-compiled .NET code with a warmed-up V8.
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1).WithWarmupCount(10).WithIterationCount(MeasuredIterations)
                .WithInvocationCount(1).WithUnrollFactor(1)
                .WithToolchain(InProcessEmitToolchain.Instance));
        }
    }

    private string _label = "";

    [GlobalSetup(Target = nameof(OurServer))]
    public void SetupOurs() => StartOurs(inlineScheduling: false);

    [GlobalSetup(Target = nameof(OurServerInlineScheduling))]
    public void SetupOursInline() => StartOurs(inlineScheduling: true);

    private void StartOurs(bool inlineScheduling)
    {
        _label = inlineScheduling ? "SocketIo (ours, Kestrel inline scheduling)" : "SocketIo (ours)";
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        if (inlineScheduling)
            builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        _app = builder.Build();
        var server = new SocketIoServer();
        server.OnConnection += c => c.On("bench", args => c.Emit("bench", args[0]));
        _app.MapSocketIo("/socket.io/", server);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _serverProcess = Process.GetCurrentProcess();
        StartGenerators(new Uri(address).Port);
    }

    [GlobalSetup(Target = nameof(NodeSocketIoServer))]
    public void SetupNode()
    {
        _label = "socket.io (node)";
        _nodeServer = NodeProcess.Start("bench-server.js", AllCpus >= 4 ? "1" : null);
        int port = int.Parse(_nodeServer.WaitFor("PORT "));
        _serverProcess = _nodeServer.Process;
        StartGenerators(port);
    }

    [Benchmark(OperationsPerInvoke = RoundTripsPerRun)]
    public void OurServer() => Run();

    /// <summary>Same server with Kestrel running socket continuations inline (a host setting; handlers must not block).</summary>
    [Benchmark(OperationsPerInvoke = RoundTripsPerRun)]
    public void OurServerInlineScheduling() => Run();

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTripsPerRun)]
    public void NodeSocketIoServer() => Run();

    [GlobalCleanup]
    public void Cleanup()
    {
        // Warm-up runs call the benchmark too; only the measured ones (the last) count here.
        var measured = _samples.TakeLast(MeasuredIterations).ToList();
        _samples.Clear();
        if (measured.Count > 0)
        {
            double trips = (double)measured.Count * RoundTripsPerRun;
            var wall = TimeSpan.FromTicks(measured.Sum(m => m.Wall.Ticks));
            var cpu = TimeSpan.FromTicks(measured.Sum(m => m.Cpu.Ticks));
            Console.WriteLine($"// SOCKETIO-BENCH {_label}: " +
                $"{trips / wall.TotalSeconds:N0} round trips/s, {trips / cpu.TotalSeconds:N0} round trips per server CPU-second, " +
                $"server used {cpu.TotalSeconds / wall.TotalSeconds:N2} cores (this process sees {System.Environment.ProcessorCount} CPUs)");
        }
        foreach (var generator in _generators)
            generator.Dispose();
        _generators.Clear();
        _nodeServer?.Dispose();
        _app?.StopAsync().GetAwaiter().GetResult();
        _app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // Generators stay off CPU 0 (this process when pinned) and CPU 1 (the node server).
    private static string? GeneratorCpus => AllCpus >= 4 ? $"2-{AllCpus - 1}" : null;

    private static int AllCpus => File.Exists("/proc/cpuinfo")
        ? File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal))
        : System.Environment.ProcessorCount;

    private void StartGenerators(int port)
    {
        for (int i = 0; i < Generators; i++)
            _generators.Add(NodeProcess.Start("bench-client.js", GeneratorCpus, $"http://127.0.0.1:{port}", ClientsPerGenerator.ToString()));
        foreach (var generator in _generators)
            generator.WaitFor("READY");
    }

    private void Run()
    {
        _serverProcess!.Refresh();
        var cpuBefore = _serverProcess.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        foreach (var generator in _generators)
            generator.Send("run " + RoundTripsPerClient);
        foreach (var generator in _generators)
            generator.WaitFor("DONE");
        watch.Stop();
        _serverProcess.Refresh();
        _samples.Add((watch.Elapsed, _serverProcess.TotalProcessorTime - cpuBefore));
    }
}
