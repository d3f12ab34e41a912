using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tonk.Bench.Server;

/// <summary>The standalone server in its own process: its memory is its own, and it can be killed outright.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>The folder of the server build under test: this program's own unless --server-build names another
    /// (an earlier build, to compare against in the same run).</summary>
    public static string BuildFolder { get; set; } = AppContext.BaseDirectory;
    public int Id => _process.Id;

    public static Task<ServerProcess> StartAsync(string dataDir, string url, params string[] settings) =>
        StartPinnedAsync(null, dataDir, url, settings);

    /// <summary>The server on the CPUs of a taskset list (e.g. "0-9"); unpinned when null or taskset is missing.</summary>
    public static async Task<ServerProcess> StartPinnedAsync(string? cpus, string dataDir, string url, params string[] settings)
    {
        bool pin = cpus is not null && SocketIo.PinnedProcess.CanPin;
        var info = new ProcessStartInfo(pin ? "/usr/bin/taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (pin)
        {
            // taskset execs the program, so the process is the server itself
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus!);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(Path.Combine(BuildFolder, "Tonk.Server.dll"));
        foreach (var a in new[] { "--urls", url, $"--Tonk:DataDir={dataDir}", $"--Tonk:AesKey={BenchPlayer.Key}",
                     $"--Tonk:AesIv={BenchPlayer.Iv}", "--Tonk:TokenSecret=bench", "--Tonk:GuestsPerAddressPerHour=1000000",
                     // every bench client comes from loopback: one address for hundreds of players
                     "--Tonk:Socket:MaxConnectionsPerAddress=2000" }.Concat(settings))
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try { return new ServerProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60))); }
        catch
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
    }

    /// <summary>Resident memory of the server process, in MB (Linux /proc; the .NET figure elsewhere).</summary>
    public double ResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        _process.Refresh();
        return _process.WorkingSet64 / (1024.0 * 1024);
    }

    /// <summary>CPU time the server process has used so far (all its threads, user and system), in ms.</summary>
    public double CpuMilliseconds()
    {
        _process.Refresh();
        return _process.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Kill -9: nothing of the server's own stop runs.</summary>
    public async Task KillAsync()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    /// <summary>A normal stop (SIGTERM), as an operator or a service manager sends it.</summary>
    public async Task StopAsync(TimeSpan limit)
    {
        if (_process.HasExited) return;
        Process.Start("kill", ["-TERM", _process.Id.ToString()])?.WaitForExit();
        try { await _process.WaitForExitAsync().WaitAsync(limit); }
        catch (TimeoutException) { await KillAsync(); }
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    [GeneratedRegex(@"listening on (http\S+)")]
    private static partial Regex Listening();
}
