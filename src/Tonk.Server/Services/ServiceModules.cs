/*
 * Wires the reward services as singletons built on first use: the settings give the secret, the
 * secret the RewardTokens, and these serve both RewardedViews and the verifier. The IRewardStore
 * and ITableUnlockStore they need must be registered elsewhere, or resolving them throws.
 */
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Server.Hosting;

namespace Tonk.Server.Services;

/// <summary>Registers the app services: the view check with its signing key, and the update version.</summary>
public static class ServiceModules
{
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton(sp => AppServicesSettings.From(sp.GetService<IConfiguration>()));
        services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<AppServicesSettings>();
            // The result must not be empty, since the RewardTokens constructor throws on an empty
            // secret.
            var secret = NodeSecrets.Resolve(settings.RewardSecret, AppServicesSettings.Section + ":RewardSecret", sp.GetRequiredService<DataFolder>(),
                RewardTokens.SecretFile, sp.GetRequiredService<ServerOptions>(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Services"));
            // The lifetime is at least one minute: a setting of 0 or 0.5 becomes 1.
            return new RewardTokens(secret, sp.GetRequiredService<IServerClock>(), TimeSpan.FromMinutes(Math.Max(1, settings.TokenLifetimeMinutes)),
                sp.GetRequiredService<IRewardStore>());
        });
        // the store itself is the database's choice (StorageServices)
        services.AddSingleton<RewardedViews>();
        // The verifier's unlock store is an optional parameter; asking for it as required makes a
        // missing registration an error instead of a silent null.
        services.AddSingleton<Economy.IRewardedVideoVerifier>(sp =>
            new RewardedVideoVerifier(sp.GetRequiredService<RewardTokens>(), sp.GetRequiredService<Lobby.ITableUnlockStore>()));
        services.AddTransient<IStartupFilter, AppServiceEndpoints>();
    }
}
