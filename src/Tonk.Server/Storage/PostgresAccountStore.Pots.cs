using Npgsql;
using Tonk.Server.Accounts;

namespace Tonk.Server.Storage;

public sealed partial class PostgresAccountStore
{
    private const string PotPrefix = "pot:";
    /// <summary>First key of the advisory locks that serialise settling one pot across nodes.</summary>
    private const int PotLockSpace = 0x706F74;

    public async Task<IReadOnlyList<PotRefund>> SettleOpenPotsAsync()
    {
        List<string> pots;
        await using (var conn = await _source.OpenConnectionAsync())
        await using (var cmd = Command(conn, null,
                         "SELECT account FROM ledger WHERE account >= 'pot:' AND account < 'pot;' GROUP BY account HAVING SUM(amount) <> 0"))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            pots = [];
            while (await r.ReadAsync()) pots.Add(r.GetString(0));
        }
        // one transaction per pot: a node settling the same pot at once waits, then finds it at zero
        var refunds = new List<PotRefund>();
        foreach (var pot in pots) refunds.AddRange(await SettlePotAsync(pot));
        return refunds;
    }

    public Task<IReadOnlyList<PotRefund>> SettlePotAsync(string pot)
    {
        if (!pot.StartsWith(PotPrefix, StringComparison.Ordinal)) throw new ArgumentException("Not a pot account.", nameof(pot));
        return WriteAsync<IReadOnlyList<PotRefund>>((conn, tx) => SettleLockedPotAsync(conn, tx, pot));
    }

    public async Task<long> TakeRefundNoticesAsync(string playerId)
    {
        await using var conn = await _source.OpenConnectionAsync();
        // one statement: two nodes taking the same notices at once never count one twice
        return await ScalarLongAsync(conn, null,
            "WITH taken AS (DELETE FROM notices WHERE player_id = @p AND kind = 'refund' RETURNING amount) " +
            "SELECT COALESCE(SUM(amount), 0)::bigint FROM taken", ("p", playerId));
    }

    public async Task<long?> FirstDayPrivateLossAsync(string playerId)
    {
        await using var conn = await _source.OpenConnectionAsync();
        await using (var created = Command(conn, null, "SELECT created_at FROM players WHERE id = @p", ("p", playerId)))
        {
            if (await created.ExecuteScalarAsync() is not DateTime at ||
                _clock.UtcNow - new DateTimeOffset(DateTime.SpecifyKind(at, DateTimeKind.Utc)) >= TimeSpan.FromDays(1))
                return null;
        }
        return await ScalarLongAsync(conn, null,
            "SELECT COALESCE(-SUM(l.amount), 0)::bigint FROM ledger l JOIN ledger o ON o.transfer = l.transfer AND o.account <> l.account " +
            "WHERE l.account = @p AND o.account >= 'pot:P' AND o.account < 'pot:Q'", ("p", playerId));
    }

    /// <summary>
    /// Gives a pot back to whoever put chips in: each payer's net stake (boots and penalties less what it
    /// already took out), as transfers from the pot. A settled pot is at zero, so settling again moves nothing.
    /// </summary>
    private async Task<IReadOnlyList<PotRefund>> SettleLockedPotAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string pot)
    {
        await ExecAsync(conn, tx, "SELECT pg_advisory_xact_lock(@space, hashtext(@pot))", ("space", PotLockSpace), ("pot", pot));
        var stakes = new List<(string Player, long Net, bool Deleted, bool Bot)>();
        await using (var cmd = Command(conn, tx,
                         "SELECT o.account, (-SUM(o.amount))::bigint, p.login_type = 'deleted', p.is_bot FROM ledger t " +
                         "JOIN ledger o ON o.transfer = t.transfer AND o.account <> t.account " +
                         "JOIN players p ON p.id = o.account " +
                         "WHERE t.account = @pot GROUP BY o.account, p.login_type, p.is_bot ORDER BY MIN(o.id)", ("pot", pot)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) stakes.Add((r.GetString(0), r.GetInt64(1), r.GetBoolean(2), r.GetBoolean(3)));
        var held = await ScalarLongAsync(conn, tx, "SELECT COALESCE(SUM(amount), 0)::bigint FROM ledger WHERE account = @a", ("a", pot));
        var refunds = new List<PotRefund>();
        foreach (var (player, net, deleted, bot) in stakes)
        {
            var amount = Math.Min(net, held);
            if (amount <= 0) continue;
            held -= amount;
            if (deleted)
            {
                // a closed account's chips belong to the house; its stake goes the same way
                await InsertTransferAsync(conn, tx, IAccountStore.House, pot, amount, "refund");
                continue;
            }
            var balance = await MoveAsync(conn, tx, player, amount, pot, "refund");
            refunds.Add(new PotRefund(pot, player, amount, balance));
            if (bot) continue;
            await ExecAsync(conn, tx, "INSERT INTO notices (player_id, kind, amount, at) VALUES (@p, 'refund', @a, @at)",
                ("p", player), ("a", amount), ("at", _clock.UtcNow.UtcDateTime));
        }
        // chips nobody can be found for (never expected) go to the house, so the pot still ends at zero
        if (held > 0) await InsertTransferAsync(conn, tx, IAccountStore.House, pot, held, "unclaimed pot");
        return refunds;
    }
}
