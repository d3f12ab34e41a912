using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.Ads;

/// <summary>
/// A full-screen ad drawn by an in-process network: a card promoting one of the game's features. An
/// interstitial's close button appears after a few seconds; a rewarded video counts down, can be closed
/// at any time, and pays only when the countdown ran out.
/// </summary>
public sealed class AdCard : Behaviour
{
    /// <summary>
    /// What a network asks the card to show: its name, the ad's format and its two waits. A video that pays
    /// nothing (the one after a win) says nothing about a reward.
    /// </summary>
    public sealed record ShowOptions(string Network, AdFormat Format, float CloseAfterSeconds, float VideoSeconds, bool PaysReward = true);

    public ShowOptions Setup = null!;
    public Button CloseButton = null!;
    /// <summary>Shown instead of the close button once a finished video's reward is ready.</summary>
    public Button CollectButton = null!;
    public Text CloseLabel = null!, Countdown = null!;
    public Image Progress = null!;
    public Node Board = null!;

    /// <summary>The video ran to its end (rewarded only); the network then fetches its proof.</summary>
    public event Action? VideoFinished;
    /// <summary>The card went away; true when a rewarded video had run to the end.</summary>
    public event Action<bool>? Closed;
    public event Action? Clicked;

    private float _left;
    private bool _finished, _closed, _rewardReady;

    public bool IsRewarded => Setup.Format == AdFormat.Rewarded;
    public bool HasFinished => _finished;
    public float SecondsLeft => _left;

    protected override void OnFirstFrame()
    {
        Node.Alpha = 0;
        Node.FadeTo(1, 0.2f).UseRealTime();
        Board.Scale = new Vector2(0.9f, 0.9f);
        Board.ScaleTo(1, 0.25f).WithEase(Ease.OutBack).UseRealTime();
    }

    public void Begin()
    {
        _left = IsRewarded ? Setup.VideoSeconds : Setup.CloseAfterSeconds;
        // A video may always be left early (paying nothing); an interstitial only after its wait.
        CloseButton.Node.SetActive(IsRewarded || _left <= 0);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (_closed || _left <= 0) return;
        _left = MathF.Max(0, _left - Clock.UnscaledDeltaTime);
        if (_left <= 0) Elapsed();
        Refresh();
    }

    private void Elapsed()
    {
        if (IsRewarded)
        {
            _finished = true;
            CloseButton.Node.SetActive(false);
            VideoFinished?.Invoke();
        }
        else CloseButton.Node.SetActive(true);
    }

    /// <summary>The network has its proof of the finished video: the player may close and collect.</summary>
    public void RewardReady()
    {
        _rewardReady = true;
        CollectButton.Node.SetActive(true);
        Refresh();
    }

    private void Refresh()
    {
        if (IsRewarded)
        {
            float total = MathF.Max(0.001f, Setup.VideoSeconds);
            Progress.FillAmount = 1 - _left / total;
            if (Setup.PaysReward)
                Countdown.Content = _finished
                    ? (_rewardReady ? "Reward earned! Press COLLECT." : "Reward earned! Checking the view...")
                    : $"Reward in {MathF.Ceiling(_left):0} s";
            else
                Countdown.Content = _finished
                    ? (_rewardReady ? "Thanks for watching! Press CLOSE." : "Thanks for watching!")
                    : $"Video ends in {MathF.Ceiling(_left):0} s";
            CloseLabel.Content = "SKIP";
        }
        else Countdown.Content = _left > 0 ? $"You can close this in {MathF.Ceiling(_left):0} s" : "";
    }

    /// <summary>Whether the player can leave the card now.</summary>
    public bool CanClose => CloseButton.Node.ActiveSelf || CollectButton.Node.ActiveSelf;

    public void Close()
    {
        if (!CanClose) return;
        Dismiss();
    }

