namespace Tonk.Server.Economy;

/// <summary>
/// Checks the completion token the ad front hands over when a rewarded video was watched to the end.
/// The ad network stand-in implements it (ads area); without an implementation no video is paid.
/// </summary>
public interface IRewardedVideoVerifier
{
    /// <summary>True once for a valid token of this player: a token redeemed is spent.</summary>
    ValueTask<bool> RedeemAsync(string playerId, string token);

    /// <summary>Where the table types a redeemed video opened are kept; null keeps them in this process only.</summary>
    Lobby.ITableUnlockStore? Unlocks => null;
}
