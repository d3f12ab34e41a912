using Engine;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Lobby;

namespace Tonk.Desktop.Startup;

/// <summary>Logs once, as soon as the login screen (or, when the stored session logs in by itself, the dashboard) is about to be drawn uncovered.</summary>
internal sealed class FirstScreenWatch : Behaviour
{
    public StartupClock Startup = null!;
    public Action<string> Log = Console.Error.WriteLine;

    private int _frames;

    protected override void OnLateFrame()
    {
        if (_frames++ == 1) Startup.Mark("first frames");
        if (Preloader.Inst is { IsShowing: true }) return;
        string? shown = Shown(LoginUI.Inst?.Node) ? "login screen" : Shown(DashboardUI.Inst?.Node) ? "dashboard" : null;
        if (shown is null) return;
        Log($"Tonk.Desktop: start-up: {Startup.Summary(shown)}");
        Destroy();
    }

    private static bool Shown(Node? node) => node is { IsDestroyed: false, ActiveInHierarchy: true } && node.Scale.X != 0 && node.Scale.Y != 0;
}
