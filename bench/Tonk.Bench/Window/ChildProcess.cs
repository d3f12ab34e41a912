using System.Diagnostics;
using System.Threading.Channels;

namespace Tonk.Bench.Window;

/// <summary>A program run for a bench, optionally pinned to CPUs with taskset, whose output lines are read as they come; killed on dispose.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly Channel<(string Line, long At)> _lines = Channel.CreateUnbounded<(string, long)>();

    public ChildProcess(string file, IEnumerable<string> args, string? cpus, IDictionary<string, string>? environment = null)
    {
        bool pin = cpus is not null && File.Exists("/usr/bin/taskset");
        var start = new ProcessStartInfo(pin ? "/usr/bin/taskset" : file) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (pin)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus!);
            start.ArgumentList.Add(file);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        StartedAt = Stopwatch.GetTimestamp();
        _process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {file}");
        void Read(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            _lines.Writer.TryWrite((e.Data, Stopwatch.GetTimestamp()));
        }
        _process.OutputDataReceived += Read;
        _process.ErrorDataReceived += Read;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) => _lines.Writer.TryComplete();
    }

    /// <summary>Stopwatch timestamp just before the process was started.</summary>
    public long StartedAt { get; }

    /// <summary>The next line that starts with <paramref name="prefix"/> (with the time it arrived), or null when the program ends or time runs out first.</summary>
    public (string Line, long At)? WaitFor(string prefix, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            while (true)
            {
                var item = _lines.Reader.ReadAsync(cts.Token).AsTask().GetAwaiter().GetResult();
                if (item.Line.StartsWith(prefix, StringComparison.Ordinal)) return item;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            return null;
        }
    }

    public void WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) Dispose();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
