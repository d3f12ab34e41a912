using System.Collections.Concurrent;
using Tonk.Server.Hosting;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>
/// Who blocked whom, cached per receiver for the tables' chat relay. An entry is dropped whenever that player's
/// blocks change on this node, and read again after <see cref="Freshness"/> at the latest, so a block made
/// through another node takes hold soon here too. A read is awaited, never waited for on a thread: a burst of
/// chat at many tables must not tie up the thread pool while the database hands out connections. Receivers
/// who ask at once share one read.
/// </summary>
public sealed class ChatBlocks(ISocialStore store, IServerClock clock) : IChatFilter
{
    public static readonly TimeSpan Freshness = TimeSpan.FromSeconds(30);
    private const int SweepAbove = 10_000;

    private sealed class Entry(Task<HashSet<string>> ids, DateTimeOffset readAt)
    {
        public Task<HashSet<string>> Ids { get; } = ids;
        public DateTimeOffset ReadAt { get; } = readAt;
    }

    private readonly ConcurrentDictionary<string, Entry> _byReceiver = new(StringComparer.Ordinal);

    public async ValueTask<bool> MutesAsync(string receiverId, string senderId)
    {
        var now = clock.UtcNow;
        if (!_byReceiver.TryGetValue(receiverId, out var entry) || !Usable(entry, now))
        {
            var fresh = new Entry(store.BlockedIdsAsync(receiverId), now);
            // whoever replaced the old entry first is the read everybody awaits
            entry = entry is null ? _byReceiver.GetOrAdd(receiverId, fresh)
                : _byReceiver.TryUpdate(receiverId, fresh, entry) ? fresh : _byReceiver.GetOrAdd(receiverId, fresh);
            if (_byReceiver.Count > SweepAbove) Sweep(now);
        }
        return (await entry.Ids).Contains(senderId);
    }

    public void Changed(string playerId) => _byReceiver.TryRemove(playerId, out _);

    private static bool Usable(Entry entry, DateTimeOffset now) => now - entry.ReadAt < Freshness && !entry.Ids.IsFaulted && !entry.Ids.IsCanceled;

    /// <summary>Entries too old to be used again are only memory: players who have gone.</summary>
    private void Sweep(DateTimeOffset now)
    {
        foreach (var (id, entry) in _byReceiver)
            if (!Usable(entry, now)) _byReceiver.TryRemove(new KeyValuePair<string, Entry>(id, entry));
    }
}
