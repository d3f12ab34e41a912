/*
 * Registers the economy's parts as singletons, so one settings object, one receipt signer and one
 * store serve the whole process. The two factories run when their service is first resolved, not
 * when Add is called, and the signer's factory pulls in the settings. EconomyStore also takes an
 * IEconomyRecords, which has to be registered separately.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Economy;

/// <summary>The economy's services, added through the game's module hook.</summary>
public static class EconomyServices
{
    public const string StoreKeyFile = "store.key";

    public static void Add(IServiceCollection services, ServerOptions options)
    {
        // The configuration is optional: when none is registered, From gets null and returns the
        // built-in defaults.
        services.AddSingleton(sp => EconomySettings.From(sp.GetService<IConfiguration>()));
        services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<EconomySettings>();
            // Never a built-in key: the setting, or one made for this server and kept beside its database.
            var key = NodeSecrets.Resolve(settings.StoreKey, EconomySettings.Section + ":StoreKey", sp.GetRequiredService<DataFolder>(),
                StoreKeyFile, options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Economy"));
            return new ReceiptSigner(key);
        });
        services.AddSingleton<EconomyStore>();
        services.AddSingleton<PurchaseHandler>();
        services.AddSingleton<BonusHandlers>();
        services.AddSingleton<IRequestModule, EconomyModule>();
        services.AddSingleton<ILoginAnswerExtra, DailyBonusAtLogin>();
        services.AddSingleton<IEndpointModule, EconomyEndpoints>();
    }
}
