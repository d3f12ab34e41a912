namespace Tonk.Server.Accounts;

/// <summary>Buddy facts the profile answer shows; provided by the social side when it exists.</summary>
public interface IRelationshipQueries
{
    Task<bool> AreBuddiesAsync(string playerId, string otherId);
    Task<bool> HasBlockedAsync(string playerId, string otherId);
}
