namespace Tonk.Server.Storage;

/// <summary>
/// One open transaction of the account store, lent to another area: its own records and balanced chip moves
/// commit together or not at all. Each database's stores know their own kind of scope (its connection).
/// </summary>
public interface ILedgerScope
{
    /// <summary>The player's balance, or null when there is no such player.</summary>
    Task<long?> ChipsOfAsync(string playerId);

    /// <summary>Moves chips between the player and a counterparty (two ledger rows); returns the new balance.</summary>
    Task<long> TransferAsync(string playerId, long delta, string counterparty, string reason);
}

/// <summary>What the account store lends the other areas: a write transaction shared with the ledger, or a plain read.</summary>
public interface ILedgerTransactions
{
    /// <summary>
    /// Runs <paramref name="work"/> in ONE transaction with the chip moves it makes. It may run again when another node
    /// touched the same rows, so it depends only on what it reads.
    /// </summary>
    Task<T> WriteWithLedgerAsync<T>(Func<ILedgerScope, Task<T>> work);

    /// <summary>Runs reads that move no chips; what they read may be a commit old, so a decision to write is taken again in a write.</summary>
    Task<T> ReadWithLedgerAsync<T>(Func<ILedgerScope, Task<T>> work);
}
