/*
 * Builds and runs a small settings pop-up over the node it is given. Create assembles the frame,
 * wires the buttons to this component's methods and fills Popup and SoundLabel, which the opening
 * tween and ShowSound rely on. The back press, the frame's close callback and logging out all end
 * in Close, which plays the exit tween and destroys the node.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;

namespace Tonk.Client.Lobby;

/// <summary>
/// A small settings pop-up for the dashboard while the full settings screen is not installed: the
/// sound switch, the version and the way out to the login screen.
/// </summary>
public sealed class SettingsStandIn : Behaviour
{
    public Node Popup = null!;
    public Text SoundLabel = null!;
    /// <summary>
    /// Set by the first Close and not cleared again, so a second press during the exit tween starts
    /// nothing new.
    /// </summary>
    private bool _closing;

    protected override void OnActivated() => Game.Input.BackPressed += Close;
    protected override void OnDeactivated() => Game.Input.BackPressed -= Close;

    protected override void OnFirstFrame()
    {
        Node.Alpha = 0;
        Node.FadeTo(1, 0.2f);
        Popup.ScaleTo(1, 0.3f).WithEase(Ease.OutBack);
    }

    public void ToggleSound()
    {
        var gs = GS.Inst;
        if (gs is null) return;
        gs.isSoundOn = !gs.isSoundOn;
        gs.PlaySFX(0);
        ShowSound();
    }

    /// <summary>
    /// Only an existing GS with sound off reads as OFF; with no GS instance the label says ON.
    /// </summary>
    public void ShowSound() => SoundLabel.Content = GS.Inst is { isSoundOn: false } ? "SOUND: OFF" : "SOUND: ON";

    public void LogOut()
    {
        GS.Inst?.PlaySFX(0);
        LoginUI.Inst?.showLoginUI();
        Close();
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        Node.FadeTo(0, 0.3f);
        // The 0.2 s shrink, not the 0.3 s fade, decides when the node is destroyed.
        Popup.ScaleTo(0.001f, 0.2f).WithEase(Ease.InBack).OnDone(() => Node.Destroy());
    }

    public static SettingsStandIn Create(Node parent)
    {
        SettingsStandIn? s = null;
        // The callback captures the variable s, still null here; it is assigned on the next line
        // and read only when the callback runs.
        var (root, board) = PopupFrame.Build(parent, "SettingsStandIn", new Vector2(620, 420), "SETTINGS", () => s!.Close());
        s = root.Add<SettingsStandIn>();
        s.Popup = board;
        var sound = UiKit.Button(board, "Sound", "", new Vector2(320, 76), UiKit.ButtonBlue, new Vector2(0, 70), s.ToggleSound, 28);
        s.SoundLabel = sound.Node.Find("Label")!.Get<Text>()!;
        s.ShowSound();
        UiKit.Button(board, "Logout", "LOG OUT", new Vector2(320, 76), UiKit.ButtonRed, new Vector2(0, -30), s.LogOut, 28);
        UiKit.Label(board, "Version", "Version " + parent.Game.Services.Version, 22, UiKit.Cream.WithAlpha(0.8f),
            new Vector2(400, 30), new Vector2(0, -130));
        return s;
    }
}
