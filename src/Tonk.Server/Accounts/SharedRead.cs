namespace Tonk.Server.Accounts;

/// <summary>
/// A value every login shows, read at most once per <c>life</c>: a burst of logins would otherwise run the same
/// read once each. Callers that arrive while it is being read share that read; a failed read is not kept.
/// </summary>
public sealed class SharedRead<T>(Func<Task<T>> read, TimeSpan life, TimeProvider? time = null)
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly object _lock = new();
    private Task<T>? _value;
    private long _readAt;

    public Task<T> GetAsync()
    {
        var now = _time.GetTimestamp();
        lock (_lock)
        {
            if (_value is { } value &&
                (!value.IsCompleted || (value.IsCompletedSuccessfully && _time.GetElapsedTime(_readAt, now) < life)))
                return value;
            _readAt = now;
            return _value = read();
        }
    }
}
