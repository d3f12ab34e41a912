namespace Tonk.Server.Accounts;

/// <summary>Accounts, chips, levels and the chip ledger. Every chip change goes through TransferAsync.</summary>
public interface IAccountStore
{
    /// <summary>The house account: the counterparty of sign-up chips, bonuses and rewards.</summary>
    public const string House = "house";

    Task<PlayerRecord?> GetAsync(string playerId);

    /// <summary>
    /// The player for a login key (kind + device id or provider id), created with the starting chips
    /// (credited from "house") when new. Name and picture of account logins are refreshed.
    /// </summary>
    Task<PlayerRecord> FindOrCreateAsync(LoginIdentity identity);

    /// <summary>
    /// Moves chips between a player and a counterparty ("pot:&lt;table&gt;:&lt;round&gt;", "house", ...) in ONE transaction:
    /// the player's balance and two ledger rows (player +delta, counterparty -delta). Never lets the balance go
    /// negative: returns Ok=false with nothing written instead.
    /// </summary>
    Task<ChipChangeResult> TransferAsync(string playerId, long delta, string counterparty, string reason);

    /// <summary>Adds level points; a level-up credits its bonus from "house" in the same transaction.</summary>
    Task<LevelChangeResult> AddLevelProgressAsync(string playerId, int points);

    /// <summary>Counts one finished hand (played, won, Tonk, knock).</summary>
    Task RecordHandAsync(string playerId, HandStats stats);

    Task<PlayerRecord> EnsureBotAsync(string botId, string name, string avatar, long chips);

    Task SetAvatarAsync(string playerId, string avatar);

    /// <summary>
    /// Closes an account: its chips go back to "house" and its login and personal data are wiped, so the
    /// same device or provider id starts afresh. The row stays so the ledger still balances. False when unknown.
    /// </summary>
    Task<bool> DeleteAccountAsync(string playerId);

    /// <summary>Players (not bots) by chips, richest first.</summary>
    Task<IReadOnlyList<PlayerRecord>> TopByChipsAsync(int count);

    /// <summary>The sum of every ledger row: 0 when every transfer balanced.</summary>
    Task<long> LedgerSumAsync();

    /// <summary>The sum of one account's ledger rows (a player's rows equal its balance).</summary>
    Task<long> LedgerBalanceAsync(string account);
}

/// <summary>How a login names its player: the kind ("guest", "facebook", ...) and its key within the kind.</summary>
public sealed record LoginIdentity(string Kind, string Key, string Name, string Avatar, string Email);
