using Orleans;

namespace Tonk.Server.Lobby.Matchmaking;

/// <summary>Which seat shard keeps a player's seat: the same on every silo, so the hash is ours, not the runtime's.</summary>
public static class PlayerSeats
{
    /// <summary>Enough that a burst of logins spreads over many grains; few enough that all stay active.</summary>
    public const int Shards = 128;

    public static ISeatShardGrain Of(IGrainFactory grains, string playerId) =>
        grains.GetGrain<ISeatShardGrain>(ShardOf(playerId));

    /// <summary>FNV-1a over the id's UTF-16 code units (string.GetHashCode differs from process to process).</summary>
    public static int ShardOf(string playerId)
    {
        uint hash = 2166136261;
        foreach (var c in playerId)
        {
            hash = (hash ^ (byte)c) * 16777619;
            hash = (hash ^ (byte)(c >> 8)) * 16777619;
        }
        return (int)(hash % Shards);
    }
}
