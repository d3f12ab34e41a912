using Engine;
using Engine.Platform;
using Tonk.Client.Core;

namespace Tonk.Desktop.Launch;

/// <summary>Builds the game client on a game that already has the desktop's fonts and pictures.</summary>
internal static class ClientLaunch
{
    public static ClientApp Start(HostServices services, ClientSettings settings)
    {
        // When the client installs its own art, making it here as well would only double the start-up.
        bool clientBringsArt = ClientApp.Discover().Any(i => i.Order == ClientSlots.Art);
        var game = clientBringsArt ? new Game(services) : DesktopGame.WithAssets(services).Game;
        return ClientApp.Start(game, settings);
    }

    /// <summary>Tears the client down (its singletons too) whatever state the run ended in.</summary>
    public static void Stop(ClientApp? app, Game? game)
    {
        if (app != null) app.TearDown();
        else game?.TearDown();
    }
}
