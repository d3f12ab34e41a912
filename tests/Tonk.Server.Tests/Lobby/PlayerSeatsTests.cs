using Tonk.Server.Lobby.Matchmaking;
using Xunit;

namespace Tonk.Server.Tests.Lobby;

public sealed class PlayerSeatsTests
{
    // Every silo must find a player's seat in the same shard: these values are fixed by the hash itself, so a
    // process-dependent hash (or a changed one, which would strand seats during a rolling restart) fails here.
    [Theory]
    [InlineData("", 69)]
    [InlineData("g-1", 54)]
    [InlineData("6650c2f1a8e4", 102)]
    [InlineData("Ωmega", 91)]
    public void A_players_shard_is_fixed_by_his_id(string playerId, int shard) =>
        Assert.Equal(shard, PlayerSeats.ShardOf(playerId));

    [Fact]
    public void Player_ids_spread_over_every_shard()
    {
        var counts = new int[PlayerSeats.Shards];
        for (var i = 0; i < 12_800; i++) counts[PlayerSeats.ShardOf($"guest-{i}")]++;
        // 100 on average: no shard empty, none holding more than twice its share
        Assert.All(counts, c => Assert.InRange(c, 1, 200));
    }
}
