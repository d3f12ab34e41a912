using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tonk.Desktop.Startup;

/// <summary>
/// Times the way from the process's start to the first usable screen: marks for each stage (server up, window
/// open, pictures ready, ...) and one log line when the first screen is drawn, all counted from the moment the
/// operating system started the process, so the runtime's own start is in the figure too.
/// </summary>
public sealed class StartupClock
{
    private readonly DateTime _processStart;
    private readonly List<(string Stage, double Seconds)> _marks = new();

    public StartupClock() : this(ProcessStartTime()) { }

    public StartupClock(DateTime processStartUtc) => _processStart = processStartUtc;

    /// <summary>Seconds since the process started.</summary>
    public double Elapsed => (DateTime.UtcNow - _processStart).TotalSeconds;

    /// <summary>Notes that a stage has just ended.</summary>
    public void Mark(string stage)
    {
        double now = Elapsed;
        lock (_marks) _marks.Add((stage, now));
    }

    /// <summary>"login screen drawn 1.84 s after the process started (runtime 0.21 s, server 0.70 s, ...)".</summary>
    public string Summary(string what)
    {
        double now = Elapsed;
        var line = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "{0} drawn {1:0.00} s after the process started", what, now));
        lock (_marks)
        {
            if (_marks.Count == 0) return line.ToString();
            line.Append(" (");
            double last = 0;
            for (int i = 0; i < _marks.Count; i++)
            {
                if (i > 0) line.Append(", ");
                line.Append(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.00} s", _marks[i].Stage, _marks[i].Seconds - last));
                last = _marks[i].Seconds;
            }
            line.Append(string.Format(CultureInfo.InvariantCulture, ", until drawn {0:0.00} s)", now - last));
        }
        return line.ToString();
    }

    private static DateTime ProcessStartTime()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Without the system's start time the clock starts here, which leaves the runtime's start out.
            return DateTime.UtcNow;
        }
    }
}
