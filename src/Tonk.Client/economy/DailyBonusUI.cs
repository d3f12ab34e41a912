/*
 * Runs the daily bonus screen from its opening tween to its removal. The first frame calls
 * ShowWheel, which fades the backdrop in and grows the wheel; ShowCollectPopup later slides the
 * prize panel up, and playAnim reveals its button on arrival. A collect click goes through
 * OnDailyOptionsClick, which adds GS.total_chips to the shown balance and schedules LoadDashboard
 * to destroy the node. The node and widget fields must be filled before the first frame, as
 * DailyBonusUITemplate.Create does.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Lobby;

namespace Tonk.Client.Economy;

/// <summary>
/// The daily bonus: the wheel scales in, the player spins, and "collect" shows the prize the server
/// already paid at login (its total is added to the balance shown, once).
/// </summary>
public sealed class DailyBonusUI : Behaviour
{
    public static DailyBonusUI? Inst { get => ClientScope.Get<DailyBonusUI>(); private set => ClientScope.Set(value); }

    public Node BgBlur = null!, Spinner = null!;
    public ParticleBurst systemBlast = null!;
    public Node CollectPopup = null!, CollectPopupRefTop = null!, CollectPopupRefBottom = null!;
    public Button collectBtn = null!;
    public Text bonusText = null!, dayBonusText = null!, totalText = null!;
    public SpinWheel wheel = null!;
    /// <summary>Where the wheel steps to make room for the collect panel.</summary>
    public Vector2 WheelAside;
    /// <summary>Draws the interstitial after collecting: a number 0 to 9 above 7.</summary>
    public Func<int> CloseDraw = () => GS.Inst?.RandomRange(0, 10) ?? 0;
    /// <summary>
    /// Set by the first accepted collect click and not cleared again, so a repeated click cannot
    /// add total_chips twice.
    /// </summary>
    private bool _collected;

    public const string LaunchDateKey = "LaunchDate";

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        // Clears the slot only while it still points here, so destroying an old screen cannot
        // unregister a newer one.
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame() => ShowWheel();

    public void ShowWheel()
    {
        GS.Inst?.FabricCustomeEvents("DailyBonus", null);
        wheel.SetPrizeText();
        Node.Scale = Vector2.One;
        Spinner.Scale = Vector2.Zero;
        BgBlur.Alpha = 0;
        BgBlur.TweenValue(0, 1, 0.5f, BGAlpha).WithEase(Ease.OutExpo);
        // The delay equals the fade's 0.5 s, so the wheel starts growing as the dim completes and
        // is full size 1.5 s in.
        Spinner.ScaleTo(1, 1f).WithDelay(0.5f).WithEase(Ease.OutBack);
    }

    public void OnCompletedSpinScaleAnimation()
    {
        wheel.SetPrizeText();
        Spinner.ScaleTo(1, 1f).WithDelay(1f).WithEase(Ease.OutBack);
    }

    public void BGAlpha(float value) => BgBlur.Alpha = value;

    public void ShowCollectPopup(bool show)
    {
        if (show)
        {
            // Hidden at zero scale until the slide ends and playAnim grows it.
            collectBtn.Node.Scale = Vector2.Zero;
            Spinner.MoveLocalTo(WheelAside, 0.5f).WithEase(Ease.OutCubic);
            CollectPopup.MoveLocalTo(CollectPopupRefTop.LocalPosition, 0.5f).WithEase(Ease.OutBack).OnDone(playAnim);
        }
        else CollectPopup.MoveLocalTo(CollectPopupRefBottom.LocalPosition, 0.5f).WithEase(Ease.InBack);
    }

    public void playAnim()
    {
        systemBlast.Emit(GS.Inst?.RandomRange(20, 60) ?? 40);
        collectBtn.Node.ScaleTo(1, 0.2f).WithEase(Ease.OutBack);
    }

    public void OnDailyOptionsClick(string name)
    {
        var gs = GS.Inst;
        gs?.PlaySFX(0);
        if (name != "collect" || gs is null || _collected) return;
        _collected = true;
        collectBtn.Interactable = false;
        // EconomyInstaller.OfferDailyBonus tests this flag; left true, the wheel would open again
        // on the next dashboard visit.
        gs.isDailyBonus = false;
        // Changes the local profile only and sends nothing; the dashboard is redrawn afterwards so
        // it reads the new sum.
        gs.myProfile.userchips += gs.total_chips;
        DashboardUI.Inst?.DashboardDataUI();
        gs.PlaySFX(3);
        systemBlast.Emit(120);
        gs.ShowToastMsg(gs.total_chips.ToString(CultureInfo.InvariantCulture) + " added to your account.", 0);
        Services.Preferences.SetString(LaunchDateKey, Services.Now().ToString(CultureInfo.InvariantCulture));
        Services.Preferences.Save();
        ShowCollectPopup(false);
        Delay(2f, LoadDashboard);
    }

    public void LoadDashboard()
    {
        // A draw of 8 or 9 passes; without a GS the default draw is 0, so no ad is asked for.
        if (CloseDraw() > 7) AdsManager.Inst?.showInterstitialAd();
        Node.Destroy();
    }
}
