/*
 * Turns the reports of one IVideoAds network into ready flags, a banner state and a reward payout
 * for AdsManager. The first frame picks the platform's ids and starts the network with this object
 * as listener; its completion report starts the first loads. Each load report raises a flag, each
 * show consumes it, and the end or failure of a show loads that placement again. A finished video
 * is not paid inside the report: OnShowComplete leaves flags and a token, and OnLateFrame hands
 * them on.
 */
using Tonk.Client.Core;
using Engine;
using Tonk.Client.Platform.Ads;

namespace Tonk.Client.Ads;

/// <summary>
/// The second network's manager: placements by name, one interstitial and one rewarded video kept
/// loaded, a reload after every show, and a single callback for a video shown to completion.
/// </summary>
public sealed class UnityAdManager : Behaviour, IVideoAdsListener
{
    public static UnityAdManager? Inst { get => ClientScope.Get<UnityAdManager>(); private set => ClientScope.Set(value); }

    /// <summary>
    /// Must be set before the first frame, the only point where Initialize is called; while null,
    /// loads and banner calls do nothing.
    /// </summary>
    public IVideoAds? Network;

    public string _androidGameId = "---Insert Android App id---";
    public string _iOSGameId = "---Insert iOS App id---";
    public string _androidBannerAdUnitId = "Banner_Android", _androidInterstialAdUnitId = "Interstitial_Android",
        _androidRewardAdUnitId = "Rewarded_Android";
    public string _iOSBannerAdUnitId = "Banner_iOS", _iOSInterstialAdUnitId = "Interstitial_iOS", _iOSRewardAdUnitId = "Rewarded_iOS";
    public bool isIOS;

    public string _gameId = "", _bannerAdUnitId = "", _interstialAdUnitId = "", _rewardAdUnitId = "";
    public bool _testMode;
    /// <summary>
    /// Raised only by OnAdLoaded, and lowered when a load begins or a show starts, so one load
    /// allows one show.
    /// </summary>
    public bool is_interstitial_ready, is_reward_ready;
    public OnRewardedVideoCOMPLETE? onRewardCompletCallback;
    /// <summary>
    /// rewardClose means a rewarded video ended in any way and lasts until the next late frame;
    /// rewardFinish means it was completed and lasts until paid.
    /// </summary>
    public bool rewardFinish, rewardClose;
    /// <summary>
    /// Called at each show rather than stored, so a player id that becomes known after start-up is
    /// still used.
    /// </summary>
    public Func<string> UserId = () => "";

    /// <summary>
    /// What was asked for, not what has loaded: it is set before the load, and OnBannerLoaded
    /// checks it.
    /// </summary>
    private bool _bannerShown;
    private string _lastToken = "";

