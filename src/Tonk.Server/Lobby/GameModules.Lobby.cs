/*
 * Registers the table and lobby services as singletons, built by factories when first resolved.
 * TableServices gathers what the tables need, LobbyService is built on it and on LobbyCluster, and
 * the lobby's interfaces lead back to that one instance. AddTableGrainServices adds the objects
 * that the table grains and the lobby have to share.
 */
using Microsoft.Extensions.Configuration;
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
        services.AddSingleton(sp => GameSettings.From(sp.GetService<IConfiguration>(), options));
        services.AddSingleton(_ => new BotRoster(options.Cluster.Enabled ? options.Cluster.NodeTag : null));
        services.AddSingleton<IDeckSource>(sp => new ShuffledDeckSource(sp.GetRequiredService<IRandomSource>()));
        // The services fetched with GetService are optional and stay null when not registered. A
        // missing GetRequiredService one throws when TableServices is first resolved, not here.
        services.AddSingleton(sp => new TableServices(
            sp.GetRequiredService<IAccountStore>(),
            sp.GetRequiredService<IServerClock>(),
            sp.GetRequiredService<IDeckSource>(),
            sp.GetRequiredService<GameSettings>(),
            sp.GetRequiredService<IGameMetrics>(),
            sp.GetRequiredService<BotRoster>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Tables"),
            options.EffectiveChatMessages.Count) {
            Probe = sp.GetService<ITableRequestProbe>(), Rounds = sp.GetService<IRoundObserver>(), ChatFilter = sp.GetService<IChatFilter>(),
            Throttle = sp.GetRequiredService<LogThrottle>(),
        });
        AddTableGrainServices(services);
        if (options.Cluster.Enabled) services.AddHostedService<Tables.Grains.SeatCountsKeeper>();
        services.AddSingleton(sp => new LobbyService(
            sp.GetRequiredService<TableServices>(),
            sp.GetRequiredService<IRandomSource>(),
            sp.GetService<ISessionRegistry>(),
            options.Config.EffectiveBootAmountSlot,
            sp.GetRequiredService<LobbyCluster>(),
            sp.GetService<Economy.IRewardedVideoVerifier>()));
        // These interfaces forward to the one LobbyService. Registering the class again under each
        // would build separate lobbies, and DrainAsync would then set _stopping on one while
        // another went on seating players.
        services.AddSingleton<IRequestModule>(sp => sp.GetRequiredService<LobbyService>());
        services.AddSingleton<ILobbyQueries>(sp => sp.GetRequiredService<LobbyService>());
        services.AddSingleton<IGameDrain>(sp => sp.GetRequiredService<LobbyService>());
        services.AddSingleton<Cluster.ITableRecovery>(sp => sp.GetRequiredService<LobbyService>());
        // The host builds its hosted services at start, so this also creates the LobbyService
        // then, and its constructor subscribes to disconnects and seat moves even when no bot
        // tables are configured.
        services.AddSingleton<Microsoft.Extensions.Hosting.IHostedService>(sp => new BotTablesAtStart(sp.GetRequiredService<LobbyService>(),
            sp.GetRequiredService<GameSettings>(), sp.GetRequiredService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>(),
            sp.GetRequiredService<ILogger<BotTablesAtStart>>()));
        Services.ServiceModules.Add(services);
    }

    /// <summary>What the table grains and this node's lobby share: the front node and the list of tables running here.</summary>
    public static void AddTableGrainServices(IServiceCollection services)
    {
        services.AddSingleton<Realtime.Nodes.FrontNode>();
        // OpenBotTableAsync opens a table through its grain and then looks it up here, throwing
        // when it is not listed, so grains and lobby need the same instance.
        services.AddSingleton<Tables.Grains.LocalTables>();
        // The provider itself is passed along because LobbyCluster fetches IGrainFactory only on
        // first use.
        services.AddSingleton(sp => new LobbyCluster(sp,
            sp.GetRequiredService<Realtime.Nodes.FrontNode>(), sp.GetRequiredService<Tables.Grains.LocalTables>(),
            sp.GetRequiredService<Cluster.SiloReadiness>()));
    }
}
