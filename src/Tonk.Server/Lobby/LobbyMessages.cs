/*
 * Holds the texts LobbyService sends with an error status through Refuse, or returns from
 * JoinTableByIdAsync when an invitation cannot be followed.
 */
namespace Tonk.Server.Lobby;

/// <summary>Refusal texts of the lobby, shown to players as they are.</summary>
public static class LobbyMessages
{
    /// <summary>
    /// Joining takes twice the table's boot: at a boot of 500, a player with 999 chips is refused
    /// and one with 1,000 passes.
    /// </summary>
    public const string NotEnoughCoins = "You do not have enough coins to play!";
    public const string NoSuchTable = "This table is not available.";
    public const string LevelTooLow = "Your level is too low for this table.";
    public const string BadStake = "Please choose an entry amount from the list.";
    public const string BadGameType = "Unknown game type.";
    public const string NoPrivateTable = "No table was found with this code.";
    public const string PrivateTableFull = "This table is full.";
    public const string NotAtTable = "You are not at a table.";
    public const string TableGone = "That table is no longer running.";
    public const string TooManyWrongCodes = "Too many wrong codes. Please wait a few minutes before trying again.";
    public const string JoinUnderWay = "Please wait, you are already being seated.";
    public const string ServerStopping = "The server is about to restart. Please try again in a few minutes.";
}
