using Tonk.Server.Accounts;
using Tonk.Server.Storage;

namespace Tonk.Server.Social;

/// <summary>A player as a social list shows it.</summary>
public sealed record SocialRow(string Id, string Name, long Chips, string Avatar, string Token = "");

/// <summary>What stands between two players, as seen from the first.</summary>
public sealed record Relation(bool Buddies, bool IBlocked, bool TheyBlocked, bool RequestSent, bool RequestReceived);

public enum AnswerResult { Unknown, Accepted, Declined }

/// <summary>
/// Buddies, requests, blocks, invitations, quests, weekly winnings and the push stand-in's outbox, in the database
/// every node shares. Every list is one query over an index and capped; every change is one transaction.
/// </summary>
public interface ISocialStore : IRelationshipQueries
{
    /// <summary>Buddies, without the players this one has blocked (those are on the blocked list).</summary>
    Task<IReadOnlyList<SocialRow>> BuddiesAsync(string me, int limit);
    Task<IReadOnlyList<SocialRow>> BlockedAsync(string me, int limit);
    /// <summary>Open requests to this player, newest first, each with the token its answer must carry.</summary>
    Task<IReadOnlyList<SocialRow>> RequestsAsync(string me, int limit);
    Task<Relation> RelationOfAsync(string me, string other);
    /// <summary>The players this one has blocked (the chat relay's cache).</summary>
    Task<HashSet<string>> BlockedIdsAsync(string me);

    /// <summary>Opens a request and returns its token, freshly drawn so only the receiver's answer can close it.</summary>
    Task<string> OpenRequestAsync(string from, string to);
    /// <summary>
    /// Closes the open request <paramref name="token"/> from <paramref name="from"/> to <paramref name="me"/>; a token
    /// issued for another request, another receiver or already used closes nothing.
    /// </summary>
    Task<AnswerResult> AnswerAsync(string me, string from, string token, bool accepted);
    /// <summary>Both asked each other: the older request is accepted at once.</summary>
    Task AcceptReverseAsync(string me, string other);
    Task<bool> RemoveBuddyAsync(string me, string other);
    Task<bool> BlockAsync(string me, string other);
    Task<bool> UnblockAsync(string me, string other);

    /// <summary>Records an invitation to a table until <paramref name="until"/> (a later one for the same table replaces it).</summary>
    Task InviteAsync(string invitee, string tableId, DateTimeOffset until);
    /// <summary>Whether the player holds an invitation to the table that has not run out.</summary>
    Task<bool> IsInvitedAsync(string invitee, string tableId, DateTimeOffset now);
    Task ForgetInvitationAsync(string invitee, string tableId);
    /// <summary>Drops the invitations that ran out before <paramref name="now"/>.</summary>
    Task PruneInvitationsAsync(DateTimeOffset now);

    Task<IReadOnlyDictionary<string, (int Progress, bool Done)>> QuestsAsync(string me);
    /// <summary>
    /// Adds progress to open quests and marks those that reach their target as completed, inside the caller's
    /// transaction (the one that pays them). Returns the codes completed by this call: a quest completes once.
    /// </summary>
    Task<IReadOnlyList<string>> AdvanceAsync(ILedgerScope scope, string me, IEnumerable<(string Code, int Delta, int Target)> steps);

    Task AddWeeklyWinAsync(int week, string player, long chips);
    /// <summary>The week's biggest winners with their level, most chips won first.</summary>
    Task<IReadOnlyList<(SocialRow Player, int Level, long Won)>> WeeklyTopAsync(int week, int limit);

    Task AddPushAsync(string player, string kind, string body);
    /// <summary>Removes and returns the player's kept pushes, oldest first.</summary>
    Task<IReadOnlyList<(string Kind, string Body)>> TakePushesAsync(string player);
}
