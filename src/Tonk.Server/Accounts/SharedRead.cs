using System.Diagnostics;

namespace Tonk.Server.Accounts;

/// <summary>
/// A value every login shows, read at most once per <c>life</c>: a burst of logins would otherwise run the same
/// read once each. Callers that arrive while it is being read share that read; a failed read is not kept.
/// </summary>
public sealed class SharedRead<T>(Func<Task<T>> read, TimeSpan life)
{
    private readonly object _lock = new();
    private Task<T>? _value;
    private long _readAt;

    public Task<T> GetAsync()
    {
        var now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (_value is { } value &&
                (!value.IsCompleted || (value.IsCompletedSuccessfully && Stopwatch.GetElapsedTime(_readAt, now) < life)))
                return value;
            _readAt = now;
            return _value = read();
        }
    }
}
