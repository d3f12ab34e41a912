using Engine;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Settings;
using Tonk.Client.Platform.Ads;
using Tonk.Client.Platform.SignIn;
using Tonk.Client.Platform.Store;
using Tonk.Client.Services.WebView;

namespace Tonk.Client.Lobby;

/// <summary>
/// The back key (Escape) over the dashboard presses the close button of the front-most pop-up (store,
/// free chips, buddies, leaderboard, profile, ...). Screens that answer the key themselves (settings,
/// help, the web view, the store's and the sign-in sheets) and the table keep their own handling, and
/// adverts are left to their own close rules. With no pop-up open, an open table list closes.
/// </summary>
public sealed class PopupBackKey : Behaviour
{
    public const string CloseButtonName = "Close";

    protected override void OnActivated() => Game.Input.BackPressed += OnBack;
    protected override void OnDeactivated() => Game.Input.BackPressed -= OnBack;

    private void OnBack()
    {
        if (GS.Inst is not { currentState: UIState.Dashboard }) return;
        if (HelpUI.Inst is not null || WebViewUI.Inst is not null) return;
        var root = Game.Root;
        if (root.FindInChildren<PurchaseSheet>() is not null || root.FindInChildren<SignInSheet>() is not null) return;
        var close = FrontMostClose(root);
        if (close is null)
        {
            // No pop-up: an open table list goes back to the dashboard, as its BACK button does.
            if (DashboardUI.Inst is { } d && d.playTableList.Scale.X >= 0.99f) d.OnClosePlayNowTable();
            return;
        }
        // The settings close themselves; a screen opened from them (rate us, our games) is closed here.
        if (SettingUI.Inst is { } settings && close.Node.IsDescendantOf(settings.popup)) return;
        close.Click();
    }

    /// <summary>
    /// The last close button drawn, that is the one on top; null when no pop-up is open. Parts kept out
    /// of sight by a zero scale (the profile's picture chooser, for one) do not count.
    /// </summary>
    public static Button? FrontMostClose(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Get<AdStage>() is not null) return null;
        if (MathF.Abs(node.Scale.X) < 0.01f || MathF.Abs(node.Scale.Y) < 0.01f) return null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
            if (FrontMostClose(node.GetChild(i)) is { } found) return found;
        return node.Name == CloseButtonName && node.Get<Button>() is { IsInteractable: true } b ? b : null;
    }
}

/// <summary>Adds <see cref="PopupBackKey"/> to the long-lived scene.</summary>
public sealed class PopupBackKeyInstaller : IClientInstaller
{
    public int Order => ClientSlots.Late;

    public void Install(ClientContext context) => context.Root.AddChild("PopupBackKey").Add<PopupBackKey>();
}
