namespace Tonk.Server.Accounts;

/// <summary>The dashboard's top players, read at most once per <see cref="Life"/> and shared by the logins meanwhile.</summary>
public sealed class TopPlayersCache(IAccountStore accounts, TimeProvider? time = null)
{
    /// <summary>How long a list is served: a dashboard a second behind the balances is not to be told apart.</summary>
    public static readonly TimeSpan Life = TimeSpan.FromSeconds(1);

    private readonly object _lock = new();
    private SharedRead<IReadOnlyList<PlayerRecord>>? _list;
    private int _count = -1;

    public Task<IReadOnlyList<PlayerRecord>> GetAsync(int count)
    {
        SharedRead<IReadOnlyList<PlayerRecord>> list;
        lock (_lock)
        {
            if (_list is null || _count != count)
            {
                _count = count;
                _list = new SharedRead<IReadOnlyList<PlayerRecord>>(() => accounts.TopByChipsAsync(count), Life, time);
            }
            list = _list;
        }
        return list.GetAsync();
    }
}
