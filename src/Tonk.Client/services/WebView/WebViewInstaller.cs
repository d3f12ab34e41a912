using Tonk.Client.Core;
using Tonk.Client.Core.Settings;
using Tonk.Client.Lobby;

namespace Tonk.Client.Services.WebView;

/// <summary>Lets the settings screen and the dashboard open pages in the in-game web view.</summary>
public sealed class WebViewInstaller : IClientInstaller
{
    public int Order => ClientSlots.Late;

    public void Install(ClientContext context)
    {
        var http = context.Http;
        void Open(Engine.Node parent, string title, string url) => WebViewUITemplate.Create(parent, http).init(title, url);
        SettingUI.OpenWebView = Open;
        if (DashboardUI.Inst is { } d) d.OpenWebView = Open;
        context.GS.webiViewTemplate = parent => WebViewUITemplate.Create(parent, http);
    }
}
