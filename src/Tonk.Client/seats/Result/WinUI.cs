/*
 * Runs the result screen from the end of one round to the countdown's end. SetDetail reads the
 * round's JSON, matches entries to table seats, orders them in gameUsers and has each WinPlayer
 * panel draw its seat; a local win also starts confetti and an advert. Meanwhile OnFirstFrame
 * fades the backdrop in and starts Countdown, which destroys the node when time runs out, as the
 * continue button does earlier. ResultAds passes advert and review calls on and keeps counts of
 * some of them. The banner is hidden while the screen is up and returns in OnDestroyed unless the
 * player is leaving.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Table;
using Tonk.Protocol;

namespace Tonk.Client.Seats.Result;

/// <summary>
/// The round result: up to three panels (winner first) with the revealed hands, deadwood, end badges,
/// penalties and chip changes. It counts down to the next round and closes itself.
/// </summary>
public sealed partial class WinUI : Behaviour
{
    public static WinUI? Inst { get => ClientScope.Get<WinUI>(); private set => ClientScope.Set(value); }

    public Image winLbl = null!;
    public Image BG = null!;
    public Text waitingLbl = null!;
    /// <summary>0 the local player won, 1 another player won, 2 the local player has no seat here.</summary>
    public Sprite?[] _titleSprites = new Sprite?[3];
    public Sprite?[] _BGSprites = new Sprite?[3];
    public List<ConfettiEffect> ConfetiTemplates = new();
    public Node _blurBG = null!;
    public Node vsObj = null!;
    public WinPlayer[] _players = new WinPlayer[3];
    public List<HUDPlayer> gameUsers = new();
    public int WaitTime = 10;
    public bool isLeave;

    /// <summary>Which title the screen shows (0, 1 or 2); -1 before the data came.</summary>
    public int TitleIndex { get; private set; } = -1;
    public bool LocalWon { get; private set; }
    /// <summary>The round was void (two Tonks on the deal): every boot went back, nobody won or lost.</summary>
    public bool IsVoid { get; private set; }

    private GS Gs => GS.Inst!;

    protected override void OnCreated()
    {
        Inst = this;
        PlayUI.Inst?.EventSystemObj.SetActive(true);
        foreach (var c in ConfetiTemplates) c.Stop();
    }

    protected override void OnFirstFrame()
    {
        var gs = Gs;
        gs.isShowInterstitial = true;
        ResultAds.BannerVisibility(false, true);
        // The configured wait replaces the field's default of 10 before the countdown reads it.
        WaitTime = gs._config.NRT;
        _blurBG.Alpha = 0;
        Node.TweenValue(0, 1, 0.4f, ValueUpdateAlpha, "backdrop").WithEase(Ease.InExpo);
        StartRoutine(Countdown());
    }

    public const string VoidText = "Two Tonks on the deal: the round is void.";

    private IEnumerator Countdown()
    {
        while (true)
        {
            // The screen closes instead of showing 1: a wait of 5 shows 5, 4, 3 and 2, then closes
            // after about four seconds. A wait of 1 or less closes it at once.
            if (WaitTime <= 1)
            {
                Node.Destroy();
                yield break;
            }
            waitingLbl.Content = (IsVoid ? VoidText + " " : "") + "New round start in " + WaitTime + " seconds..";
            WaitTime--;
            yield return Wait.RealSeconds(1f);
        }
    }

    public void ValueUpdateAlpha(float value) => _blurBG.Alpha = value;

    /// <summary>Fewer than three panels share the screen's middle (the versus mark between the first two), not its left.</summary>
    private void CentreShownPanels()
    {
        var shown = _players.Where(p => p.Node.ActiveSelf).ToList();
        if (shown.Count == 0 || shown.Count == _players.Length) return;
        // The pitch is measured before any panel moves. With 330, two shown panels go to -165 and
        // 165 and the versus mark to 0; a single panel goes to 0.
        float pitch = _players.Length > 1 ? _players[1].Node.LocalPosition.X - _players[0].Node.LocalPosition.X : 0;
        for (int i = 0; i < shown.Count; i++)
            shown[i].Node.SetLocalX((i - (shown.Count - 1) / 2f) * pitch);
        if (shown.Count > 1) vsObj.SetLocalX((shown[0].Node.LocalPosition.X + shown[1].Node.LocalPosition.X) / 2);
    }

    /// <summary>
    /// Expects a fresh screen, because gameUsers is added to and not cleared. Panels are hidden by
    /// the number of entries, before centring, which looks only at active ones.
    /// </summary>
    public void SetDetail(JsonNode data)
    {
        var gs = Gs;
        var table = PlayUI.Inst;
        var entries = JsonRead.Elements(JsonRead.Json(data, "pi")).ToList();
        if (entries.Count == 2) _players[2].Node.SetActive(false);
        else if (entries.Count == 1)
        {
            vsObj.SetActive(false);
            _players[1].Node.SetActive(false);
            _players[2].Node.SetActive(false);
        }
        CentreShownPanels();
        // Without a "pv" value the pot is the boot times the active players: a boot of 50 with 3
        // players gives 150.
        double pot = JsonRead.Double(data, "pv", gs.boot_amount * gs.activePlayer);
        IsVoid = JsonRead.Bool(data, "void", false);

        bool localWin = false;
        foreach (var entry in entries)
        {
            var id = JsonRead.String(entry, "_id", "");
            var seat = table?.SeatById(id);
            // An entry whose seat is not at the table gets no panel content.
            if (seat is null) continue;
            seat.AssignWinCard(JsonRead.Json(entry, "cards"));
            if (IsVoid)
            {
                // Nobody won a void round and nobody paid: the panels show the hands and no chips.
                seat.Penalty = -1;
                // -1 means no penalty, so the panel's penalty line stays blank.
                gameUsers.Add(seat);
            }
            else if (JsonRead.Has(entry, "w"))
            {
                // The winner goes to the front whatever the entry order, since the panel loop
                // below treats index 0 as the winner.
                gameUsers.Insert(0, seat);
                if (seat.isLocalUser)
                {
                    SetTitle(0);
                    if (ConfetiTemplates.Count > 0) ConfetiTemplates[0].Play();
                    localWin = true;
                }
                else SetTitle(1);
            }
            else
            {
                seat.Penalty = ParsePenalty(entry);
                gameUsers.Add(seat);
            }
        }
        LocalWon = localWin;
        if (localWin) AfterLocalWin(gs);
        // Runs after the loop so that it overrides the title set there for a winner.
        if (IsVoid || table is null || table.LocalSeat is null) SetTitle(2);

        for (int k = 0; k < gameUsers.Count && k < _players.Length; k++)
            _players[k].SetPlayerCardsDeadwood(gameUsers[k], k == 0 && !IsVoid, IsVoid);
        // SetPlayerCardsDeadwood writes chips only for losers and void rounds, so the winner's
        // gain is filled in here.
        if (gameUsers.Count > 0 && !IsVoid) _players[0].userCoins.Content = "+ " + GS.FormatNumber(pot);
    }

    /// <summary>"penalty" as an integer; absent or not a number means none (-1).</summary>
    public static int ParsePenalty(JsonNode? entry)
    {
        // "20" gives 20, while "2.5" or an empty text gives -1. A value of 0 still counts as a
        // penalty, because the panel tests only for -1 before doubling the loss.
        if (!JsonRead.Has(entry, "penalty")) return -1;
        var text = JsonRead.String(entry, "penalty", "").Trim();
        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : -1;
    }

    private void SetTitle(int k)
    {
        TitleIndex = k;
        // A picture that failed to load leaves the current one in place, but TitleIndex changes
        // all the same.
        winLbl.Sprite = _titleSprites[k] ?? winLbl.Sprite;
        BG.Sprite = _BGSprites[k] ?? BG.Sprite;
    }

    private void AfterLocalWin(GS gs)
    {
        // One roll decides both the advert and the review. Up to 39 shows a rewarded advert if one
        // is available; otherwise 30 and above shows only an interstitial, and lower rolls go
        // through showInterstitialAd. So 35 gives a rewarded advert or, without one,
        // InterstitialOnly.
        int r = gs.RandomRange(0, 100);
        var ads = AdsManager.Inst;
        if (r <= 39 && ads is not null && ads.isRewardAdAvailable)
        {
            ads.onRewardCompletCallback = null;
            ads.showRewardAd();
            MaybeReview(gs, r);
        }
        else if (r >= 30) ResultAds.InterstitialOnly();
        else
        {
            ads?.showInterstitialAd();
            MaybeReview(gs, r);
        }
    }

    private void MaybeReview(GS gs, int r)
    {
        // Reuses the advert roll, so a review needs 9 or less, more than five wins and no stored
        // "rate" key.
        if (r <= 9 && gs.myProfile.totalWin > 5 && !Services.Preferences.HasKey("rate"))
            ResultAds.Review(Services);
    }

    public void OnUIBtnClick(string name)
    {
        var gs = Gs;
        gs.PlaySFX(0);
        switch (name)
        {
            case "leave":
                // Set before the node can be destroyed, as OnDestroyed reads it to keep the banner
                // from returning. The screen is not closed here, unlike with "continue".
                isLeave = true;
                Preloader.Inst?.EnablePreloader(10);
                gs.SocketHandler_OnSocketEmit(EventCodes.LeaveTable, new JsonObject());
                break;
            case "continue":
                Node.Destroy();
                break;
        }
    }

    protected override void OnDeactivated()
    {
        // The table may already be gone when this screen is switched off, so both the component
        // and its node are checked first.
        if (PlayUI.Inst is { } t && !t.IsDestroyed && !t.Node.IsDestroyed)
            t.SetCountDownWaitLbl(PlayUI.WaitNextRoundText, true);
    }

    protected override void OnDestroyed()
    {
        if (!isLeave) ResultAds.ShowBanner();
        // Clears the shared reference only if it still points here, so a newer screen that took it
        // over is kept.
        if (Inst == this) Inst = null;
    }
}

/// <summary>The advert and review calls of the result screen, counted for checks.</summary>
public static class ResultAds
{
    /// <summary>
    /// Reading does not create the counter; before the first counted call the result is 0.
    /// </summary>
    public static int BannerShows => ClientScope.LocalOrNull<Counts>()?.Banners ?? 0;
    public static int ReviewsAsked => ClientScope.LocalOrNull<Counts>()?.Reviews ?? 0;

    private sealed class Counts
    {
        public int Banners, Reviews;
    }

    public static void BannerVisibility(bool visible, bool destroy) => AdsManager.Inst?.ADMOB_BannerVisibility(visible, destroy);

    public static void ShowBanner()
    {
        // Counted before the call, so the number rises even when there is no AdsManager; Review
        // counts in the same way.
        ClientScope.Local<Counts>().Banners++;
        AdsManager.Inst?.ADMOB_ShowBanner(AdsManager.TableBannerPosition);
    }

    public static void InterstitialOnly() => AdsManager.Inst?.showInterstitialOnlyAd();

    public static void Review(Engine.Platform.HostServices services)
    {
        ClientScope.Local<Counts>().Reviews++;
        Services.Rating.InAppReviewManager.Inst?.RATE_GAME();
    }
}
