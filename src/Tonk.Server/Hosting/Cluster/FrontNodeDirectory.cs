using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans.Runtime;
using Tonk.Server.Http;
using Tonk.Server.Metrics;
using Tonk.Server.Realtime;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// The front nodes of the cluster in the shared database: each node writes its socket address and load every
/// second, and reads the others'. A node whose row has gone stale (killed) or that the membership no longer
/// counts as active drops out at once, before Orleans has finished declaring it dead.
/// </summary>
public sealed class FrontNodeDirectory(
    IServiceProvider services, ServerOptions options, LeastLoadedChooser chooser, ILogger<FrontNodeDirectory> log) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);
    /// <summary>A row not refreshed for this long belongs to a node that stopped answering.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(3);

    /// <summary>Rows of nodes gone this long are deleted (a killed node never deletes its own).</summary>
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(10);

    // one tick at a time: two connections are plenty, and the database's connection limit is shared by every node
    private readonly NpgsqlDataSource _db = NpgsqlDataSource.Create(
        new NpgsqlConnectionStringBuilder(options.Database.ConnectionString!) { MaxPoolSize = 2 }.ConnectionString);
    private volatile bool _draining;
    private string? _silo;

    /// <summary>This node's silo, as the directory and the table registry name it.</summary>
    public string Silo => _silo ??= services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();

    public IReadOnlyList<FrontNodeLoad> Nodes => chooser.Nodes;
    public bool IsDraining => _draining;

    /// <summary>From now on no new player is sent here; written at once so the other nodes stop sending too.</summary>
    public async Task MarkDrainingAsync()
    {
        _draining = true;
        try { await ReportAsync(CancellationToken.None); }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException) { log.LogWarning("Could not mark this node as draining: {Error}", e.Message); }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var listen = services.GetRequiredService<ListenAddress>();
        using var timer = new PeriodicTimer(Period);
        var failing = false;
        do
        {
            if (!listen.IsKnown || stoppingToken.IsCancellationRequested) continue;
            try
            {
                await ReportAsync(stoppingToken);
                chooser.Update(await ReadLiveAsync(stoppingToken));
                if (failing) log.LogInformation("The node directory is reachable again");
                failing = false;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException && !stoppingToken.IsCancellationRequested)
            {
                // keep the last read: players still go to nodes that were live a moment ago
                if (!failing) log.LogWarning("The node directory cannot be reached: {Error}", e.Message);
                failing = true;
            }
        }
        while (await NextTickAsync(timer, stoppingToken));
    }

    private static async Task<bool> NextTickAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try { return await timer.WaitForNextTickAsync(stoppingToken); }
        catch (OperationCanceledException) { return false; }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        try
        {
            await using var cmd = _db.CreateCommand("DELETE FROM cluster_nodes WHERE silo = @s");
            cmd.Parameters.AddWithValue("s", Silo);
            await cmd.ExecuteNonQueryAsync(cancellationToken);
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or InvalidOperationException) { /* the row goes stale by itself */ }
    }

    public override void Dispose()
    {
        _db.Dispose();
        base.Dispose();
    }

    private async Task ReportAsync(CancellationToken cancel)
    {
        var self = services.GetRequiredService<BootstrapDocument>().Self();
        await using var cmd = _db.CreateCommand("""
            DELETE FROM cluster_nodes WHERE cluster_id = @c AND seen_at < now() - make_interval(secs => @forget);
            INSERT INTO cluster_nodes (silo, cluster_id, public_host, public_port, proto, sessions, tables, draining, started_at, seen_at)
            VALUES (@s, @c, @h, @p, @proto, @sessions, @tables, @draining, now(), now())
            ON CONFLICT (silo) DO UPDATE SET public_host = @h, public_port = @p, proto = @proto, sessions = @sessions,
                tables = @tables, draining = @draining, seen_at = now()
            """);
        cmd.Parameters.AddWithValue("s", Silo);
        cmd.Parameters.AddWithValue("c", options.Cluster.ClusterId);
        cmd.Parameters.AddWithValue("h", self.Host);
        cmd.Parameters.AddWithValue("p", self.Port);
        cmd.Parameters.AddWithValue("proto", self.Proto);
        cmd.Parameters.AddWithValue("sessions", services.GetRequiredService<ISessionRegistry>().Count);
        cmd.Parameters.AddWithValue("tables", (int)services.GetRequiredService<ServerMetrics>().Tables);
        cmd.Parameters.AddWithValue("draining", _draining);
        cmd.Parameters.AddWithValue("forget", ForgetAfter.TotalSeconds);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    private async Task<IReadOnlyList<FrontNodeLoad>> ReadLiveAsync(CancellationToken cancel)
    {
        var active = ActiveSilos();
        var nodes = new List<FrontNodeLoad>();
        await using var cmd = _db.CreateCommand("""
            SELECT silo, public_host, public_port, proto, sessions, tables, draining FROM cluster_nodes
            WHERE cluster_id = @c AND seen_at > now() - make_interval(secs => @stale)
            ORDER BY silo
            """);
        cmd.Parameters.AddWithValue("c", options.Cluster.ClusterId);
        cmd.Parameters.AddWithValue("stale", StaleAfter.TotalSeconds);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            var silo = r.GetString(0);
            if (silo != Silo && !active.Contains(silo)) continue;
            nodes.Add(new FrontNodeLoad(silo, new FrontNodeEndpoint(r.GetString(1), r.GetString(2), r.GetString(3)), r.GetInt32(4), r.GetInt32(5), r.GetBoolean(6)));
        }
        return nodes;
    }

    /// <summary>The silos the membership counts as active right now.</summary>
    public HashSet<string> ActiveSilos()
    {
        var snapshot = services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot;
        var active = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in snapshot.Members.Values)
            if (member.Status == SiloStatus.Active) active.Add(member.SiloAddress.ToParsableString());
        return active;
    }
}
