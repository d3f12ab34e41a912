using System.Diagnostics;

namespace Tonk.Server.Accounts;

/// <summary>
/// The dashboard's top players, read at most once per <see cref="Life"/>: every login shows the list, and a burst of
/// logins would otherwise run the same query once each. Logins that arrive while it is being read share that read;
/// a failed read is not kept.
/// </summary>
public sealed class TopPlayersCache(IAccountStore accounts)
{
    /// <summary>How long a list is served: a dashboard a second behind the balances is not to be told apart.</summary>
    public static readonly TimeSpan Life = TimeSpan.FromSeconds(1);

    private readonly object _lock = new();
    private Task<IReadOnlyList<PlayerRecord>>? _list;
    private int _count;
    private long _readAt;

    public Task<IReadOnlyList<PlayerRecord>> GetAsync(int count)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (_list is { } list && _count == count &&
                (!list.IsCompleted || (list.IsCompletedSuccessfully && Stopwatch.GetElapsedTime(_readAt, now) < Life)))
                return list;
            _count = count;
            _readAt = now;
            return _list = accounts.TopByChipsAsync(count);
        }
    }
}
