using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Threading.Channels;

namespace Tonk.Bench.SocketIo;

/// <summary>
/// A child process with line-based stdin/stdout, optionally pinned to CPUs with taskset (which execs the
/// program, so <see cref="Process"/> is the program itself); killed on dispose.
/// </summary>
internal sealed class PinnedProcess : IDisposable
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

    private PinnedProcess(Process process) => Process = process;

    public Process Process { get; }

    public static string InteropDirectory { get; } = FindInteropDirectory();

    /// <summary>A script of tests/interop under node; <paramref name="cpus"/> is a taskset list such as "1" or "2-5".</summary>
    public static PinnedProcess Node(string script, string? cpus, IEnumerable<string>? nodeOptions, params string[] args)
    {
        EnsureNodeModules();
        return Start("node", [.. nodeOptions ?? [], script, .. args], cpus, InteropDirectory);
    }

    /// <summary>This benchmark program again, with other arguments.</summary>
    public static PinnedProcess Self(string? cpus, params string[] args) => StartSelf(cpus, args, null);

    /// <summary>
    /// This program as the load of a server benchmark: hundreds of clients in one process stand for hundreds of
    /// machines, so its collections run on all its cores at once instead of stopping every client for one thread's,
    /// and its young generation is large enough (256 MB a heap) that a round of a few seconds rarely needs one.
    /// </summary>
    public static PinnedProcess SelfAsLoad(string? cpus, params string[] args) => StartSelf(cpus, args,
        new Dictionary<string, string> { ["DOTNET_gcServer"] = "1", ["DOTNET_GCgen0size"] = "0x10000000" });

    private static PinnedProcess StartSelf(string? cpus, string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        var host = Environment.ProcessPath!;
        bool viaDotnet = Path.GetFileNameWithoutExtension(host) == "dotnet";
        string[] all = viaDotnet ? [typeof(PinnedProcess).Assembly.Location, .. args] : args;
        return Start(host, all, cpus, Directory.GetCurrentDirectory(), environment);
    }

    /// <summary>The bench program of another build (its output folder), with other arguments.</summary>
    public static PinnedProcess Bench(string buildDirectory, string? cpus, params string[] args)
    {
        var dir = Path.GetFullPath(buildDirectory);
        return Start(DotnetHost(), [Path.Combine(dir, "Tonk.Bench.dll"), .. args], cpus, dir);
    }

    /// <summary>
    /// The game server's own executable with its shipped settings, built beside this program or in
    /// <paramref name="buildDirectory"/>.
    /// </summary>
    public static PinnedProcess TonkServer(string? buildDirectory, string? cpus, params string[] args)
    {
        var dir = buildDirectory is null ? AppContext.BaseDirectory : Path.GetFullPath(buildDirectory);
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "Tonk.Server.exe" : "Tonk.Server");
        return File.Exists(exe)
            ? Start(exe, args, cpus, dir)
            : Start(DotnetHost(), [Path.Combine(dir, "Tonk.Server.dll"), .. args], cpus, dir);
    }

    // Under "dotnet run" the process path is the host; an apphost-started bench has its own name.
    private static string DotnetHost() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    public static bool CanPin => OperatingSystem.IsLinux() && File.Exists("/usr/bin/taskset");

    private static PinnedProcess Start(string program, string[] args, string? cpus, string workingDirectory,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        bool pin = cpus is not null && CanPin;
        var start = new ProcessStartInfo(pin ? "/usr/bin/taskset" : program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        if (pin)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus!);
            start.ArgumentList.Add(program);
        }
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var child = new PinnedProcess(Process.Start(start)!);
        child.Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                child._lines.Writer.TryComplete();
            else
                child._lines.Writer.TryWrite(e.Data);
        };
        child.Process.BeginOutputReadLine();
        return child;
    }

    /// <summary>The rest of the first line starting with <paramref name="prefix"/>; a line starting with ERROR throws.</summary>
    public string WaitFor(string prefix, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(120));
        while (true)
        {
            string line;
            try
            {
                line = _lines.Reader.ReadAsync(cts.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (ChannelClosedException)
            {
                throw new InvalidOperationException($"{Process.StartInfo.FileName} ended while waiting for '{prefix}'");
            }
            if (line.StartsWith("ERROR", StringComparison.Ordinal))
                throw new InvalidOperationException("child: " + line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line[prefix.Length..].Trim();
        }
    }

    public void Send(string line)
    {
        Process.StandardInput.WriteLine(line);
        Process.StandardInput.Flush();
    }

    /// <summary>Resident memory of the process in bytes (Linux), or the runtime's working set elsewhere.</summary>
    public long ResidentBytes()
    {
        var status = $"/proc/{Process.Id}/status";
        if (File.Exists(status))
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        Process.Refresh();
        return Process.WorkingSet64;
    }

    public TimeSpan CpuTime()
    {
        Process.Refresh();
        return Process.TotalProcessorTime;
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        Process.Dispose();
    }

    private static void EnsureNodeModules()
    {
        if (Directory.Exists(Path.Combine(InteropDirectory, "node_modules", "socket.io")))
            return;
        using var npm = Process.Start(new ProcessStartInfo("npm", "ci --no-audit --no-fund --loglevel=error") { WorkingDirectory = InteropDirectory })!;
        npm.WaitForExit();
        if (npm.ExitCode != 0)
            throw new InvalidOperationException("npm ci failed in " + InteropDirectory);
    }

    private static string FindInteropDirectory([CallerFilePath] string thisFile = "")
    {
        foreach (var start in new[] { Path.GetDirectoryName(thisFile), Directory.GetCurrentDirectory() })
        {
            for (var dir = start is null ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "interop");
                if (File.Exists(Path.Combine(candidate, "package.json")))
                    return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/interop not found");
    }
}
