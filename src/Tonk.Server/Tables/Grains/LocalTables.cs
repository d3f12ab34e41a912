using System.Collections.Concurrent;

namespace Tonk.Server.Tables.Grains;

/// <summary>The tables whose grains run on this process's silo (metrics, drain on stop, tests).</summary>
public sealed class LocalTables
{
    private readonly ConcurrentDictionary<string, TableActor> _tables = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<TableActor, Action> _reportSeats = new();

    public IReadOnlyCollection<TableActor> All => (IReadOnlyCollection<TableActor>)_tables.Values;
    public int Count => _tables.Count;

    public TableActor? Find(string tableId) => _tables.TryGetValue(tableId, out var t) ? t : null;

    /// <param name="reportSeats">Has the table tell its matchmaker its seats again, in a turn of its own.</param>
    internal void Add(TableActor table, Action reportSeats)
    {
        _tables[table.Id] = table;
        _reportSeats[table] = reportSeats;
    }

    internal void Remove(TableActor table)
    {
        ((ICollection<KeyValuePair<string, TableActor>>)_tables).Remove(new(table.Id, table));
        _reportSeats.TryRemove(table, out _);
    }

    /// <summary>Every table here tells its matchmaker its seats again (one that died with its silo knows none).</summary>
    public void ReportSeatsAgain()
    {
        foreach (var report in _reportSeats.Values) report();
    }

    /// <summary>Waits until every table here has run all of its queued work (tests step a manual clock with this).</summary>
    public async Task WhenIdleAsync()
    {
        foreach (var table in _tables.Values.ToArray()) await table.WhenIdleAsync();
    }
}
