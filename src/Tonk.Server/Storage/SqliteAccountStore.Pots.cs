/*
 * Returns chips left in pots to the players who staked them. SettleOpenPotsAsync looks for pots
 * whose ledger rows do not sum to zero, while SettlePotAsync takes one by name; both run SettlePot
 * inside a single write, which derives the stakes from the ledger, pays them back and leaves
 * notices for players who are not bots. TakeRefundNoticesAsync later adds up those notices and
 * deletes them. A pot has no stored balance here: what it holds is the sum of its ledger rows.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Tonk.Server.Storage.SqliteCommands;
using Tonk.Server.Accounts;

namespace Tonk.Server.Storage;

public sealed partial class SqliteAccountStore
{
    private const string PotPrefix = "pot:";

    public Task<IReadOnlyList<PotRefund>> SettleOpenPotsAsync() =>
        WriteAsync<IReadOnlyList<PotRefund>>((conn, tx) =>
        {
            // The open pots are listed and settled in the same write, so no stake can land in
            // between. No open pots gives an empty list.
            var refunds = new List<PotRefund>();
            foreach (var pot in OpenPots(conn, tx)) refunds.AddRange(SettlePot(conn, tx, pot));
            return refunds;
        });

    public Task<IReadOnlyList<PotRefund>> SettlePotAsync(string pot)
    {
        // The prefix check keeps a player's id or the house from being emptied as if it were a
        // pot. It throws before anything is queued.
        if (!pot.StartsWith(PotPrefix, StringComparison.Ordinal)) throw new ArgumentException("Not a pot account.", nameof(pot));
        return WriteAsync<IReadOnlyList<PotRefund>>((conn, tx) => SettlePot(conn, tx, pot));
    }

    public async Task<long> TakeRefundNoticesAsync(string playerId)
    {
        // nearly every login has none: look before taking the write lock
        await using (var read = Open())
        using (var any = Command(read, null, "SELECT 1 FROM notices WHERE player_id = $p LIMIT 1"))
        {
            any.Parameters.AddWithValue("$p", playerId);
            // This look covers notices of any kind, so a player with only other kinds goes on to
            // the write below and gets 0 there.
            if (any.ExecuteScalar() is null) return 0;
        }
        return await WriteAsync((conn, tx) =>
        {
            // Sum and delete share one transaction and the same filter, so a refund is reported
            // once and a notice added later waits for the next call. Refunds of 100 and 250 give
            // 350, and 0 on a second call.
            using var sum = Command(conn, tx, "SELECT COALESCE(SUM(amount), 0) FROM notices WHERE player_id = $p AND kind = 'refund'");
            sum.Parameters.AddWithValue("$p", playerId);
            var total = Convert.ToInt64(sum.ExecuteScalar(), CultureInfo.InvariantCulture);
            using var delete = Command(conn, tx, "DELETE FROM notices WHERE player_id = $p AND kind = 'refund'");
            delete.Parameters.AddWithValue("$p", playerId);
            delete.ExecuteNonQuery();
            return total;
        });
    }

    /// <summary>
    /// Net chips lost to pots whose names start with "pot:P" by a player less than a day old. Null
    /// means the question does not apply: no such player, an unreadable creation time, or an
    /// account aged a day or more. Zero means no such pots or an even result, and a net win comes
    /// out negative.
    /// </summary>
    public async Task<long?> FirstDayPrivateLossAsync(string playerId)
    {
        await using var conn = Open();
        using (var created = Command(conn, null, "SELECT created_at FROM players WHERE id = $p"))
        {
            created.Parameters.AddWithValue("$p", playerId);
            if (created.ExecuteScalar() is not string at ||
                !DateTimeOffset.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var since) ||
                _clock.UtcNow - since >= TimeSpan.FromDays(1))
                return null;
        }
        // The self-join on transfer finds the other side of each of the player's ledger rows, and
        // the range keeps those whose other side is such a pot. Paying in 500 and taking out 200
        // leaves rows of -500 and +200, so the result is 300.
        using var cmd = Command(conn, null,
            "SELECT COALESCE(-SUM(l.amount), 0) FROM ledger l JOIN ledger o ON o.transfer = l.transfer AND o.account <> l.account " +
            "WHERE l.account = $p AND o.account >= 'pot:P' AND o.account < 'pot:Q'");
        cmd.Parameters.AddWithValue("$p", playerId);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Pot accounts holding chips: every finished round leaves its pot at zero.</summary>
    private static List<string> OpenPots(SqliteConnection conn, SqliteTransaction tx)
    {
        // a range on the indexed column rather than LIKE, which the index cannot serve
        using var cmd = Command(conn, tx,
            "SELECT account FROM ledger WHERE account >= 'pot:' AND account < 'pot;' GROUP BY account HAVING SUM(amount) <> 0");
        var pots = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) pots.Add(r.GetString(0));
        return pots;
    }

    /// <summary>
    /// Gives a pot back to whoever put chips in: each payer's net stake (boots and penalties less what it
    /// already took out), as transfers from the pot. A settled pot is at zero, so settling again moves nothing.
    /// </summary>
    private List<PotRefund> SettlePot(SqliteConnection conn, SqliteTransaction tx, string pot)
    {
        // For each row of the pot, the join picks the opposite row of the same transfer, and the
        // join to players drops the house. Stakes are negative on the player's side, hence the
        // minus: paying in 300 and taking out 200 nets 100. MIN(o.id) orders players by their
        // first transfer with the pot, which decides who is paid first if the pot runs short.
        var stakes = new List<(string Player, long Net, bool Deleted, bool Bot)>();
        using (var cmd = Command(conn, tx,
                   "SELECT o.account, -SUM(o.amount), p.login_type = 'deleted', p.is_bot FROM ledger t " +
                   "JOIN ledger o ON o.transfer = t.transfer AND o.account <> t.account " +
                   "JOIN players p ON p.id = o.account " +
                   "WHERE t.account = $pot GROUP BY o.account ORDER BY MIN(o.id)"))
        {
            cmd.Parameters.AddWithValue("$pot", pot);
            using var r = cmd.ExecuteReader();
            while (r.Read()) stakes.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2) != 0, r.GetInt64(3) != 0));
        }
        var held = PotBalance(conn, tx, pot);
        var refunds = new List<PotRefund>();
        foreach (var (player, net, deleted, bot) in stakes)
        {
            // The payout is capped by what the pot still holds, so it cannot go below zero. With
            // 250 held and nets of 100 and 300, the first gets 100 and the second 150; somebody
            // who took out more than they put in has a negative net and is skipped.
            var amount = Math.Min(net, held);
            if (amount <= 0) continue;
            held -= amount;
            if (deleted)
            {
                // a closed account's chips belong to the house; its stake goes the same way
                MoveBetween(conn, tx, IAccountStore.House, pot, amount, "refund");
                continue;
            }
            // Recorded as a transfer with the pot, the refund itself lowers the player's net stake
            // the next time it is computed.
            var balance = Move(conn, tx, player, amount, pot, "refund");
            refunds.Add(new PotRefund(pot, player, amount, balance));
            // Bots get their chips and appear in the result, but leave no notice.
            if (bot) continue;
            using var notice = Command(conn, tx, "INSERT INTO notices (player_id, kind, amount, at) VALUES ($p, 'refund', $a, $at)");
            notice.Parameters.AddWithValue("$p", player);
            notice.Parameters.AddWithValue("$a", amount);
            notice.Parameters.AddWithValue("$at", _clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            notice.ExecuteNonQuery();
        }
        // chips nobody can be found for (never expected) go to the house, so the pot still ends at zero
        if (held > 0) MoveBetween(conn, tx, IAccountStore.House, pot, held, "unclaimed pot");
        return refunds;
    }

    /// <summary>
    /// Zero for a pot without ledger rows.
    /// </summary>
    private static long PotBalance(SqliteConnection conn, SqliteTransaction tx, string pot)
    {
        using var cmd = Command(conn, tx, "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account = $a");
        cmd.Parameters.AddWithValue("$a", pot);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>A transfer between two accounts that are not players (the house and a pot): ledger rows only.</summary>
    private void MoveBetween(SqliteConnection conn, SqliteTransaction tx, string to, string from, long amount, string reason)
    {
        // One timestamp and one transfer id tie the two rows together; the amounts +d and -d keep
        // the ledger's total unchanged.
        var at = _clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        using var ledger = Command(conn, tx,
            "INSERT INTO ledger (at, transfer, account, amount, reason) VALUES ($at, $t, $to, $d, $r), ($at, $t, $from, -$d, $r)");
        ledger.Parameters.AddWithValue("$at", at);
        ledger.Parameters.AddWithValue("$t", Guid.NewGuid().ToString("N"));
        ledger.Parameters.AddWithValue("$to", to);
        ledger.Parameters.AddWithValue("$from", from);
        ledger.Parameters.AddWithValue("$d", amount);
        ledger.Parameters.AddWithValue("$r", reason);
        ledger.ExecuteNonQuery();
    }
}
