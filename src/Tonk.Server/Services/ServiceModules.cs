using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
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
            var secret = settings.RewardSecret is { Length: > 0 } s ? s
                : SecretFiles.LoadOrCreate(sp.GetRequiredService<DataFolder>().Path, RewardTokens.SecretFile, () => SecretFiles.NewSecretText(48));
            return new RewardTokens(secret, sp.GetRequiredService<IServerClock>(), TimeSpan.FromMinutes(Math.Max(1, settings.TokenLifetimeMinutes)));
        });
        services.AddSingleton<RewardedViews>();
        services.AddSingleton<Economy.IRewardedVideoVerifier, RewardedVideoVerifier>();
        services.AddTransient<IStartupFilter, AppServiceEndpoints>();
    }
}