    /// <summary>Closes the card even before its close button shows; a video not run out pays nothing.</summary>
    public void Dismiss()
    {
        if (_closed) return;
        _closed = true;
        Node.FadeTo(0, 0.2f).UseRealTime().OnDone(() => Node.Destroy());
        Closed?.Invoke(_finished);
    }

    public void Click() => Clicked?.Invoke();

    public static AdCard Create(Node parent, ShowOptions options, FeaturePromos.Promo promo)
    {
        var root = parent.AddChild("AdCard");
        root.StretchToParent();
        // The card is the whole screen: nothing under it takes presses while it is up.
        UiKit.Fill(root, "Shade", new Color(0, 0, 0, 215));
        var c = root.Add<AdCard>();
        c.Setup = options;

        var frame = UiKit.Panel(root, "Frame", new Vector2(872, 532), UiKit.Gold);
        frame.Node.HitTarget = false;
        var board = UiKit.Panel(frame.Node, "Board", new Vector2(860, 520), UiKit.Cream).Node;
        c.Board = frame.Node;
        UiKit.Panel(board, "Band", new Vector2(860, 150), promo.Band, new Vector2(0, 185)).Node.HitTarget = false;
        var tag = UiKit.Panel(board, "Tag", new Vector2(64, 30), UiKit.Gold, new Vector2(-384, 240));
        tag.Node.HitTarget = false;
        UiKit.Label(tag.Node, "Text", "AD", 20, UiKit.Ink, new Vector2(60, 28), bold: true);
        UiKit.Label(board, "Network", options.Network + (options.Format == AdFormat.Rewarded ? " · rewarded video" : " · sponsored"),
            20, Color.White.WithAlpha(0.85f), new Vector2(500, 28), new Vector2(-90, 240), align: AlignX.Left);
        UiKit.Label(board, "Title", promo.Title, 56, Color.White, new Vector2(780, 70), new Vector2(0, 170), bold: true);

        var pic = UiKit.Panel(board, "Picture", new Vector2(170, 170), Color.White, new Vector2(-290, -10), promo.Picture);
        pic.Node.HitTarget = false;
        pic.PreserveAspect = true;
        UiKit.Label(board, "Line", promo.Line, 30, UiKit.Ink, new Vector2(500, 130), new Vector2(90, 10));
        var cta = UiKit.Button(board, "Cta", "PLAY NOW", new Vector2(260, 70), UiKit.ButtonGreen, new Vector2(90, -110), c.Click, 28);
        cta.Node.Name = "Cta";

        c.Countdown = UiKit.Label(board, "Countdown", "", 24, UiKit.Ink.WithAlpha(0.8f), new Vector2(760, 34), new Vector2(0, -185));
        var bar = UiKit.Panel(board, "Bar", new Vector2(760, 14), UiKit.Shade(UiKit.Cream, 0.75f), new Vector2(0, -225));
        bar.Node.HitTarget = false;
        c.Progress = UiKit.Panel(bar.Node, "Fill", new Vector2(760, 14), promo.Band);
        c.Progress.Fill = FillMethod.Horizontal;
        c.Progress.Node.HitTarget = false;
        bar.Node.SetActive(options.Format == AdFormat.Rewarded);

        // The buttons' top edge (232 + 25) stays inside the board's (260), so they never poke out of the frame.
        c.CloseButton = UiKit.Button(board, "Close", "X", new Vector2(110, 50), UiKit.ButtonRed, new Vector2(360, 232), c.Close, 26);
        c.CloseLabel = c.CloseButton.Node.Find("Label")!.Get<Text>()!;
        c.CollectButton = UiKit.Button(board, "Collect", "COLLECT", new Vector2(150, 50), UiKit.ButtonGreen, new Vector2(340, 232), c.Close, 24);
        c.CollectButton.Node.SetActive(false);
        if (!options.PaysReward) c.CollectButton.Node.Find("Label")!.Get<Text>()!.Content = "CLOSE";
        c.Begin();
        return c;
    }
}
