using Tonk.Server.Storage;

namespace Tonk.Server.Economy;

/// <summary>
/// A player's bonus clock as stored: the last daily bonus day and streak, the collect timer's step and end (null
/// when not started, or unreadable: it is started again), and the videos paid on <see cref="VideoDate"/>.
/// Days are "yyyy-MM-dd".
/// </summary>
public sealed record BonusClock(string DailyDate, int DailyStreak, int TimerIndex, DateTimeOffset? TimerReadyAt, string VideoDate, int VideoCount);

/// <summary>
/// The economy's rows, each read or written inside a transaction the account store lends (<see cref="ILedgerScope"/>),
/// so a record and the chips it moves commit together. One implementation per database; the rules live in
/// <see cref="EconomyStore"/>.
/// </summary>
public interface IEconomyRecords
{
    /// <summary>The owner and kept reply of a store transaction already credited, or null.</summary>
    Task<(string Owner, string Reply)?> FindPurchaseAsync(ILedgerScope s, string store, string transactionId);
    /// <summary>Records a credited transaction; a second record of it fails (the write runs again and finds it).</summary>
    Task AddPurchaseAsync(ILedgerScope s, string store, string transactionId, string playerId, string planId, string reply, DateTimeOffset at);

    Task OwnDeckAsync(ILedgerScope s, string playerId, string sku, DateTimeOffset at);
    Task<bool> OwnsDeckAsync(ILedgerScope s, string playerId, string sku);
    Task<IReadOnlySet<string>> OwnedDecksAsync(ILedgerScope s, string playerId);
    Task SetDeckAsync(ILedgerScope s, string playerId, string sku);

    /// <summary>The clock as stored, without creating it; null when there is none yet.</summary>
    Task<BonusClock?> PeekClockAsync(ILedgerScope s, string playerId);
    /// <summary>The clock, created when missing and held until the write commits, so two nodes never pay the same day twice.</summary>
    Task<BonusClock> LockClockAsync(ILedgerScope s, string playerId);
    Task SetDailyAsync(ILedgerScope s, string playerId, string day, int streak);
    Task SetTimerAsync(ILedgerScope s, string playerId, int index, DateTimeOffset readyAt);
    Task SetVideosAsync(ILedgerScope s, string playerId, string day, int count);
}
