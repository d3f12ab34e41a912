/*
 * Registers player messaging and, in a cluster, the upkeep of presence grains; Add fills the
 * container, then Start resolves the messenger, since its singleton factory runs only on first
 * request.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Realtime.Presence;

public static class PresenceServices
{
    public static void Add(IServiceCollection s, ServerOptions options)
    {
        if (options.Cluster.Enabled) s.AddHostedService<PresenceKeeper>();
        s.AddSingleton<IPlayerMessenger>(sp =>
        {
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Presence");
            // Only the clustered messenger asks for the front node and grain factory, so with
            // clustering off neither has to be registered for this factory to succeed.
            return options.Cluster.Enabled
                ? new PlayerMessenger(sp.GetRequiredService<SessionRegistry>(), sp.GetRequiredService<FrontNode>(),
                    sp.GetRequiredService<Orleans.IGrainFactory>(), log)
                : new PlayerMessenger(sp.GetRequiredService<ISessionRegistry>(), log);
        });
    }

    /// <summary>Made before the first login, which it must see to record where the player is.</summary>
    public static void Start(IServiceProvider services) => services.GetRequiredService<IPlayerMessenger>();
}
