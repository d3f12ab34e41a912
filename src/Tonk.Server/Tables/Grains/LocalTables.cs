using System.Collections.Concurrent;

namespace Tonk.Server.Tables.Grains;

/// <summary>The tables whose grains run on this process's silo (metrics, drain on stop, tests).</summary>
public sealed class LocalTables
{
    private readonly ConcurrentDictionary<string, TableActor> _tables = new(StringComparer.Ordinal);

    public IReadOnlyCollection<TableActor> All => (IReadOnlyCollection<TableActor>)_tables.Values;
    public int Count => _tables.Count;

    public TableActor? Find(string tableId) => _tables.TryGetValue(tableId, out var t) ? t : null;

    internal void Add(TableActor table) => _tables[table.Id] = table;
    internal void Remove(TableActor table) => ((ICollection<KeyValuePair<string, TableActor>>)_tables).Remove(new(table.Id, table));

    /// <summary>Waits until every table here has run all of its queued work (tests step a manual clock with this).</summary>
    public async Task WhenIdleAsync()
    {
        foreach (var table in _tables.Values.ToArray()) await table.WhenIdleAsync();
    }
}
