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

    /// <summary>The player with this login as it stands, or null when a login would create one (nothing is written).</summary>
    Task<PlayerRecord?> FindAsync(string kind, string key);

    /// <summary>The id of the player with this login, or null when a login would create one.</summary>
    Task<string?> FindLoginAsync(string kind, string key);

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

    /// <summary>
    /// Refunds every pot still holding chips (rounds a stop or crash cut short): each payer gets its net stake
    /// back as a transfer from the pot, and a refund notice for its next login. Settling twice moves nothing.
    /// </summary>
    Task<IReadOnlyList<PotRefund>> SettleOpenPotsAsync();

    /// <summary>The same for one pot (a round abandoned by a table that closes).</summary>
    Task<IReadOnlyList<PotRefund>> SettlePotAsync(string pot);

    /// <summary>The chips refunded to the player since its last login (0 when none); the notices are used up.</summary>
    Task<long> TakeRefundNoticesAsync(string playerId);

    /// <summary>
    /// For an account less than a day old: its net loss so far at private tables (whose pots are named
    /// "pot:P..."); null for an older account.
    /// </summary>
    Task<long?> FirstDayPrivateLossAsync(string playerId);

    /// <summary>The sum of every ledger row: 0 when every transfer balanced.</summary>
    Task<long> LedgerSumAsync();

    /// <summary>The sum of one account's ledger rows (a player's rows equal its balance).</summary>
    Task<long> LedgerBalanceAsync(string account);
}

/// <summary>One payer's stake given back from an unfinished round's pot; <paramref name="Balance"/> is its new chip count.</summary>
public sealed record PotRefund(string Pot, string PlayerId, long Amount, long Balance);

/// <summary>How a login names its player: the kind ("guest", "facebook", ...) and its key within the kind.</summary>
public sealed record LoginIdentity(string Kind, string Key, string Name, string Avatar, string Email);
