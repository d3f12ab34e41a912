namespace Tonk.Server.Lobby.Matchmaking;

/// <summary>
/// One kind's public tables as its matchmaker keeps them: the seats each table last reported, and the seats
/// promised to joiners on their way there. A promised seat counts as taken, so joiners who arrive together spread
/// over the free seats, fullest table first, instead of all trying the same last one. A promise ends when its
/// table reports the player seated, when the player asks again or gives it back, or after <paramref name="promiseMs"/>
/// (a joiner that never arrived).
/// </summary>
internal sealed class SeatBook(Func<long> nowMs, long promiseMs)
{
    private sealed class Table
    {
        public int Seated;
        public int Free;
        /// <summary>Player id to when the promise lapses.</summary>
        public readonly Dictionary<string, long> Promised = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, Table> _tables = new(StringComparer.Ordinal);
    /// <summary>The one table each joiner has been promised a seat at.</summary>
    private readonly Dictionary<string, string> _promiseOf = new(StringComparer.Ordinal);

    public int Seated => _tables.Values.Sum(t => t.Seated);

    /// <summary>
    /// Promises the player a seat at the fullest table with one left, skipping <paramref name="tried"/>
    /// (tables that just refused him); null when none has one.
    /// </summary>
    public string? Promise(string playerId, IReadOnlyCollection<string> tried)
    {
        Forget(playerId);
        var now = nowMs();
        string? best = null;
        var bestTaken = -1;
        foreach (var (id, table) in _tables)
        {
            Lapse(table, now);
            var taken = table.Seated + table.Promised.Count;
            if (table.Free - table.Promised.Count <= 0 || taken <= bestTaken || tried.Contains(id)) continue;
            best = id;
            bestTaken = taken;
        }
        if (best is null) return null;
        _tables[best].Promised[playerId] = now + promiseMs;
        _promiseOf[playerId] = best;
        return best;
    }

    /// <summary>What the table reports after a turn that changed its seats; <paramref name="people"/> are those seated at it now.</summary>
    public void Update(string tableId, int seated, int free, IEnumerable<string> people)
    {
        if (!_tables.TryGetValue(tableId, out var table)) _tables[tableId] = table = new Table();
        table.Seated = seated;
        table.Free = free;
        foreach (var person in people)
            if (table.Promised.Remove(person)) _promiseOf.Remove(person);
    }

    public void Closed(string tableId)
    {
        if (!_tables.Remove(tableId, out var table)) return;
        foreach (var person in table.Promised.Keys) _promiseOf.Remove(person);
    }

    /// <summary>The player will not take the seat he was promised (the table refused him for good).</summary>
    public void Withdraw(string playerId) => Forget(playerId);

    private void Forget(string playerId)
    {
        if (_promiseOf.Remove(playerId, out var tableId) && _tables.TryGetValue(tableId, out var table))
            table.Promised.Remove(playerId);
    }

    private void Lapse(Table table, long now)
    {
        if (table.Promised.Count == 0) return;
        foreach (var (person, until) in table.Promised)
            if (until <= now && table.Promised.Remove(person))
                _promiseOf.Remove(person);
    }
}
