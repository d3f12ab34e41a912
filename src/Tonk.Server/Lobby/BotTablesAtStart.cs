/*
 * Opens the configured number of Classic five-card tables through LobbyService and fills their
 * seats with bots. StartAsync only registers a callback, and the work runs in OpenAsync, which
 * nobody awaits, so a failure while opening is logged there.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tonk.Rules.Round;
using Tonk.Server.Tables;

namespace Tonk.Server.Lobby;

/// <summary>Opens the bot-only tables the settings ask for once the server is up, each filled with bots (load and soak runs).</summary>
internal sealed class BotTablesAtStart(LobbyService lobby, GameSettings settings, IHostApplicationLifetime lifetime, ILogger<BotTablesAtStart> log)
    : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStarted.Register(() => _ = OpenAsync());
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private async Task OpenAsync()
    {
        var type = settings.TableTypes.OrderBy(t => t.Boot).First();
        try
        {
            // A stop is looked for before each table: the one being filled is finished, but no
            // further one is opened.
            for (var i = 0; i < settings.BotTables && !lobby.IsStopping; i++)
            {
                // A refused bot ends the filling of this table only; the loop goes on with the
                // next.
                var table = await lobby.OpenBotTableAsync(GameMode.Classic, 5, type);
                for (var seat = 0; seat < settings.SeatsPerTable; seat++)
                    if (!await table.AddBotAsync()) break;
            }
            log.LogInformation("Opened {Count} bot tables", settings.BotTables);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogError(e, "Could not open the bot tables");
        }
    }
}
