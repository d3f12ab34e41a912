namespace Engine.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The game's log: lines go to the console (unless muted) and to a ring of the latest lines for an
/// in-game viewer. Thread-safe. Write what happened, never credentials or tokens.
/// </summary>
public sealed class Log
{
    public const int DefaultCapacity = 500;
    private readonly LogLine[] _ring;
    private readonly object _gate = new();
    private readonly Func<DateTime> _now;
    private int _next, _count;

    public Log(int capacity = DefaultCapacity, Func<DateTime>? now = null)
    {
        _ring = new LogLine[Math.Max(1, capacity)];
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>Writes lines to standard output/error as well.</summary>
    public bool ToConsole { get; set; } = true;
    public int Capacity => _ring.Length;

    /// <summary>Raised after a line is added (on the writing thread).</summary>
    public event Action<LogLine>? LineAdded;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message ?? "", _now());
        lock (_gate)
        {
            _ring[_next] = line;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
        if (ToConsole)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + line.Message);
        }
        LineAdded?.Invoke(line);
    }

    /// <summary>The kept lines, oldest first.</summary>
    public List<LogLine> Lines()
    {
        lock (_gate)
        {
            var list = new List<LogLine>(_count);
            int start = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++) list.Add(_ring[(start + i) % _ring.Length]);
            return list;
        }
    }

    public bool Contains(string fragment)
    {
        foreach (var l in Lines()) if (l.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear()
    {
        lock (_gate) { _count = 0; _next = 0; }
    }
}
