/*
 * Fixed refusal wordings, kept as plain constants with no placeholders, so a text that has to name
 * players is extended at its end. Two of them describe the same kind of block from opposite sides:
 * YouBlocked is worded for the player who set it, TheyBlocked for the one who meets it.
 */
namespace Tonk.Server.Social;

/// <summary>Refusal texts of the social requests, shown to players as they are.</summary>
public static class SocialMessages
{
    public const string NoSuchPlayer = "Player not found.";
    public const string NotYourself = "You cannot do that with yourself.";
    public const string NotAPerson = "This player cannot be added as a buddy.";
    public const string AlreadyBuddies = "You are already buddies.";
    public const string AlreadyAsked = "You have already sent a buddy request to this player.";
    public const string YouBlocked = "You have blocked this player. Unblock first.";
    public const string TheyBlocked = "This player does not accept your requests.";
    public const string UnknownRequest = "This buddy request is no longer valid.";
    public const string NotBuddies = "This player is not your buddy.";
    public const string AlreadyBlocked = "This player is already blocked.";
    public const string NotBlocked = "This player is not blocked.";
    public const string NotAtTable = "You are not at a table.";
    public const string TableFull = "The table is full.";
    public const string NoInvitees = "Choose at least one buddy to invite.";
    public const string NotInvited = "You were not invited to this table.";
    /// <summary>
    /// Ends in a colon and a space so that the names can be appended directly.
    /// </summary>
    public const string InvitationRefused = "These players are not taking your invitations: ";
}
