using Engine;
using Engine.Platform;
using Tonk.Client.Core;
using Tonk.Desktop.Startup;

namespace Tonk.Desktop.Launch;

/// <summary>Builds the game client on a game that already has the desktop's fonts and pictures.</summary>
internal static class ClientLaunch
{
    public static ClientApp Start(HostServices services, ClientSettings settings, Task<GameAssets> assets, StartupClock? clock = null)
    {
        // When the client installs its own art, making it here as well would only double the start-up.
        bool clientBringsArt = ClientApp.Discover().Any(i => i.Order == ClientSlots.Art);
        var game = clientBringsArt ? new Game(services) : DesktopGame.WithAssets(services, assets.GetAwaiter().GetResult()).Game;
        clock?.Mark("pictures");
        var app = ClientApp.Start(game, settings);
        clock?.Mark("client");
        return app;
    }

    /// <summary>Tears the client down (its singletons too) whatever state the run ended in.</summary>
    public static void Stop(ClientApp? app, Game? game)
    {
        if (app != null) app.TearDown();
        else game?.TearDown();
    }
}
