/*
 * Runs the help screen that HelpUITemplate builds. Arrows and swipes change page, MoveToPage
 * tweens the scrollbar to that page's value, and OnLateFrame places the strip from the scrollbar,
 * so the scrollbar value is what drives the picture. The back key and the close button both end in
 * Close, which fades the screen out and then destroys the node.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Ads;

namespace Tonk.Client.Core.Settings;

/// <summary>The paged rules viewer: five pages leafed through with buttons or a horizontal swipe, with a dot per page.</summary>
public sealed class HelpUI : Behaviour, IPressHandler
{
    public const float SwipePixels = 150;

    public static HelpUI? Inst { get => ClientScope.Get<HelpUI>(); private set => ClientScope.Set(value); }

    public Node _blurBG = null!;
    public Scrollbar sb = null!;
    public Image[] Rounds = Array.Empty<Image>();
    /// <summary>
    /// Index 0 colours the dots of the other pages, index 1 the current page's.
    /// </summary>
    public Color[] roundClr = { new(255, 255, 255, 90), new(242, 193, 78) };
    public Vector2 firstPos, secondPos, resultPos;
    public int noOfPage = 4;
    public float page;
    /// <summary>
    /// The page and its scrollbar value as they were when the last swipe began; MoveToPage compares
    /// against them.
    /// </summary>
    public float lastPage;
    public float value;
    /// <summary>The arrows; each hides at its end of the pages, where it would turn nothing.</summary>
    public Node? backBtn, nextBtn;
    /// <summary>The strip of pages that follows the scrollbar.</summary>
    public Node Strip = null!;
    public float PageWidth = 900;

    private bool _closing;

    protected override void OnCreated()
    {
        Inst = this;
        // Keeps the screen invisible until OnFirstFrame restores the scale and starts the fade.
        Node.Scale = Vector2.Zero;
    }

    protected override void OnDestroyed()
    {
        // A newer help screen may already have taken Inst, so only the current holder clears it.
        if (Inst == this) Inst = null;
    }

    protected override void OnActivated() => Game.Input.BackPressed += OnBack;
    protected override void OnDeactivated() => Game.Input.BackPressed -= OnBack;
    private void OnBack() => OnHelpBtnClick("close");

    protected override void OnFirstFrame()
    {
        Node.Scale = Vector2.One;
        _blurBG.Alpha = 0;
        _blurBG.FadeTo(1, 0.5f).WithEase(Ease.OutExpo);
        sb.Value = PageValue(page);
        Recolour();
    }

    /// <summary>
    /// Maps a page index to the scrollbar's 0 to 1 range: page 2 with last index 4 gives 0.5. A
    /// single page gives 0 instead of dividing by zero.
    /// </summary>
    public float PageValue(float p) => noOfPage <= 0 ? 0 : p / noOfPage;

    public void OnHelpBtnClick(string str)
    {
        if (_closing) return;
        switch (str)
        {
            case "next":
                if (page < noOfPage) page++;
                MoveToPage();
                break;
            case "back":
                if (page > 0) page--;
                MoveToPage();
                break;
            case "close":
                Close();
                break;
        }
    }

    private void MoveToPage()
    {
        // When a swipe turned nothing, the target is the value noted at the press, so the strip
        // settles on the same page.
        float target = page == lastPage ? value : PageValue(page);
        Node.TweenValue(sb.Value, target, 0.2f, v => sb.Value = v, "help-page");
        Recolour();
    }

    public void TouchDown(Vector2 at)
    {
        firstPos = at;
        value = PageValue(page);
        lastPage = page;
    }

    public void TouchUp(Vector2 at)
    {
        secondPos = at;
        resultPos = secondPos - firstPos;
        // Dragging left turns forward: a press at x 600 released at 400 gives -200, past the 150
        // limit. Exactly 150 turns nothing, and neither does a swipe beyond the first or last
        // page.
        if (resultPos.X < -SwipePixels && page < noOfPage) page++;
        else if (resultPos.X > SwipePixels && page > 0) page--;
        MoveToPage();
    }

    // A press anywhere on the screen but its buttons starts a swipe; its release ends it.
    void IPressHandler.OnPress(PointerEvent e)
    {
        if (!_closing) TouchDown(e.Position);
    }

    void IPressHandler.OnRelease(PointerEvent e)
    {
        if (!_closing) TouchUp(e.Position);
    }

    protected override void OnFrame() => Recolour();

    /// <summary>
    /// Inverse of PageValue, in pixels: 0.5 * 4 * 900 puts the strip at -1800, where page 2 is
    /// centred in the view.
    /// </summary>
    protected override void OnLateFrame() => Strip.SetLocalX(-sb.Value * noOfPage * PageWidth);

    private void Recolour()
    {
        for (int i = 0; i < Rounds.Length; i++) Rounds[i].Color = i == (int)page ? roundClr[1] : roundClr[0];
        backBtn?.SetActive(page > 0);
        nextBtn?.SetActive(page < noOfPage);
    }

    private void Close()
    {
        // Set before the fade, so further buttons, swipes or back presses during its 0.4 seconds
        // are ignored and Close cannot run twice.
        _closing = true;
        GS.Inst?.PlaySFX(0);
        _blurBG.FadeTo(0, 0.4f).WithEase(Ease.OutExpo).OnDone(() =>
        {
            // Only a draw above 7 asks for an advertisement, and the node is destroyed either way.
            if (GS.Inst is { } gs && gs.RandomRange(0, 10) > 7) AdsManager.Inst?.showInterstitialAd();
            Node.Destroy();
        });
    }

    public bool IsClosing => _closing;
}
