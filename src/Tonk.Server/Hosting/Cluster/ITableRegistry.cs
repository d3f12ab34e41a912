namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// The tables this node runs, as the shared database keeps them for the other nodes: written when a table opens,
/// when its people or its round change, and removed when it closes. Alone there is nobody to tell.
/// </summary>
public interface ITableRegistry
{
    /// <summary>Before the table's first round: from then on a dead node's pots can be told apart from a live one's.</summary>
    Task OpenedAsync(TableRecord table);
    Task ChangedAsync(TableRecord table);
    Task ClosedAsync(string tableId);
    /// <summary>Every table someone sits at, the latest changed first: what seat records lost with their silo are taken from.</summary>
    Task<IReadOnlyList<TableRecord>> SeatedAsync();
    /// <summary>The record of the table that holds the private code: what a code record lost with its silo is taken from.</summary>
    Task<TableRecord?> HoldingCodeAsync(string code);
}

/// <summary>One node alone: every table is its own and nobody else could take one over.</summary>
public sealed class LocalTableRegistry : ITableRegistry
{
    public Task OpenedAsync(TableRecord table) => Task.CompletedTask;
    public Task ChangedAsync(TableRecord table) => Task.CompletedTask;
    public Task ClosedAsync(string tableId) => Task.CompletedTask;
    public Task<IReadOnlyList<TableRecord>> SeatedAsync() => Task.FromResult<IReadOnlyList<TableRecord>>([]);
    public Task<TableRecord?> HoldingCodeAsync(string code) => Task.FromResult<TableRecord?>(null);
}

/// <summary>Opens again a table a dead node held, and brings its players back to it.</summary>
public interface ITableRecovery
{
    /// <summary>
    /// Opens the table again under a new id (its old rounds' pots stay apart) with every person's seat kept for
    /// him; the new id, or null when it could not open.
    /// </summary>
    Task<string?> RecoverAsync(TableRecord table);
    /// <summary>A player logged in at this node who sat at <paramref name="formerTableId"/> gets the new table's snapshot.</summary>
    Task<SeatAgain> SeatAgainHereAsync(string playerId, string tableId, string formerTableId);
    /// <summary>
    /// Tables running on this node that the cluster no longer routes to: a node's death lost their directory entry
    /// and a call from elsewhere started a fresh, empty grain under the same id, so they cannot run their own work.
    /// </summary>
    Task<IReadOnlyList<string>> UnreachableHereAsync();
    /// <summary>Drops such a table from this node's list once another has replaced it.</summary>
    void ForgetHere(string tableId);
}

public enum SeatAgain
{
    /// <summary>He is back at the table.</summary>
    Back,
    /// <summary>Nothing to do: he is not connected here, or sits at another table now.</summary>
    Elsewhere,
    /// <summary>The table did not take him back (worth another try).</summary>
    Refused,
}
