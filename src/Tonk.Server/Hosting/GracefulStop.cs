using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Admin;
using Tonk.Server.Realtime;

namespace Tonk.Server.Hosting;

/// <summary>
/// A normal stop (SIGTERM, Ctrl+C, the host disposed): connected players hear about the maintenance first,
/// no new round is dealt, running rounds may end within the grace, the rest are refunded; then the host
/// goes on to close the sockets. Hooked to the host's stopping signal after the socket server, so it runs
/// first (stopping callbacks run last-registered first) while the sockets still reach the players.
/// </summary>
internal sealed class GracefulStop(IServiceProvider services, ServerOptions options, ILogger<GracefulStop> log)
{
    private int _ran;

    public void Register(IHostApplicationLifetime lifetime) =>
        lifetime.ApplicationStopping.Register(() => RunAsync(CancellationToken.None).GetAwaiter().GetResult());

    public async Task RunAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref _ran, 1) != 0) return;
        var grace = TimeSpan.FromSeconds(Math.Max(0, options.StopGraceSeconds ?? 0));
        var maintenance = services.GetRequiredService<MaintenanceState>();
        var clock = services.GetRequiredService<IServerClock>();
        var now = clock.UtcNow;
        if (maintenance.End is not { } end || end <= now) end = now + grace + TimeSpan.FromMinutes(5);
        maintenance.Schedule(now, end, null, now: true);
        var told = 0;
        foreach (var channel in services.GetRequiredService<ISessionRegistry>().All)
        {
            channel.Send(EventCodes.MaintenanceUpdate, maintenance.MmofData());
            told++;
        }
        log.LogInformation("Stopping: told {Count} players; letting rounds end for up to {Grace} s", told, grace.TotalSeconds);

        if (services.GetService<IGameDrain>() is { } game)
        {
            try { await game.DrainAsync(grace, cancellationToken); }
            catch (Exception e) { log.LogError(e, "Stopping: the tables could not all be closed; the next start refunds their pots"); }
        }
        // anything a table could not give back itself
        var refunds = await services.GetRequiredService<IAccountStore>().SettleOpenPotsAsync();
        if (refunds.Count > 0) log.LogWarning("Stopping: refunded {Count} stakes of unfinished rounds", refunds.Count);

        // each session sends what it still has queued (the notice, the refunds) and then closes
        var closing = services.GetRequiredService<ISessionRegistry>().All.OfType<PlayerSession>().Select(s => s.CloseAsync());
        try { await Task.WhenAll(closing).WaitAsync(TimeSpan.FromSeconds(5), cancellationToken); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { /* the host closes the rest */ }
    }
}
