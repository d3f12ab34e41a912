using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans.Runtime;
using Tonk.Server.Accounts;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// The registry of live tables in the shared database, and what the cluster does with the tables of a node that
/// died: once the membership declares a node dead, one survivor takes each of its tables over (a conditional
/// update decides which), refunds the round that was running from the ledger and opens the table again on its own
/// silo with every seat kept; players still online anywhere are sent it, the others get it at their next login.
/// A node that stops on purpose leaves its tables to the others the same way. Pots are only ever settled for
/// tables whose node is gone, never for a live node's.
/// </summary>
public sealed class ClusterTables(IServiceProvider services, ServerOptions options, ILogger<ClusterTables> log)
    : BackgroundService, ITableRegistry, IOpenPotSettlement
{
    public static readonly TimeSpan SweepPeriod = TimeSpan.FromSeconds(1);
    /// <summary>A row whose node the membership does not know at all (its entry long cleaned up) counts as orphaned after this.</summary>
    public static readonly TimeSpan UnknownOwnerAfter = TimeSpan.FromSeconds(60);

    private readonly NpgsqlDataSource _db = NpgsqlDataSource.Create(
        new NpgsqlConnectionStringBuilder(options.Database.ConnectionString!) { MaxPoolSize = 4 }.ConnectionString);
    private string? _silo;
    private string Silo => _silo ??= services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
    private string ClusterId => options.Cluster.ClusterId;

    /// <summary>Tables taken over from dead nodes since start (metrics and tests).</summary>
    public int TakenOver;

    // ----- the registry -----

    public async Task OpenedAsync(TableRecord table)
    {
        await using var cmd = _db.CreateCommand("""
            INSERT INTO cluster_tables (table_id, cluster_id, owner_silo, record, updated_at) VALUES (@t, @c, @o, @r::jsonb, now())
            ON CONFLICT (table_id) DO UPDATE SET owner_silo = @o, record = @r::jsonb, updated_at = now()
            """);
        Bind(cmd, table);
        await ExecuteAsync(cmd, "open");
    }

    /// <summary>A draining node keeps its rows as they stand: the node that takes its tables over seats their people from them.</summary>
    private bool Draining => services.GetService<FrontNodeDirectory>()?.IsDraining == true;

    public async Task ChangedAsync(TableRecord table)
    {
        if (Draining) return;
        // only the owner writes: a node that lost its table (declared dead while it still ran) changes nothing
        await using var cmd = _db.CreateCommand(
            // the table a recovered one replaces stays named, whoever writes the record
            "UPDATE cluster_tables SET record = jsonb_set(@r::jsonb, '{recoveredFrom}', " +
            "COALESCE(to_jsonb(COALESCE(@r::jsonb ->> 'recoveredFrom', record ->> 'recoveredFrom')), 'null'::jsonb)), updated_at = now() " +
            "WHERE table_id = @t AND owner_silo = @o AND cluster_id = @c");
        Bind(cmd, table);
        await ExecuteAsync(cmd, "change");
    }

    public async Task ClosedAsync(string tableId)
    {
        if (Draining) return;
        await DeleteOwnAsync(tableId);
    }

    private async Task DeleteOwnAsync(string tableId)
    {
        await using var cmd = _db.CreateCommand("DELETE FROM cluster_tables WHERE table_id = @t AND owner_silo = @o AND cluster_id = @c");
        cmd.Parameters.AddWithValue("t", tableId);
        cmd.Parameters.AddWithValue("o", Silo);
        cmd.Parameters.AddWithValue("c", ClusterId);
        await ExecuteAsync(cmd, "close");
    }

    public async Task<IReadOnlyList<TableRecord>> SeatedAsync()
    {
        var records = new List<TableRecord>();
        await using var cmd = _db.CreateCommand(
            "SELECT record::text FROM cluster_tables WHERE cluster_id = @c AND jsonb_array_length(record -> 'players') > 0 ORDER BY updated_at DESC");
        cmd.Parameters.AddWithValue("c", ClusterId);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                if (TableRecord.FromJson(r.GetString(0)) is { } record) records.Add(record);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException) { LookupFailed("seats", e); }
        return records;
    }

    public async Task<TableRecord?> HoldingCodeAsync(string code)
    {
        await using var cmd = _db.CreateCommand(
            "SELECT record::text FROM cluster_tables WHERE cluster_id = @c AND record ->> 'privateCode' = @k ORDER BY updated_at DESC LIMIT 1");
        cmd.Parameters.AddWithValue("c", ClusterId);
        cmd.Parameters.AddWithValue("k", code);
        try { return await cmd.ExecuteScalarAsync() is string json ? TableRecord.FromJson(json) : null; }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            LookupFailed("private code", e);
            return null;
        }
    }

    // no worse than before there was a registry to ask: the records start empty
    private void LookupFailed(string what, Exception e) =>
        log.LogWarning("Could not look up {What} in the cluster registry: {Error}", what, e.Message);

    private void Bind(NpgsqlCommand cmd, TableRecord table)
    {
        cmd.Parameters.AddWithValue("t", table.Id);
        cmd.Parameters.AddWithValue("c", ClusterId);
        cmd.Parameters.AddWithValue("o", Silo);
        cmd.Parameters.AddWithValue("r", table.ToJson());
    }

    private async Task ExecuteAsync(NpgsqlCommand cmd, string what)
    {
        try { await cmd.ExecuteNonQueryAsync(); }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            // the table plays on; should this node die meanwhile, its pots are still found by their table's row or its absence
            log.LogWarning("Could not {What} a table in the cluster registry: {Error}", what, e.Message);
        }
    }

    // ----- pots nobody will finish -----

    /// <summary>
    /// At start-up: the open pots of tables no node has registered (a table registers before its first round, so
    /// these belong to nobody). Pots of tables a dead node still holds are the sweep's, once the membership has spoken.
    /// </summary>
    public Task<IReadOnlyList<PotRefund>> SettleAsync() => SettleUnownedPotsAsync(includeOwn: false);

    /// <summary>After this node's own stop: also the pots of tables it still holds.</summary>
    public Task<IReadOnlyList<PotRefund>> SettleOwnAsync() => SettleUnownedPotsAsync(includeOwn: true);

    private async Task<IReadOnlyList<PotRefund>> SettleUnownedPotsAsync(bool includeOwn)
    {
        var pots = new List<string>();
        await using (var cmd = _db.CreateCommand("""
            SELECT l.account FROM ledger l
            WHERE l.account >= 'pot:' AND l.account < 'pot;'
            GROUP BY l.account HAVING SUM(l.amount) <> 0
            """))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) pots.Add(r.GetString(0));
        if (pots.Count == 0) return [];

        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        await using (var cmd = _db.CreateCommand("SELECT table_id, owner_silo FROM cluster_tables WHERE cluster_id = @c"))
        {
            cmd.Parameters.AddWithValue("c", ClusterId);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) owners[r.GetString(0)] = r.GetString(1);
        }
        var store = services.GetRequiredService<IAccountStore>();
        var refunds = new List<PotRefund>();
        foreach (var pot in pots)
        {
            var owned = owners.TryGetValue(TableOfPot(pot), out var owner);
            if (owned && !(includeOwn && owner == Silo)) continue;
            refunds.AddRange(await store.SettlePotAsync(pot));
        }
        return refunds;
    }

    /// <summary>"pot:&lt;table&gt;:&lt;round&gt;" → the table id.</summary>
    public static string TableOfPot(string pot)
    {
        var body = pot["pot:".Length..];
        var cut = body.LastIndexOf(':');
        return cut < 0 ? body : body[..cut];
    }

    // ----- the sweep -----

    /// <summary>The owner of a stopped node's tables, waiting for another node to take them over.</summary>
    public const string Waiting = "";

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(SweepPeriod);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try { await SweepAsync(stoppingToken); }
                // a grain call that fails while a node's death is being settled must not end the sweeps for good
                catch (Exception e) when (e is NpgsqlException or TimeoutException or OrleansException && !stoppingToken.IsCancellationRequested)
                {
                    log.LogWarning("Could not look for the tables of dead nodes: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { /* stopping */ }
    }

    /// <summary>Takes over every table whose node the membership declared dead, that a stopped node left, or whose node it no longer knows.</summary>
    public async Task SweepAsync(CancellationToken cancel = default)
    {
        var members = services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members;
        var status = new Dictionary<string, SiloStatus>(StringComparer.Ordinal);
        foreach (var (address, member) in members) status[address.ToParsableString()] = member.Status;
        // a node that is not itself active (starting, or stopping) takes nothing over
        if (!status.TryGetValue(Silo, out var mine) || mine != SiloStatus.Active || Draining) return;

        var orphans = new List<(string Table, string Owner, string Record)>();
        await using (var cmd = _db.CreateCommand(
                         "SELECT table_id, owner_silo, record::text, now() - updated_at > make_interval(secs => @unknown) FROM cluster_tables WHERE cluster_id = @c"))
        {
            cmd.Parameters.AddWithValue("c", ClusterId);
            cmd.Parameters.AddWithValue("unknown", UnknownOwnerAfter.TotalSeconds);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel))
            {
                var owner = r.GetString(1);
                var orphaned = owner == Waiting || (status.TryGetValue(owner, out var s) ? s == SiloStatus.Dead : r.GetBoolean(3));
                if (orphaned) orphans.Add((r.GetString(0), owner, r.GetString(2)));
            }
        }
        foreach (var (table, owner, json) in orphans)
        {
            if (cancel.IsCancellationRequested) return;
            await TakeOverAsync(table, owner, json);
        }
        foreach (var (address, s) in status)
            if (s == SiloStatus.Dead && _deadSeen.Add(address)) _lastDeath = System.Diagnostics.Stopwatch.StartNew();
        if (_lastDeath is { } since && since.Elapsed < CheckAfterDeath && ++_sweeps % 2 == 0) await ReplaceUnreachableAsync();
        await SendRecoveredTablesAsync(cancel);
    }

    private async Task TakeOverAsync(string tableId, string formerOwner, string json)
    {
        await using (var claim = _db.CreateCommand(
                         "UPDATE cluster_tables SET owner_silo = @me, updated_at = now() WHERE table_id = @t AND owner_silo = @former AND cluster_id = @c"))
        {
            claim.Parameters.AddWithValue("me", Silo);
            claim.Parameters.AddWithValue("t", tableId);
            claim.Parameters.AddWithValue("former", formerOwner);
            claim.Parameters.AddWithValue("c", ClusterId);
            // another survivor was quicker
            if (await claim.ExecuteNonQueryAsync() == 0) return;
        }
        Interlocked.Increment(ref TakenOver);
        var node = formerOwner.Length == 0 ? "(stopped)" : formerOwner;
        var refunds = await SettleTablePotsAsync(tableId);
        var record = TableRecord.FromJson(json);
        if (record is { Players.Count: > 0 } && services.GetService<ITableRecovery>() is { } recovery)
        {
            string? reopened = null;
            try { reopened = await recovery.RecoverAsync(record); }
            catch (Exception e) when (e is not OutOfMemoryException) { log.LogError(e, "Could not open table {Table} again", tableId); }
            if (reopened is not null)
            {
                // its players still online at other nodes are sent there by those nodes' sweeps
                await using (var mark = _db.CreateCommand(
                                 "UPDATE cluster_tables SET record = jsonb_set(record, '{recoveredFrom}', to_jsonb(@old::text)), updated_at = now() WHERE table_id = @t"))
                {
                    mark.Parameters.AddWithValue("old", tableId);
                    mark.Parameters.AddWithValue("t", reopened);
                    await mark.ExecuteNonQueryAsync();
                }
                await DeleteOwnAsync(tableId);
                log.LogInformation("Took over table {Table} of node {Node} as {New}: {Players} seats kept, {Refunds} stakes refunded",
                    tableId, node, reopened, record.Players.Count, refunds);
                return;
            }
        }
        await DeleteOwnAsync(tableId);
        log.LogInformation("Closed table {Table} of node {Node}; {Refunds} stakes refunded", tableId, node, refunds);
    }

    /// <summary>How long after a node's death this node checks that the cluster still reaches its own tables.</summary>
    public static readonly TimeSpan CheckAfterDeath = TimeSpan.FromSeconds(60);
    private readonly HashSet<string> _deadSeen = new(StringComparer.Ordinal);
    private System.Diagnostics.Stopwatch? _lastDeath;
    private int _sweeps;

    /// <summary>
    /// A table of this node that the cluster lost the way to (see <see cref="ITableRecovery.UnreachableHereAsync"/>)
    /// is as good as a dead node's: its running round is refunded and it opens again, reachable, seats kept.
    /// </summary>
    private async Task ReplaceUnreachableAsync()
    {
        if (services.GetService<ITableRecovery>() is not { } recovery) return;
        foreach (var tableId in await recovery.UnreachableHereAsync())
        {
            string? json = null;
            await using (var cmd = _db.CreateCommand("SELECT record::text FROM cluster_tables WHERE table_id = @t AND owner_silo = @me"))
            {
                cmd.Parameters.AddWithValue("t", tableId);
                cmd.Parameters.AddWithValue("me", Silo);
                json = await cmd.ExecuteScalarAsync() as string;
            }
            recovery.ForgetHere(tableId);
            log.LogWarning("Table {Table} is no longer reachable through the cluster; opening it again", tableId);
            if (json is null) await SettleTablePotsAsync(tableId);
            else await TakeOverAsync(tableId, Silo, json);
        }
    }

    private RecoveredSeats? _sentAgain;

    /// <summary>
    /// Players online at this node whose table another node opened again after its node died: their socket never
    /// dropped, or they logged in before the table was back, so nothing asks for it; the snapshot brings them there.
    /// </summary>
    private async Task SendRecoveredTablesAsync(CancellationToken cancel)
    {
        var sessions = services.GetRequiredService<Realtime.ISessionRegistry>();
        if (sessions.Count == 0 || services.GetService<ITableRecovery>() is not { } recovery) return;
        _sentAgain ??= new RecoveredSeats(recovery, log);
        var due = new List<(string Player, string Table, string Former)>();
        await using (var cmd = _db.CreateCommand("""
            SELECT table_id, record ->> 'recoveredFrom', jsonb_array_elements_text(record -> 'players') FROM cluster_tables
            WHERE cluster_id = @c AND record ->> 'recoveredFrom' IS NOT NULL AND updated_at > now() - make_interval(secs => @recent)
            """))
        {
            cmd.Parameters.AddWithValue("c", ClusterId);
            cmd.Parameters.AddWithValue("recent", services.GetRequiredService<Tables.GameSettings>().DisconnectGraceSeconds);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel))
            {
                var (table, former, player) = (r.GetString(0), r.GetString(1), r.GetString(2));
                if (sessions.Find(player) is not null) due.Add((player, table, former));
            }
        }
        await _sentAgain.SendAsync(due, cancel);
    }

    /// <summary>A stopping node leaves its tables to the others: the first to sweep opens each again, seats kept.</summary>
    public async Task HandOverAsync()
    {
        await using var cmd = _db.CreateCommand(
            "UPDATE cluster_tables SET owner_silo = @waiting, updated_at = now() WHERE cluster_id = @c AND owner_silo = @me AND jsonb_array_length(record -> 'players') > 0");
        cmd.Parameters.AddWithValue("waiting", Waiting);
        cmd.Parameters.AddWithValue("c", ClusterId);
        cmd.Parameters.AddWithValue("me", Silo);
        var handed = await cmd.ExecuteNonQueryAsync();
        await using var rest = _db.CreateCommand("DELETE FROM cluster_tables WHERE cluster_id = @c AND owner_silo = @me");
        rest.Parameters.AddWithValue("c", ClusterId);
        rest.Parameters.AddWithValue("me", Silo);
        await rest.ExecuteNonQueryAsync();
        log.LogInformation("Stopping: {Count} tables left for the other nodes to open again", handed);
    }

    private async Task<int> SettleTablePotsAsync(string tableId)
    {
        var pots = new List<string>();
        await using (var cmd = _db.CreateCommand(
                         "SELECT account FROM ledger WHERE account >= @from AND account < @to GROUP BY account HAVING SUM(amount) <> 0"))
        {
            // every round's pot of this table: "pot:<id>:" up to the next character after ':'
            cmd.Parameters.AddWithValue("from", $"pot:{tableId}:");
            cmd.Parameters.AddWithValue("to", $"pot:{tableId};");
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) pots.Add(r.GetString(0));
        }
        var store = services.GetRequiredService<IAccountStore>();
        var count = 0;
        foreach (var pot in pots) count += (await store.SettlePotAsync(pot)).Count;
        return count;
    }

    public override void Dispose()
    {
        _db.Dispose();
        base.Dispose();
    }
}
