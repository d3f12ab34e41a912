using Microsoft.Extensions.DependencyInjection;

namespace Tonk.Server.Hosting;

/// <summary>
/// The hook through which the game side (lobby, tables, bots) adds its services. It registers its
/// IRequestModule and ILobbyQueries implementations in the other half of this partial class.
/// </summary>
public static partial class GameModules
{
    public static void Add(IServiceCollection services, ServerOptions options)
    {
        AddGameServices(services, options);
        Social.SocialServices.Add(services, options);
        Economy.EconomyServices.Add(services, options);
    }

    static partial void AddGameServices(IServiceCollection services, ServerOptions options);
}
