using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Admin;
using Tonk.Server.Realtime;

namespace Tonk.Server.Hosting;

/// <summary>
/// A normal stop (SIGTERM, Ctrl+C, the host disposed): connected players hear about the maintenance first
/// (in a cluster: the node stops taking players and they move to another node instead), no new round is
/// dealt, running rounds may end within the grace, the rest are refunded; then the host goes on to close the sockets. Hooked to the host's stopping signal after the socket server, so it runs
/// first (stopping callbacks run last-registered first) while the sockets still reach the players.
/// </summary>
internal sealed class GracefulStop(IServiceProvider services, ServerOptions options, ILogger<GracefulStop> log)
{
    private int _ran;
    /// <summary>How long the tables may take to close after the grace.</summary>
    private static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(5);

    public void Register(IHostApplicationLifetime lifetime) =>
        lifetime.ApplicationStopping.Register(() => RunAsync(CancellationToken.None).GetAwaiter().GetResult());

    public async Task RunAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref _ran, 1) != 0) return;
        var grace = TimeSpan.FromSeconds(Math.Max(0, options.StopGraceSeconds ?? 0));
        // in a cluster the other nodes go on: nobody new is sent here, and the players move instead of waiting
        var directory = services.GetService<Cluster.FrontNodeDirectory>();
        if (directory is not null) await directory.MarkDrainingAsync();
        var maintenance = services.GetRequiredService<MaintenanceState>();
        var clock = services.GetRequiredService<IServerClock>();
        var now = clock.UtcNow;
        if (maintenance.End is not { } end || end <= now) end = now + grace + TimeSpan.FromMinutes(5);
        maintenance.Schedule(now, end, null, now: true);
        var told = 0;
        if (directory is null)
            foreach (var channel in services.GetRequiredService<ISessionRegistry>().All)
            {
                channel.Send(EventCodes.MaintenanceUpdate, maintenance.MmofData());
                told++;
            }
        log.LogInformation("Stopping: told {Count} players; letting rounds end for up to {Grace} s", told, grace.TotalSeconds);

        if (services.GetService<IGameDrain>() is { } game)
        {
            // a table that cannot close must not hold the rest of the stop (the refunds, the hand-over) back
            try { await game.DrainAsync(grace, cancellationToken).WaitAsync(grace + CloseLimit, cancellationToken); }
            catch (Exception e)
            {
                var open = services.GetService<Lobby.LobbyService>()?.Tables.Where(t => !t.IsClosed).Select(t => t.Id).ToList() ?? [];
                log.LogError(e, "Stopping: {Count} tables could not all be closed ({Tables}); their pots are refunded below", open.Count, string.Join(", ", open.Take(10)));
            }
        }
        // anything a table could not give back itself
        var tables = services.GetService<Cluster.ClusterTables>();
        try
        {
            var refunds = tables is not null ? await tables.SettleOwnAsync() : await services.GetRequiredService<IOpenPotSettlement>().SettleAsync();
            if (refunds.Count > 0) log.LogWarning("Stopping: refunded {Count} stakes of unfinished rounds", refunds.Count);
        }
        // the players must still be let go; the next start (or the other nodes) settle what is left
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException or InvalidOperationException)
        {
            log.LogError("Stopping: the open pots could not be settled now: {Error}", e.Message);
        }
        if (tables is not null)
        {
            try { await tables.HandOverAsync(); }
            catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException) { log.LogWarning("Stopping: could not hand the tables over: {Error}", e.Message); }
        }

        // each session sends what it still has queued (the notice, the refunds) and then closes; in a cluster
        // the players' clients reconnect through the bootstrap, which names another node
        var closing = services.GetRequiredService<ISessionRegistry>().All.OfType<PlayerSession>().Select(s => s.CloseAsync());
        try { await Task.WhenAll(closing).WaitAsync(TimeSpan.FromSeconds(5), cancellationToken); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { /* the host closes the rest */ }
    }
}
