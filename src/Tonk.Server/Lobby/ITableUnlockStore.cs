namespace Tonk.Server.Lobby;

/// <summary>
/// Where the table types a rewarded video opened are kept: the database, so a restart or another node still
/// knows them. Synchronous, as the lobby asks only on the rare join above a player's level.
/// </summary>
public interface ITableUnlockStore
{
    /// <summary>Whether the player's unlock of <paramref name="key"/> holds at <paramref name="now"/>.</summary>
    bool HasUnlock(string playerId, string key, DateTimeOffset now);
    /// <summary>Opens <paramref name="key"/> for the player until <paramref name="until"/> (a later unlock extends it).</summary>
    void AddUnlock(string playerId, string key, DateTimeOffset until);
}
