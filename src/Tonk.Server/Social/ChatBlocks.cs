using System.Collections.Concurrent;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>
/// Who blocked whom, cached per receiver for the tables' chat relay (which must answer without waiting).
/// An entry is dropped whenever that player's blocks change and read again on the next chat.
/// </summary>
public sealed class ChatBlocks(SocialStore store) : IChatFilter
{
    private readonly ConcurrentDictionary<string, HashSet<string>> _byReceiver = new(StringComparer.Ordinal);

    public bool Mutes(string receiverId, string senderId) =>
        _byReceiver.GetOrAdd(receiverId, store.BlockedIds).Contains(senderId);

    public void Changed(string playerId) => _byReceiver.TryRemove(playerId, out _);
}
