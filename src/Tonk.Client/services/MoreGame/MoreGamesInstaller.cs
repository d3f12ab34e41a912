using Tonk.Client.Core;
using Tonk.Client.Core.Settings;

namespace Tonk.Client.Services.MoreGame;

/// <summary>Offers the more-games list in the settings; the list is asked for each time it opens.</summary>
public sealed class MoreGamesInstaller : IClientInstaller
{
    public const string Label = "OUR GAMES";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public int Order => ClientSlots.Late;

    public void Install(ClientContext context)
    {
        var services = context.Game.Services;
        var service = new MoreGamesService(Http, services.MainThread.Post, services.Log)
        {
            ServiceUrl = context.Settings.ServiceUrl.Length > 0 ? context.Settings.ServiceUrl : context.Settings.ServerBaseAddress + "services/more_game",
            // The service's access token is a deployment setting, never built in.
            Token = Environment.GetEnvironmentVariable("Tonk__MoreGamesToken") ?? "",
        };
        context.GS.moreGameTemplate = parent =>
        {
            var screen = MoreGameUITemplate.Create(parent);
            var gs = context.GS;
            gs._moreGames.Clear();
            service.moreGameURL(gs, () => { if (!screen.IsDestroyed) screen.Fill(); });
            return screen;
        };
        if (!SettingUITemplate.Extras.Exists(e => e.Label == Label))
            SettingUITemplate.Extras.Add((Label, parent => context.GS.moreGameTemplate?.Invoke(parent)));
    }
}