    private Engine.Platform.Log Log => Services.Log;
    /// <summary>
    /// Without a front, adverts count as visible.
    /// </summary>
    private static bool AdsVisible => AdsManager.Inst?.isAdsVisible ?? true;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        _testMode = AdsManager.Inst?.adsTestMode ?? false;
        if (isIOS) (_gameId, _bannerAdUnitId, _interstialAdUnitId, _rewardAdUnitId) = (_iOSGameId, _iOSBannerAdUnitId, _iOSInterstialAdUnitId, _iOSRewardAdUnitId);
        else (_gameId, _bannerAdUnitId, _interstialAdUnitId, _rewardAdUnitId) = (_androidGameId, _androidBannerAdUnitId, _androidInterstialAdUnitId, _androidRewardAdUnitId);
        if (Network is null) return;
        Network.SetMetaData("gdpr", "consent", "false");
        Network.Initialize(_gameId, _testMode, this);
    }

    protected override void OnLateFrame()
    {
        // Completed sets both flags, so the callback runs once here; Skipped sets only
        // rewardClose, which is dropped below with nothing paid. The token reaches the front
        // before the callback runs, so the callback can read it there.
        if (rewardClose && rewardFinish)
        {
            rewardFinish = false;
            if (AdsManager.Inst is { } front) front.LastRewardToken = _lastToken;
            onRewardCompletCallback?.Invoke();
        }
        rewardClose = false;
    }

    public void LoadInterstitialAd() => LoadPlacement(_interstialAdUnitId);

    public void LoadRewardAd() => LoadPlacement(_rewardAdUnitId);

    private void LoadPlacement(string placement)
    {
        // The flag is lowered before Load, so a network that reports OnAdLoaded from within the
        // call is not overwritten.
        if (placement == _interstialAdUnitId) is_interstitial_ready = false;
        if (placement == _rewardAdUnitId) is_reward_ready = false;
        Log.Info("Loading Ad: " + placement);
        Network?.Load(placement);
    }

    public bool ShowInterstial()
    {
        if (is_interstitial_ready)
        {
            Log.Info("Showing Ad: " + _interstialAdUnitId);
            is_interstitial_ready = false;
            Network?.Show(_interstialAdUnitId, UserId());
            return true;
        }
        // Nothing was ready, so a load starts for a later request; a false result lets AdsManager
        // ask the other network.
        LoadInterstitialAd();
        return is_interstitial_ready;
    }

    public bool ShowRewardBasedVideo(OnRewardedVideoCOMPLETE callback)
    {
        if (is_reward_ready)
        {
            Log.Info("Showing Ad: " + _rewardAdUnitId);
            onRewardCompletCallback = callback;
            is_reward_ready = false;
            Network?.Show(_rewardAdUnitId, UserId());
            return true;
        }
        LoadRewardAd();
        return is_reward_ready;
    }

    // ----- banner -----

    public void ShowBanner(BannerPosition position)
    {
        if (Network is null) return;
        Network.SetBannerPosition(position);
        _bannerShown = true;
        Network.LoadBanner(_bannerAdUnitId);
    }

    public void BannerVisibility(bool isVisible, bool destroy)
    {
        if (Network is null) return;
        // destroy wins over isVisible: (true, true) still removes the banner.
        if (destroy) { Destroybanner(); return; }
        _bannerShown = isVisible;
        if (isVisible) Network.ShowBanner(_bannerAdUnitId); else Network.HideBanner(false);
    }

    public void Destroybanner()
    {
        _bannerShown = false;
        Network?.HideBanner(true);
    }

    public bool IsBannerShowing => _bannerShown;

    // ----- the network's reports -----

    public void OnInitializationComplete()
    {
        Log.Info("Unity Ads initialization complete.");
        if (AdsVisible) LoadInterstitialAd();
        LoadRewardAd();
    }

    public void OnInitializationFailed(string error, string message) =>
        Log.Info("Unity Ads Initialization Failed: " + error + " - " + message);

    public void OnAdLoaded(string placement)
    {
        if (placement == _interstialAdUnitId) is_interstitial_ready = true;
        if (placement == _rewardAdUnitId) is_reward_ready = true;
    }

    public void OnAdFailedToLoad(string placement, string error, string message) =>
        Log.Info("Error loading Ad Unit: " + placement + " - " + error + " - " + message);

    public void OnShowStart(string placement) => Log.Info("OnUnityAdsShowStart >> " + placement);

    public void OnShowClick(string placement) => Log.Info("OnUnityAdsShowClick >> " + placement);

    public void OnShowComplete(string placement, ShowCompletion state, string token)
    {
        Log.Info("OnUnityAdsShowComplete >> " + placement + "showCompletionState >> " + StateName(state));
        if (placement == _rewardAdUnitId)
        {
            // Only the rewarded placement touches the payout flags; an interstitial's end goes
            // straight to the reload.
            rewardClose = true;
            if (state == ShowCompletion.Completed)
            {
                rewardFinish = true;
                _lastToken = token;
            }
        }
        LoadPlacement(placement);
    }

    public void OnShowFailure(string placement, string error, string message)
    {
        Log.Info("Error showing Ad Unit " + placement + ": " + error + " - " + message);
        // No payout flag is set here, so a video that fails to show pays nothing.
        LoadPlacement(placement);
    }

    public void OnBannerLoaded()
    {
        Log.Info("Banner loaded");
        // A banner hidden or destroyed while it was loading stays off the screen.
        if (_bannerShown) Network?.ShowBanner(_bannerAdUnitId);
    }

    public void OnBannerError(string message) => Log.Info("Banner Error: " + message);

    private static string StateName(ShowCompletion s) => s switch
    {
        ShowCompletion.Completed => "COMPLETED",
        ShowCompletion.Skipped => "SKIPPED",
        _ => "UNKNOWN",
    };
}
