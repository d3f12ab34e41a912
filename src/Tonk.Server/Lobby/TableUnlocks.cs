using System.Collections.Concurrent;
using Tonk.Server.Hosting;

namespace Tonk.Server.Lobby;

/// <summary>
/// Table types a finished rewarded video opened above a player's level, per rule mode, as the client's table
/// list keeps them for its run: the unlock holds for the player's later joins of that type (reconnects, restarts
/// and other nodes included, through <see cref="ITableUnlockStore"/>) and is forgotten after <see cref="Lifetime"/>.
/// This node remembers the unlocks it has seen, so a join it already knows asks nothing of the database.
/// </summary>
public sealed class TableUnlocks(IServerClock clock, ITableUnlockStore? store = null)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);
    private const int SweepAbove = 10_000;

    private readonly ConcurrentDictionary<(string Player, string Key), DateTimeOffset> _until = new();

    /// <summary>The client's key: the mode word followed by the table type's id.</summary>
    public static string KeyOf(bool noKnock, string typeId) => (noKnock ? "noKnock" : "classic") + typeId;

    public async ValueTask<bool> HasAsync(string playerId, string key)
    {
        var now = clock.UtcNow;
        if (_until.TryGetValue((playerId, key), out var until) && until > now) return true;
        return store is not null && await store.HasUnlockAsync(playerId, key, now);
    }

    public async Task AddAsync(string playerId, string key)
    {
        var now = clock.UtcNow;
        // stored first: an unlock only this node knew would be lost with it
        if (store is not null) await store.AddUnlockAsync(playerId, key, now + Lifetime);
        if (_until.Count > SweepAbove)
            foreach (var (entry, until) in _until)
                if (until <= now) _until.TryRemove(entry, out _);
        _until[(playerId, key)] = now + Lifetime;
    }
}
