/*
 * Measures socket servers running as child processes, started, commanded and read through
 * PinnedProcess by lines on stdin and stdout. Run parses the options, runs the throughput part and
 * then the memory part, and writes what they report to the console and to a result file. In the
 * throughput part the servers stay up together, each with its own generators, but one at a time
 * gets load; in the memory part each reading has a server to itself. Both parts take their servers
 * from Kinds, which puts npm first, and the ratio code depends on that position. Figures gather in
 * lists with one entry per round, so entries at the same index belong to the same round.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tonk.Bench.SocketIo;

/// <summary>
/// <c>--socket</c>: the socket layer against npm socket.io on equal terms, in one run. Every server runs
/// in its own process pinned to the same single core, one at a time under load; one load generator
/// (node socket.io-client processes) runs on other cores. Two figures:
///   hb echo: replies per second with 200 clients each sending "hb" and waiting for the answer, for the
///            game server's live heartbeat path, the SocketIo library alone and the npm server, in
///            alternating rounds; the ratio to npm is taken per round and reported as min/median/max;
///   idle memory: resident memory per idle connection at 5,000 connections (fresh server, a full
///            collection before each reading, node started with --expose-gc for the same).
/// </summary>
internal static class SocketBenchCommand
{
    private const string Usage = "usage: --socket [--rounds N] [--seconds S] [--warmup S] [--clients N] [--generators N] " +
        "[--idle N] [--memory-rounds N] [--server-cpu C] [--load-cpus LIST] [--servers LIST] [--baseline-build DIR] [--skip-throughput] [--skip-memory]";

    /// <summary>
    /// These are fields, not properties, because Run passes several of them to TryParse as out
    /// arguments. A failed parse overwrites the default, which does no harm because Run then
    /// returns without measuring.
    /// </summary>
    private sealed class Settings
    {
        public int Rounds = 6;
        public double Seconds = 5;
        public double Warmup = 2;
        public int Clients = 200;
        public int Generators = 4;
        public int Idle = 5000;
        public int MemoryRounds = 2;
        /// <summary>
        /// Both CPU lists stay empty until Run fills them from the processor count, before it reads
        /// the options that may replace them.
        /// </summary>
        public string ServerCpu = "";
        public string LoadCpus = "";
        public bool Throughput = true;
        public bool Memory = true;
        public string Servers = "npm,library,tonk";
        /// <summary>
        /// Null means no comparison with another build, and Kinds then adds no baseline entries.
        /// </summary>
        public string? BaselineBuild;
    }

    private enum ServerKind { Npm, Library, Tonk, BaselineLibrary, BaselineTonk }

    /// <summary>
    /// The last arm catches BaselineTonk and any other value, so a new kind needs its own arm or it
    /// will be reported under the baseline server's name.
    /// </summary>
    private static string Label(ServerKind kind) => kind switch
    {
        ServerKind.Npm => "npm socket.io",
        ServerKind.Library => "SocketIo library alone",
        ServerKind.Tonk => "Tonk server, hb path",
        ServerKind.BaselineLibrary => "library alone, baseline build",
        _ => "Tonk server, baseline build",
    };

    /// <summary>The servers to load, npm first (every ratio is to it); a baseline build adds its own two.</summary>
    private static List<ServerKind>? Kinds(Settings s, bool memory)
    {
        // Npm goes in even when the list does not name it, since callers use the first entry as
        // the divisor. With "library,tonk" and a baseline build the result is Npm, Library,
        // BaselineLibrary, Tonk, BaselineTonk; for memory it is Npm, Library, BaselineLibrary.
        var kinds = new List<ServerKind> { ServerKind.Npm };
        foreach (var name in s.Servers.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            ServerKind? kind = name switch
            {
                "npm" => ServerKind.Npm,
                "library" => ServerKind.Library,
                "tonk" => ServerKind.Tonk,
                _ => null,
            };
            // One unknown name rejects the whole list; null is the signal that Run turns into a
            // usage error.
            if (kind is null)
                return null;
            if (memory && kind == ServerKind.Tonk)
                continue; // the game server adds its own per-session state; the target is the socket layer's
            if (!kinds.Contains(kind.Value))
                kinds.Add(kind.Value);
            // The baseline twin comes right after its own kind, so the two are loaded one after
            // the other in either direction of a round. The memory skip above happens first and
            // therefore leaves out BaselineTonk as well.
            if (s.BaselineBuild is not null && kind != ServerKind.Npm)
                kinds.Add(kind == ServerKind.Library ? ServerKind.BaselineLibrary : ServerKind.BaselineTonk);
        }
        return kinds;
    }

    /// <summary>
    /// Returns 2 for a bad option, before any process is started, and 0 after a complete run. A
    /// child that fails or times out surfaces as an exception instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var s = new Settings();
        int cpus = Environment.ProcessorCount;
        // The server gets the last CPU and the load the four before it, so the two do not compete:
        // with 8 processors that is "7" and "3-6". Below 6 processors the load goes to CPU 0.
        s.ServerCpu = (cpus - 1).ToString(CultureInfo.InvariantCulture);
        s.LoadCpus = cpus >= 6 ? $"{cpus - 5}-{cpus - 2}" : "0";
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; the parsers, the length checks and
            // Directory.Exists all turn that into false, so a missing value is reported as a bad
            // option.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool takesValue = true;
            // Each arm stores the value and yields whether it is acceptable. The two skip switches
            // assign false to both the setting and takesValue, then negate that false to report
            // success, so the argument after them is read as the next option.
            bool ok = args[i] switch
            {
                "--rounds" => int.TryParse(value, out s.Rounds) && s.Rounds > 0,
                "--seconds" => double.TryParse(value, CultureInfo.InvariantCulture, out s.Seconds) && s.Seconds > 0,
                "--warmup" => double.TryParse(value, CultureInfo.InvariantCulture, out s.Warmup) && s.Warmup >= 0,
                "--clients" => int.TryParse(value, out s.Clients) && s.Clients > 0,
                "--generators" => int.TryParse(value, out s.Generators) && s.Generators > 0,
                "--idle" => int.TryParse(value, out s.Idle) && s.Idle > 0,
                "--memory-rounds" => int.TryParse(value, out s.MemoryRounds) && s.MemoryRounds > 0,
                "--server-cpu" => (s.ServerCpu = value ?? "").Length > 0,
                "--load-cpus" => (s.LoadCpus = value ?? "").Length > 0,
                "--servers" => (s.Servers = value ?? "").Length > 0,
                "--baseline-build" => Directory.Exists(s.BaselineBuild = value),
                "--skip-throughput" => !(s.Throughput = takesValue = false),
                "--skip-memory" => !(s.Memory = takesValue = false),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"--socket: bad option '{args[i]}'; {Usage}");
                return 2;
            }
            if (takesValue)
                i++;
        }
        // Checked here so that a misspelt name fails before any server starts; RunThroughput and
        // RunMemory rely on this when they treat the result as not null.
        if (Kinds(s, memory: false) is null)
        {
            Console.Error.WriteLine($"--socket: --servers takes a list of npm, library, tonk; {Usage}");
            return 2;
        }
        if (!PinnedProcess.CanPin)
            Console.WriteLine("warning: taskset not found; servers are not pinned, figures are per process, not per core");

        var report = new StringBuilder();
        void Say(string line)
        {
            Console.WriteLine(line);
            report.AppendLine(line);
        }
        Say($"Socket benchmark {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC: servers pinned to CPU {s.ServerCpu}, load generator on CPUs {s.LoadCpus}, " +
            $"load average {LoadAverage()}");
        if (s.BaselineBuild is not null)
            Say($"baseline build: {Path.GetFullPath(s.BaselineBuild)}");
        if (s.Throughput)
            RunThroughput(s, Say);
        if (s.Memory)
            RunMemory(s, Say);
        Say($"load average at the end {LoadAverage()}");
        // The file is written once, at the very end, so a run that throws leaves the file of an
        // earlier run as it was.
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.WriteAllText(Path.Combine("BenchmarkDotNet.Artifacts", "socket-result.txt"), report.ToString());
        return 0;
    }

    /// <summary>Starts a server and returns it with its port.</summary>
    private static (PinnedProcess Server, int Port) StartServer(ServerKind kind, Settings s, List<string> tempDirs)
    {
        string cpu = s.ServerCpu;
        if (kind is ServerKind.Tonk or ServerKind.BaselineTonk)
        {
            // The standalone server with its shipped settings; every bench client comes from loopback.
            var dataDir = Directory.CreateTempSubdirectory("tonk-socket-bench-").FullName;
            // Recorded before the server starts, so the caller's cleanup also covers a folder
            // whose server never came up.
            tempDirs.Add(dataDir);
            var tonk = PinnedProcess.TonkServer(kind == ServerKind.Tonk ? null : s.BaselineBuild, cpu, "--urls", "http://127.0.0.1:0",
                $"--Tonk:DataDir={dataDir}", "--Tonk:Socket:MaxConnectionsPerAddress=0");
            // Port 0 in the address lets the system choose a free port, so the real one is known
            // only from the line the server prints. Waiting for that line also holds the caller
            // back until the server listens.
            return (tonk, new Uri(tonk.WaitFor("Tonk server listening on ")).Port);
        }
        var server = kind switch
        {
            ServerKind.Npm => PinnedProcess.Node("bench-server.js", cpu, ["--expose-gc"]),
            ServerKind.Library => PinnedProcess.Self(cpu, "--socket-serve"),
            _ => PinnedProcess.Bench(s.BaselineBuild!, cpu, "--socket-serve"),
        };
        return (server, int.Parse(server.WaitFor("PORT "), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// All processes are started before the first wait, so they connect at the same time. The wait
    /// for READY from each one keeps connection set-up out of the measurement that follows.
    /// </summary>
    private static List<PinnedProcess> StartGenerators(int port, int generators, int clientsEach, string cpus, string eventName)
    {
        var list = new List<PinnedProcess>();
        for (int i = 0; i < generators; i++)
            list.Add(PinnedProcess.Node("bench-client.js", cpus, null, $"http://127.0.0.1:{port}", clientsEach.ToString(CultureInfo.InvariantCulture), eventName));
        foreach (var generator in list)
            generator.WaitFor("READY");
        return list;
    }

    /// <summary>
    /// Owns one server and its generators for the whole throughput run. The three lists get one
    /// entry each per measured round, in round order; warm-up results are not stored.
    /// </summary>
    private sealed class Loaded(ServerKind kind, PinnedProcess server, List<PinnedProcess> generators) : IDisposable
    {
        public ServerKind Kind => kind;
        public PinnedProcess Server => server;
        public List<PinnedProcess> Generators => generators;
        public List<double> Rates { get; } = new();
        public List<double> Cores { get; } = new();

        /// <summary>Replies per second of the server's own CPU time: per core even when the core was shared.</summary>
        public List<double> PerCpuSecond { get; } = new();

        public void Dispose()
        {
            foreach (var g in generators)
                g.Dispose();
            server.Dispose();
        }
    }

    /// <summary>Every generator runs "for" the given time; replies per second over the slowest generator's span.</summary>
    private static double Load(Loaded target, double seconds, out double cores)
    {
        // CPU time is read before the first command and again after the last DONE, so the
        // difference covers the whole load period.
        var cpuBefore = target.Server.CpuTime();
        var watch = Stopwatch.StartNew();
        int ms = (int)(seconds * 1000);
        // All generators get the command before any answer is awaited, otherwise they would run
        // one after another.
        foreach (var g in target.Generators)
            g.Send("for " + ms.ToString(CultureInfo.InvariantCulture));
        long replies = 0;
        double span = 0;
        foreach (var g in target.Generators)
        {
            // The answer holds the reply count and the elapsed milliseconds. Waiting in list order
            // loses nothing, because each child's lines queue up until they are read.
            var parts = g.WaitFor("DONE").Split(' ');
            replies += long.Parse(parts[0], CultureInfo.InvariantCulture);
            span = Math.Max(span, double.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        watch.Stop();
        // CPU seconds used per second of wall time: 4.5 CPU seconds over 5 seconds gives 0.9
        // cores.
        cores = (target.Server.CpuTime() - cpuBefore).TotalSeconds / watch.Elapsed.TotalSeconds;
        // Replies are summed but the span is the longest one: 400,000 replies with a slowest span
        // of 5,000 ms give 80,000 per second.
        return replies / (span / 1000);
    }

    private static void RunThroughput(Settings s, Action<string> say)
    {
        say("");
        say($"hb echo: {s.Clients} clients ({s.Generators} generator processes), {s.Rounds} rounds of {s.Seconds} s per server " +
            $"after {s.Warmup} s of warm-up each, order alternating per round");
        var kinds = Kinds(s, memory: false)!;
        var loaded = new List<Loaded>();
        var tempDirs = new List<string>();
        try
        {
            foreach (var kind in kinds)
            {
                var (server, port) = StartServer(kind, s, tempDirs);
                loaded.Add(new Loaded(kind, server, StartGenerators(port, s.Generators, s.Clients / s.Generators, s.LoadCpus, "hb")));
            }
            // The JIT needs many seconds on a shared core to reach its optimised code; node gets the same warm-up.
            foreach (var target in loaded)
                Load(target, 20, out _);

            // Npm is the divisor and gets no list of its own, so looking it up in either
            // dictionary would throw.
            var ratios = kinds.Skip(1).ToDictionary(k => k, _ => new List<double>());
            var cpuRatios = kinds.Skip(1).ToDictionary(k => k, _ => new List<double>());
            for (int round = 1; round <= s.Rounds; round++)
            {
                // Odd rounds run forwards and even rounds backwards, so drift in the machine's
                // state does not favour one position. The reversed copy leaves the loaded list
                // untouched, which matters because its first element must remain npm.
                var order = round % 2 == 1 ? loaded : Enumerable.Reverse(loaded).ToList();
                foreach (var target in order)
                {
                    if (s.Warmup > 0)
                        Load(target, s.Warmup, out _);
                    target.Rates.Add(Load(target, s.Seconds, out double cores));
                    target.Cores.Add(cores);
                    // The floor of 0.01 avoids dividing by zero when no CPU time was recorded. At
                    // 80,000 replies per second on 0.8 cores the result is 100,000 per CPU-second.
                    target.PerCpuSecond.Add(target.Rates[^1] / Math.Max(cores, 0.01));
                }
                // Read after every target has run, so the last entries all belong to this round,
                // whichever direction it took.
                double npm = loaded[0].Rates[^1];
                foreach (var target in loaded.Skip(1))
                {
                    ratios[target.Kind].Add(target.Rates[^1] / npm);
                    cpuRatios[target.Kind].Add(target.PerCpuSecond[^1] / loaded[0].PerCpuSecond[^1]);
                }
                say($"  round {round}: " + string.Join(", ", loaded.Select(t =>
                    $"{Label(t.Kind)} {t.Rates[^1]:N0}/s ({t.Cores[^1]:N2} cores)")));
            }
            say("");
            say("| server | replies/s min / median / max | ratio to npm, per round: min / median / max | server cores used (median) | replies per server CPU-second (median) | ratio to npm per CPU-second: min / median / max |");
            say("|---|---|---|---:|---:|---|");
            foreach (var target in loaded)
            {
                bool npmRow = target.Kind == ServerKind.Npm;
                string ratio = npmRow ? "1.00" : Spread(ratios[target.Kind], "N2", "×");
                string cpuRatio = npmRow ? "1.00" : Spread(cpuRatios[target.Kind], "N2", "×");
                say($"| {Label(target.Kind)} | {Spread(target.Rates, "N0", "")} | {ratio} | {Median(target.Cores):N2} | {Median(target.PerCpuSecond):N0} | {cpuRatio} |");
            }
            SayBaselineRatios(loaded, say);
        }
        finally
        {
            // Processes are stopped before the folders are deleted, since a running server may
            // still hold files in its data folder.
            foreach (var target in loaded)
                target.Dispose();
            foreach (var dir in tempDirs)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { /* a leftover temp folder */ }
        }
    }

    /// <summary>This build against the baseline build, round by round (same minutes, same machine state).</summary>
    private static void SayBaselineRatios(List<Loaded> loaded, Action<string> say)
    {
        var pairs = new[] { (ServerKind.Library, ServerKind.BaselineLibrary), (ServerKind.Tonk, ServerKind.BaselineTonk) };
        bool header = false;
        foreach (var (mine, baseline) in pairs)
        {
            var a = loaded.FirstOrDefault(t => t.Kind == mine);
            var b = loaded.FirstOrDefault(t => t.Kind == baseline);
            // A ratio needs both builds, so a pair is left out when its server was not selected or
            // no baseline was given. The header waits for the first complete pair, so no empty
            // table appears.
            if (a is null || b is null)
                continue;
            if (!header)
            {
                say("");
                say("| this build against the baseline | replies/s ratio per round: min / median / max | per CPU-second: min / median / max |");
                say("|---|---|---|");
                header = true;
            }
            // Zip pairs the same round of both builds. Above 1 means this build is faster: 90,000
            // against 75,000 gives 1.20.
            var wall = a.Rates.Zip(b.Rates, (x, y) => x / y).ToList();
            var cpu = a.PerCpuSecond.Zip(b.PerCpuSecond, (x, y) => x / y).ToList();
            say($"| {Label(mine)} | {Spread(wall, "N2", "×")} | {Spread(cpu, "N2", "×")} |");
        }
    }

    private static void RunMemory(Settings s, Action<string> say)
    {
        say("");
        const int perGenerator = 1000;
        // Rounds up, so a partial thousand gets its own process: 2,500 connections need 3
        // generators, which take 1,000, 1,000 and 500.
        int generators = (s.Idle + perGenerator - 1) / perGenerator;
        say($"idle memory: {s.Idle} connections ({generators} generator processes), fresh server per reading, " +
            $"full collection before each reading, {s.MemoryRounds} rounds, order alternating");
        var kinds = Kinds(s, memory: true)!;
        var perConnection = kinds.ToDictionary(k => k, _ => new List<double>());
        for (int round = 1; round <= s.MemoryRounds; round++)
        {
            var order = round % 2 == 1 ? kinds : Enumerable.Reverse(kinds).ToList();
            foreach (var kind in order)
            {
                // The folder list is a throwaway because the memory kinds leave out both Tonk
                // servers, the ones that create data folders.
                var (server, port) = StartServer(kind, s, []);
                // Ends the server when this iteration is left, also on an exception, and after the
                // finally block below has stopped the idle clients. The next reading thus starts
                // with a new process.
                using var _ = server;
                // A few connections first, so code loaded on the first connection is in the baseline.
                foreach (var g in StartGenerators(port, 1, 50, s.LoadCpus, "hb"))
                {
                    // The short echo run exercises the message path as well as the connection, and
                    // the clients then close so that they do not count in the first reading.
                    g.Send("for 500");
                    g.WaitFor("DONE");
                    g.Send("close");
                    g.WaitFor("CLOSED");
                    g.Dispose();
                }
                // Gives the server time to let go of the closed connections before the first
                // reading.
                Thread.Sleep(1000);
                long before = Settled(server);
                var idle = new List<PinnedProcess>();
                try
                {
                    int left = s.Idle;
                    for (int i = 0; i < generators; i++, left -= perGenerator)
                        idle.Add(PinnedProcess.Node("bench-client.js", s.LoadCpus, null, $"http://127.0.0.1:{port}",
                            Math.Min(perGenerator, left).ToString(CultureInfo.InvariantCulture), "hb"));
                    // These generators are never sent "for", so their connections stay open
                    // without echo traffic from a load run.
                    foreach (var g in idle)
                        g.WaitFor("READY");
                    Thread.Sleep(2000);
                    long after = Settled(server);
                    // Growth spread over the connections: from 100 MB to 250 MB with 5,000 idle is
                    // 150 × 1024 / 5,000, about 30.7 KB each.
                    double kb = (after - before) / 1024.0 / s.Idle;
                    perConnection[kind].Add(kb);
                    say($"  round {round}: {Label(kind)}: {before / 1048576.0:N1} MB before, {after / 1048576.0:N1} MB with {s.Idle} idle, {kb:N1} KB per connection");
                }
                finally
                {
                    foreach (var g in idle)
                        g.Dispose();
                }
            }
        }
        say("");
        say("| server | KB per idle connection min / median / max | ratio to npm (median) |");
        say("|---|---|---:|");
        double npm = Median(perConnection[ServerKind.Npm]);
        foreach (var kind in kinds)
            say($"| {Label(kind)} | {Spread(perConnection[kind], "N1", "")} | {Median(perConnection[kind]) / npm:N2} |");
    }

    /// <summary>
    /// Garbage not yet collected would count as connection memory, so the server is told to collect
    /// and the reading waits for its confirmation. The server must understand the "settle" line;
    /// without an answer WaitFor times out.
    /// </summary>
    private static long Settled(PinnedProcess server)
    {
        server.Send("settle");
        server.WaitFor("SETTLED");
        Thread.Sleep(300);
        return server.ResidentBytes();
    }

    /// <summary>
    /// Needs at least one value, since Min and Max throw on an empty list; the option checks
    /// guarantee this by requiring at least one round.
    /// </summary>
    private static string Spread(List<double> values, string format, string unit) =>
        $"{values.Min().ToString(format, CultureInfo.InvariantCulture)}{unit} / {Median(values).ToString(format, CultureInfo.InvariantCulture)}{unit} / " +
        $"{values.Max().ToString(format, CultureInfo.InvariantCulture)}{unit}";

    /// <summary>
    /// Sorts a copy, because the callers' lists must keep round order for pairing. The values 3, 1,
    /// 2 give 2; 1, 2, 3, 4 give 2.5; an empty list gives NaN.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Takes the first three fields, the averages over 1, 5 and 15 minutes, so a reader of the
    /// report can see whether other work disturbed the run.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";
}
