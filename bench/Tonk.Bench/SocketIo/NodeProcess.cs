/*
 * Starts a node script and talks to it in lines. Output lines go from the process's read callback
 * into a channel, where WaitFor takes them in order on the caller's thread, and Send writes
 * commands to standard input. A caller typically waits for a ready line, sends a command and waits
 * for its answer.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Threading.Channels;

namespace Tonk.Bench.SocketIo;

/// <summary>A node script from tests/interop with line-based stdin/stdout; killed on dispose.</summary>
internal sealed class NodeProcess : IDisposable
{
    /// <summary>
    /// Unbounded, so the callback never waits for a reader and lines printed before WaitFor is
    /// called are kept.
    /// </summary>
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

    private NodeProcess(Process process) => Process = process;

    public Process Process { get; }

    public static string InteropDirectory { get; } = FindInteropDirectory();

    /// <summary>Starts node; with <paramref name="cpus"/> (a taskset list such as "1" or "2-14") it is pinned to those CPUs.</summary>
    public static NodeProcess Start(string script, string? cpus, params string[] args)
    {
        // Packages are installed only when socket.io is missing, so later starts skip npm.
        if (!Directory.Exists(Path.Combine(InteropDirectory, "node_modules", "socket.io")))
        {
            using var npm = System.Diagnostics.Process.Start(new ProcessStartInfo("npm", "ci --no-audit --no-fund --loglevel=error") { WorkingDirectory = InteropDirectory })!;
            npm.WaitForExit();
            if (npm.ExitCode != 0)
                throw new InvalidOperationException("npm ci failed in " + InteropDirectory);
        }
        // Without Linux and taskset the CPU list is ignored and node runs unpinned.
        bool pin = cpus is not null && OperatingSystem.IsLinux() && File.Exists("/usr/bin/taskset");
        var start = new ProcessStartInfo(pin ? "/usr/bin/taskset" : "node") { WorkingDirectory = InteropDirectory, RedirectStandardInput = true, RedirectStandardOutput = true };
        if (pin)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus!);
            start.ArgumentList.Add("node");
        }
        start.ArgumentList.Add(script);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var node = new NodeProcess(System.Diagnostics.Process.Start(start)!);
        node.Process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of output. Completing the channel makes a waiting WaitFor fail at
            // once instead of running into its time limit.
            if (e.Data is null)
                node._lines.Writer.TryComplete();
            else
                node._lines.Writer.TryWrite(e.Data);
        };
        node.Process.BeginOutputReadLine();
        return node;
    }

    /// <summary>
    /// Returns the rest of the first line with the prefix: "PORT 4000" with prefix "PORT " gives
    /// "4000". Lines passed over are consumed, so waits must follow the order in which the script
    /// prints.
    /// </summary>
    public string WaitFor(string prefix)
    {
        // The 60 seconds cover the whole wait, however many other lines arrive meanwhile.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = _lines.Reader.ReadAsync(cts.Token).AsTask().GetAwaiter().GetResult();
            if (line.StartsWith("ERROR", StringComparison.Ordinal))
                throw new InvalidOperationException("node: " + line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line[prefix.Length..].Trim();
        }
    }

    public void Send(string line)
    {
        Process.StandardInput.WriteLine(line);
        Process.StandardInput.Flush();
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

    /// <summary>
    /// The compiler fills in this source file's path, so the search climbs from there first, then
    /// from the working directory if the sources are not at that path.
    /// </summary>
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
