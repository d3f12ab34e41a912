/*
 * Reads whole-table totals from the ledger and players tables to show whether chips are conserved.
 * CheckAsync gathers four figures into a Check, whose Balanced condenses three of them;
 * OpenPotsOfAsync narrows the open-pot count to chosen tables.
 */
namespace Tonk.Cluster.Tests.Support;

/// <summary>The chip ledger's invariants, read straight from the shared database.</summary>
public static class Ledger
{
    /// <summary>
    /// A pot is open while its rows do not cancel: a stake of -50 for a player and +50 for the pot
    /// sums to 0 overall, yet leaves one open pot until it is paid out.
    /// </summary>
    public sealed record Check(long Sum, long OpenPots, long Mismatched, long Refunds)
    {
        /// <summary>
        /// Refunds do not count against the balance; they are only reported.
        /// </summary>
        public bool Balanced => Sum == 0 && OpenPots == 0 && Mismatched == 0;
        public override string ToString() =>
            $"ledger sum {Sum}, open pots {OpenPots}, players whose chips differ from their ledger rows {Mismatched}, refund transfers {Refunds}";
    }

    /// <summary>
    /// The queries run one after another, so writes between them can skew the figures. A player
    /// without ledger rows must hold 0 chips to match.
    /// </summary>
    public static async Task<Check> CheckAsync(ClusterDatabase db) => new(
        await db.ScalarAsync<long>("SELECT COALESCE(SUM(amount), 0)::bigint FROM ledger"),
        await db.ScalarAsync<long>("SELECT COUNT(*) FROM (SELECT account FROM ledger WHERE account LIKE 'pot:%' GROUP BY account HAVING SUM(amount) <> 0) o"),
        await db.ScalarAsync<long>("SELECT COUNT(*) FROM players p WHERE p.chips <> (SELECT COALESCE(SUM(amount), 0) FROM ledger l WHERE l.account = p.id)"),
        await db.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE reason = 'refund' AND account LIKE 'pot:%'"));

    /// <summary>Open pots of the given tables' rounds (a table's pots are "pot:&lt;table&gt;:&lt;round&gt;").</summary>
    public static async Task<long> OpenPotsOfAsync(ClusterDatabase db, IEnumerable<string> tables)
    {
        var list = string.Join(",", tables.Select(t => "'" + t.Replace("'", "", StringComparison.Ordinal) + "'"));
        // PostgreSQL rejects an empty IN (), so no tables means no query.
        if (list.Length == 0) return 0;
        // The second colon-separated field is the table: 'pot:t1:7' gives 't1'.
        return await db.ScalarAsync<long>(
            $"SELECT COUNT(*) FROM (SELECT account FROM ledger WHERE split_part(account, ':', 2) IN ({list}) GROUP BY account HAVING SUM(amount) <> 0) o");
    }
}
