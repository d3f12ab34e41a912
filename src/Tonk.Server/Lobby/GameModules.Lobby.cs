using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Rules.Cards;
using Tonk.Server.Accounts;
using Tonk.Server.Bots;
using Tonk.Server.Lobby;
using Tonk.Server.Metrics;
using Tonk.Server.Realtime;
using Tonk.Server.Tables;

namespace Tonk.Server.Hosting;

public static partial class GameModules
{
    static partial void AddGameServices(IServiceCollection services, ServerOptions options)
    {
        // The client paces itself from the same configuration record, so the tables read their timings from it.
        services.AddSingleton(_ => new GameSettings
        {
            CountdownSeconds = options.Config.RST,
            TurnSeconds = options.Config.STT,
            NextRoundSeconds = options.Config.NRT + 1,
        });
        services.AddSingleton<BotRoster>();
        services.AddSingleton<IDeckSource>(sp => new ShuffledDeckSource(sp.GetRequiredService<IRandomSource>()));
        services.AddSingleton(sp => new TableServices(
            sp.GetRequiredService<IAccountStore>(),
            sp.GetRequiredService<IServerClock>(),
            sp.GetRequiredService<IDeckSource>(),
            sp.GetRequiredService<GameSettings>(),
            sp.GetRequiredService<IGameMetrics>(),
            sp.GetRequiredService<BotRoster>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Tables"),
            options.EffectiveChatMessages.Count) { Probe = sp.GetService<ITableRequestProbe>() });
        services.AddSingleton(sp => new LobbyService(
            sp.GetRequiredService<TableServices>(),
            sp.GetRequiredService<IRandomSource>(),
            sp.GetService<ISessionRegistry>(),
            options.Config.EffectiveBootAmountSlot));
        services.AddSingleton<IRequestModule>(sp => sp.GetRequiredService<LobbyService>());
        services.AddSingleton<ILobbyQueries>(sp => sp.GetRequiredService<LobbyService>());
    }
}
