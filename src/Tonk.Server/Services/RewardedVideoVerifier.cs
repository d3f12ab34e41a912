using Tonk.Server.Economy;

namespace Tonk.Server.Services;

/// <summary>The video bonus's check: the token must be one the view check signed for this player, and unspent.</summary>
public sealed class RewardedVideoVerifier(RewardTokens tokens, Lobby.ITableUnlockStore? unlocks = null) : IRewardedVideoVerifier
{
    public ValueTask<bool> RedeemAsync(string playerId, string token) => new(tokens.TryRedeemAsync(token, playerId));

    public Lobby.ITableUnlockStore? Unlocks => unlocks;
}
