using System.Diagnostics;

namespace Tonk.Bench.Window;

/// <summary>
/// The X display the window benches draw on: the one in DISPLAY, or a virtual one (Xvfb) started for the run
/// on a free display number and stopped at the end.
/// </summary>
internal sealed class Display : IDisposable
{
    private readonly Process? _xvfb;

    private Display(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    public static Display Open(bool forceVirtual)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!forceVirtual && !string.IsNullOrEmpty(current)) return new Display(current, null);
        for (int n = 150; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
            var xvfb = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited; i++) Thread.Sleep(100);
            if (File.Exists($"/tmp/.X11-unix/X{n}")) return new Display($":{n}", xvfb);
            xvfb.Dispose();
        }
        throw new InvalidOperationException("no X display: set DISPLAY or install Xvfb");
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
