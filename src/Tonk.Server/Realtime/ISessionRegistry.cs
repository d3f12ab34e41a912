namespace Tonk.Server.Realtime;

/// <summary>The logged-in sessions, one per player.</summary>
public interface ISessionRegistry
{
    /// <summary>The live session of a player, or null when the player is not logged in.</summary>
    IPlayerChannel? Find(string playerId);
    IEnumerable<IPlayerChannel> All { get; }
    int Count { get; }
    /// <summary>Raised once when a player's live session ends (its socket closed). A session replaced by a newer login of the same player raises nothing: LoggedIn follows for the new one.</summary>
    event Action<PlayerSession>? Disconnected;
    /// <summary>Raised after a session's login answer has been sent.</summary>
    event Action<PlayerSession>? LoggedIn;
}
