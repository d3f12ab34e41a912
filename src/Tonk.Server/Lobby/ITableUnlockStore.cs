namespace Tonk.Server.Lobby;

/// <summary>
/// Where the table types a rewarded video opened are kept: the database, so a restart or another node still
/// knows them. Awaited: a join must not hold a thread while the database answers.
/// </summary>
public interface ITableUnlockStore
{
    /// <summary>Whether the player's unlock of <paramref name="key"/> holds at <paramref name="now"/>.</summary>
    Task<bool> HasUnlockAsync(string playerId, string key, DateTimeOffset now);
    /// <summary>Opens <paramref name="key"/> for the player until <paramref name="until"/> (a later unlock extends it).</summary>
    Task AddUnlockAsync(string playerId, string key, DateTimeOffset until);
}
