/*
 * Shows the free-chips popup, where the player can watch a video or collect timed chips.
 * FreechipUITemplate.Create builds the node tree, hands the nodes to a FreechipUI and routes the
 * three buttons by name into OnUIClick. The first frame starts the opening tweens, and from then
 * on each late frame copies TimerController's state into the label and the collect button.
 * CloseScreen slides the popup away and destroys the whole tree.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Economy;

/// <summary>Free chips: a rewarded video, and the timed chips once the collect timer has run out.</summary>
public sealed class FreechipUI : Behaviour
{
    public static FreechipUI? Inst { get => ClientScope.Get<FreechipUI>(); private set => ClientScope.Set(value); }

    public Node freeChipsUI = null!;
    public Node popup = null!;
    public Text timerText = null!;
    public Button collectButton = null!;
    private bool _closing;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        // Clears the slot only while it still holds this screen, so a newer one that has
        // registered keeps its place.
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame() => OpenScreen(true);

    public void OpenScreen(bool open)
    {
        if (!open) return;
        Node.Scale = Vector2.One;
        // Start values are set before the tweens: the popup slides from 1000 units right to the
        // centre in 0.4 s while the alpha rises from 0 in 0.2 s.
        popup.LocalPosition = new Vector2(1000, 0);
        freeChipsUI.Alpha = 0;
        freeChipsUI.TweenValue(0, 1, 0.2f, ValueUpdateAlpha).WithEase(Ease.OutExpo);
        popup.ScaleTo(1, 0.8f).WithEase(Ease.OutExpo);
        popup.MoveLocalTo(Vector2.Zero, 0.4f).WithEase(Ease.InBack);
    }

    public void ValueUpdateAlpha(float value) => freeChipsUI.Alpha = value;

    protected override void OnLateFrame()
    {
        var timer = TimerController.Inst;
        timerText.Content = timer is null ? "" : timer.IsReady ? "Your free chips are ready!" : "Next free chips in " + timer.CollectTimer;
        // Without a timer the pattern fails, so the button is disabled and the label empty.
        collectButton.Interactable = timer is { IsReady: true };
    }

    public void OnUIClick(string name)
    {
        switch (name)
        {
            case "watch": VideoBonusFlow.Watch(this, playClick: true, then: CloseScreen); break;
            case "collect":
                GS.Inst?.PlaySFX(0);
                Preloader.Inst?.EnablePreloader(10);
                // Only the request goes out here; the screen stays open, and the button is
                // disabled again once TimerController starts a new wait above zero.
                GS.Inst?.Send(new CollectTimedChipsRequest());
                break;
            case "close":
                GS.Inst?.PlaySFX(0);
                CloseScreen();
                break;
        }
    }

    public void CloseScreen()
    {
        // The close button and the video flow's continuation both lead here, so a repeated call
        // must not restart the slide.
        if (_closing) return;
        _closing = true;
        popup.MoveLocalY(-450, 0.3f).WithEase(Ease.OutExpo);
        // The delay equals the slide's 0.3 s, so the popup finishes moving before its node goes.
        Node.Destroy(0.3f);
    }
}

public static class FreechipUITemplate
{
    public static FreechipUI Create(Node parent)
    {
        var root = parent.AddChild("FreechipUI");
        root.StretchToParent();
        // The component is added before its fields are filled; OnCreated therefore must not use
        // them.
        var f = root.Add<FreechipUI>();
        f.freeChipsUI = root;
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 170));
        var board = UiKit.Board(root, "Popup", new Vector2(820, 520), "FREE CHIPS");
        f.popup = board;
        // Same offset as in OpenScreen, so the board does not sit in the centre before the first
        // frame.
        board.LocalPosition = new Vector2(1000, 0);
        UiKit.Button(board, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(390, 240), () => f.OnUIClick("close"), 30);

        var video = UiKit.Panel(board, "Video", new Vector2(340, 330), new Color(0, 0, 0, 80), new Vector2(-190, -30)).Node;
        UiKit.Panel(video, "Icon", new Vector2(110, 110), Color.White, new Vector2(0, 80), "UI/coin").Node.HitTarget = false;
        UiKit.Label(video, "Title", "WATCH A VIDEO", 28, UiKit.Gold, new Vector2(320, 40), new Vector2(0, 0), bold: true);
        UiKit.Label(video, "Hint", "Watch to the end for free chips", 22, UiKit.Cream, new Vector2(320, 30), new Vector2(0, -38));
        UiKit.Button(video, "Watch", "WATCH", new Vector2(240, 72), UiKit.ButtonGold, new Vector2(0, -110), () => f.OnUIClick("watch"), 30);

        var timed = UiKit.Panel(board, "Timed", new Vector2(340, 330), new Color(0, 0, 0, 80), new Vector2(190, -30)).Node;
        UiKit.Panel(timed, "Icon", new Vector2(110, 110), Color.White, new Vector2(0, 80), "UI/chip").Node.HitTarget = false;
        UiKit.Label(timed, "Title", "TIMED CHIPS", 28, UiKit.Gold, new Vector2(320, 40), new Vector2(0, 0), bold: true);
        f.timerText = UiKit.Label(timed, "Timer", "", 22, UiKit.Cream, new Vector2(320, 30), new Vector2(0, -38));
        f.collectButton = UiKit.Button(timed, "Collect", "COLLECT", new Vector2(240, 72), UiKit.ButtonGreen, new Vector2(0, -110), () => f.OnUIClick("collect"), 30);
        return f;
    }
}
