namespace Tonk.Server.Services;

/// <summary>A rewarded video's view, registered at its start.</summary>
public sealed record OpenView(string Network, string Unit, string User, DateTimeOffset Started);

/// <summary>
/// The rewarded videos' records in the database every node shares: views started and not yet finished, and the
/// tokens already spent, so a token is paid once whichever node it is shown to.
/// </summary>
public interface IRewardStore
{
    /// <summary>Spends a token's nonce; false when it was spent before. It is remembered until <paramref name="keepUntil"/>.</summary>
    Task<bool> TrySpendAsync(string nonce, DateTimeOffset keepUntil, DateTimeOffset now);

    /// <summary>Registers a view; when <paramref name="most"/> are open already, the oldest tenth is dropped first.</summary>
    Task OpenViewAsync(string id, OpenView view, int most);
    Task<OpenView?> FindViewAsync(string id);
    /// <summary>Closes a view; true for the one caller that closed it.</summary>
    Task<bool> CloseViewAsync(string id);
}
