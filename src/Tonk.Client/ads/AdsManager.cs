using Engine;
using Tonk.Client.Core;
using Tonk.Client.Platform.Ads;

namespace Tonk.Client.Ads;

/// <summary>
/// The ad front the screens call. It asks the network the configuration prefers ("IA" for
/// interstitials, "RA" for rewarded videos) and falls back to the other one when the first has
/// nothing ready. Remove-ads stops everything but rewarded videos.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const string AdsKey = "ADS";
    public const string RoundSkipLog = "showInterstitialAd skipped: a round is running at the table.";

    public static AdsManager? Inst { get => ClientScope.Get<AdsManager>(); private set => ClientScope.Set(value); }

    /// <summary>What to run when a rewarded video has been watched to the end; set by the screen that asked.</summary>
    public OnRewardedVideoCOMPLETE? onRewardCompletCallback;
    public AdmobAdManagar? _admob_manager;
    public UnityAdManager? _unity_manager;
    public bool adsTestMode;
    public bool adsHideMode;
    public AdsPriority _interstitialPriority;
    public AdsPriority _rewardPriority;

    /// <summary>The signed proof of the last finished video, for the server to check before it pays.</summary>
    public string LastRewardToken { get; internal set; } = "";
    public int InterstitialsRequested { get; private set; }
    public int InterstitialsSkippedInRound { get; private set; }

    protected override void OnCreated() => Inst = this;

    protected override void OnActivated() => GS.OnOpenUI += OnScreen;
    protected override void OnDeactivated() => GS.OnOpenUI -= OnScreen;

    private bool _atTable;

    /// <summary>
    /// Where the table's banner goes: the table keeps its own buttons in the top-right corner, and a
    /// banner there would cover them, so it takes the free middle of the top edge instead.
    /// </summary>
    public const BannerPosition TableBannerPosition = BannerPosition.Top;

    /// <summary>The table shows the banner while it is open; leaving it destroys the banner.</summary>
    private void OnScreen(string screen)
    {
        bool atTable = screen == "Play";
        if (atTable && !_atTable) ADMOB_ShowBanner(TableBannerPosition);
        else if (!atTable && _atTable) ADMOB_BannerVisibility(false, true);
        _atTable = atTable;
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>False with hide mode on; otherwise whether remove-ads has not been bought ("ADS" is "YES").</summary>
    public bool isAdsVisible => !adsHideMode && Services.Preferences.GetString(AdsKey, "YES") == "YES";

    private bool Reachable => Services.IsNetworkReachable;

    /// <summary>Reads "IA" and "RA" of the configuration: anything but 0 puts the second network first.</summary>
    public void ApplyPriorities(int ia, int ra)
    {
        _interstitialPriority = ia != 0 ? AdsPriority.Unity : AdsPriority.Admob;
        _rewardPriority = ra != 0 ? AdsPriority.Unity : AdsPriority.Admob;
    }

    private void RefreshPriorities()
    {
        if (GS.Inst is { } gs) ApplyPriorities(gs._config.IA, gs._config.RA);
    }

    /// <summary>
    /// No full-screen advert may cover a hand being played: the placements that fire at the table
    /// (result screen, level-up) come between rounds, so one asked for mid-round is dropped.
    /// </summary>
    public static bool IsRoundRunning(GS? gs) =>
        gs is { currentState: UIState.Play } && gs.tableStatus is "CollectBootValue" or "StartDealingCard" or "RoundStarted";

    /// <summary>
    /// A card shown after a round (a video runs longer than the pause between rounds) goes when the
    /// next round starts, so the player's turn is never played behind it.
    /// </summary>
    protected override void OnFrame()
    {
        if (IsRoundRunning(GS.Inst) && AdStage.Inst is { IsCardShowing: true } stage) stage.DismissCards();
    }

    public void showInterstitialAd() => ShowInterstitial(only: false);

    public void showInterstitialOnlyAd() => ShowInterstitial(only: true);

    private void ShowInterstitial(bool only)
    {
        InterstitialsRequested++;
        if (!isAdsVisible || !Reachable) return;
        if (IsRoundRunning(GS.Inst))
        {
            InterstitialsSkippedInRound++;
            Services.Log.Info(RoundSkipLog);
            return;
        }
        // Two placements can fire close together (a table left, then the dashboard); one card at a time.
        if (AdStage.Inst is { IsCardShowing: true })
        {
            Services.Log.Info("showInterstitialAd skipped: an ad is already showing.");
            return;
        }
        Services.Log.Info("showInterstitialAd>>>>>");
        RefreshPriorities();
        bool AskAdmob() => _admob_manager is { } a && (only ? a.ShowInterstialOnly() : a.ShowInterstial());
        bool AskUnity() => _unity_manager is { } u && u.ShowInterstial();
        if (_interstitialPriority == AdsPriority.Unity) { if (!AskUnity()) AskAdmob(); }
        else if (!AskAdmob()) AskUnity();
    }

    /// <summary>Whether a rewarded video can be shown now; remove-ads does not matter.</summary>
    public bool isRewardAdAvailable =>
        _admob_manager is { _isInitialized: true, IsRewardedReady: true } || _unity_manager is { is_reward_ready: true };

    public void showRewardAd()
    {
        RefreshPriorities();
        bool AskAdmob() => _admob_manager is { } a && a.ShowRewardBasedVideo(OnReward_CompleteCallback);
        bool AskUnity() => _unity_manager is { } u && u.ShowRewardBasedVideo(OnReward_CompleteCallback);
        if (_rewardPriority == AdsPriority.Unity) { if (!AskUnity()) AskAdmob(); }
        else if (!AskAdmob()) AskUnity();
    }

    /// <summary>Runs the screen's callback; it stays set, as the next video may pay the same screen again.</summary>
    public void OnReward_CompleteCallback() => onRewardCompletCallback?.Invoke();

    public void ADMOB_ShowBanner(BannerPosition position = TableBannerPosition)
    {
        if (!isAdsVisible || !Reachable) return;
        // A table opened before the network finished starting (a table rejoined at start-up) gets its
        // banner once the network is up, not never.
        if (_admob_manager is { _isInitialized: false }) _bannerAwaitingNetwork = position;
        _admob_manager?.ShowBanner(position);
    }

    public void ADMOB_BannerVisibility(bool isVisible, bool destroy)
    {
        if (!isVisible) _bannerAwaitingNetwork = null;
        _admob_manager?.BannerVisibility(isVisible, destroy);
    }

    private BannerPosition? _bannerAwaitingNetwork;

    /// <summary>The first network finished starting: a banner asked for meanwhile shows now.</summary>
    public void OnAdmobReady()
    {
        if (_bannerAwaitingNetwork is not { } position) return;
        _bannerAwaitingNetwork = null;
        ADMOB_ShowBanner(position);
    }

    public void UNITY_ShowBanner(BannerPosition position = TableBannerPosition)
    {
        if (!isAdsVisible || !Reachable) return;
        _unity_manager?.ShowBanner(position);
    }

    public void UNITY_BannerVisibility(bool isVisible, bool destroy) => _unity_manager?.BannerVisibility(isVisible, destroy);

    /// <summary>Whether a banner is on screen now (either network).</summary>
    public bool IsBannerShowing => (_admob_manager?.IsBannerShowing ?? false) || (_unity_manager?.IsBannerShowing ?? false);
}
