using System.Collections.Concurrent;
using Tonk.Server.Hosting;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>
/// Who blocked whom, cached per receiver for the tables' chat relay (which must answer without waiting).
/// An entry is dropped whenever that player's blocks change on this node, and read again after
/// <see cref="Freshness"/> at the latest, so a block made through another node takes hold soon here too.
/// </summary>
public sealed class ChatBlocks(ISocialStore store, IServerClock clock) : IChatFilter
{
    public static readonly TimeSpan Freshness = TimeSpan.FromSeconds(30);

    private readonly ConcurrentDictionary<string, (HashSet<string> Ids, DateTimeOffset ReadAt)> _byReceiver = new(StringComparer.Ordinal);

    public bool Mutes(string receiverId, string senderId)
    {
        var now = clock.UtcNow;
        if (!_byReceiver.TryGetValue(receiverId, out var entry) || now - entry.ReadAt >= Freshness)
            _byReceiver[receiverId] = entry = (store.BlockedIds(receiverId), now);
        return entry.Ids.Contains(senderId);
    }

    public void Changed(string playerId) => _byReceiver.TryRemove(playerId, out _);
}
