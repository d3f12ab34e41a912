using Tonk.Client.Core;
using Engine;
using Tonk.Client.Platform.Ads;

namespace Tonk.Client.Ads;

/// <summary>
/// The first network's manager: starts the network after the consent step, keeps one ad of each kind
/// loaded, reloads after every show or failure, shows the app-open ad from the second launch, and turns
/// a video closed after its reward into a single callback.
/// </summary>
public sealed partial class AdmobAdManagar : Behaviour
{
    public const string LaunchCounterKey = "app_launch_counter";

    public static AdmobAdManagar? Inst { get => ClientScope.Get<AdmobAdManagar>(); private set => ClientScope.Set(value); }

    /// <summary>The network; the installer gives the in-process one, tests their own.</summary>
    public IMobileAds? Network;

    public string AN_openAppid = "tonk-android-app-open", AN_bannerid = "tonk-android-banner",
        AN_interstialid = "tonk-android-interstitial", AN_interstialOnlyid = "tonk-android-interstitial-only",
        AN_rewadid = "tonk-android-rewarded";
    public string IOS_openAppid = "tonk-ios-app-open", IOS_bannerid = "tonk-ios-banner",
        IOS_interstialid = "tonk-ios-interstitial", IOS_interstialOnlyid = "tonk-ios-interstitial-only",
        IOS_rewadid = "tonk-ios-rewarded";
    /// <summary>The network's published test units, used in test mode.</summary>
    public static readonly string TestOpenAppId = "test-app-open", TestBannerId = "test-banner",
        TestInterstitialId = "test-interstitial", TestRewardedId = "test-rewarded";

    public string openAppUnitId = "", bannerUnitId = "", interstialUnitId = "", interstialOnlyUnitId = "", rewardUnitId = "";
    public bool isIOS;

    public IFullScreenAd? _appOpenAd, _interstitialAd, _interstitialOnlyAd, _rewardedAd;
    public IBannerView? _bannerAd;
    public bool _testMode, _isInitialized;
    /// <summary>Launches counted so far; the setting is the count before the first launch.</summary>
    public int app_launch_counter;
    public OnRewardedVideoCOMPLETE? onRewardCompletCallback;
    public bool isBannerNull = true;
    public bool rewardClose, rewardFinish;
    /// <summary>The cover shown while an app-open ad is up.</summary>
    public Node? openAdDummy;
    /// <summary>Who watches, for the network's check of finished videos.</summary>
    public Func<string> UserId = () => "";

    private bool _initializing, _bannerHidden;
    private string _lastRewardToken = "";

    private Engine.Platform.Log Log => Services.Log;
    private static AdsManager? Front => AdsManager.Inst;
    private bool AdsVisible => Front?.isAdsVisible ?? true;

    protected override void OnCreated()
    {
        Inst = this;
        RegisterStep(nameof(onStartupAppOpen), onStartupAppOpen);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnActivated()
    {
        _testMode = Front?.adsTestMode ?? false;
        var prefs = Services.Preferences;
        app_launch_counter = prefs.GetInt(LaunchCounterKey, app_launch_counter) + 1;
        prefs.SetInt(LaunchCounterKey, app_launch_counter);
        prefs.Save();
        ChooseUnits();
        Network?.SetTestDeviceIds(GDPRScript.TestDeviceIds);
    }

    private void ChooseUnits()
    {
        if (_testMode)
        {
            (openAppUnitId, bannerUnitId, interstialUnitId, interstialOnlyUnitId, rewardUnitId) =
                (TestOpenAppId, TestBannerId, TestInterstitialId, TestInterstitialId, TestRewardedId);
        }
        else if (isIOS)
        {
            (openAppUnitId, bannerUnitId, interstialUnitId, interstialOnlyUnitId, rewardUnitId) =
                (IOS_openAppid, IOS_bannerid, IOS_interstialid, IOS_interstialOnlyid, IOS_rewadid);
        }
        else
        {
            (openAppUnitId, bannerUnitId, interstialUnitId, interstialOnlyUnitId, rewardUnitId) =
                (AN_openAppid, AN_bannerid, AN_interstialid, AN_interstialOnlyid, AN_rewadid);
        }
    }

    public void InitializeGoogleMobileAds()
    {
        if (_isInitialized || _initializing || Network is null) return;
        _initializing = true;
        Log.Info("Google Mobile Ads Initializing.");
        Network.Initialize(status =>
        {
            _initializing = false;
            if (status is null)
            {
                Log.Error("Google Mobile Ads initialization failed.");
                return;
            }
            foreach (var (adapter, state) in status) Log.Info(string.Format("Adapter {0} is {1}", adapter, state));
            _isInitialized = true;
            Log.Info("Google Mobile Ads initialization complete.");
            if (AdsVisible)
            {
                LoadOpenAdAd();
                LoadInterstitialAd();
                LoadInterstitialOnlyAd();
                if (app_launch_counter > 1) ScheduleRepeating(nameof(onStartupAppOpen), 0, 0.2f);
            }
            LoadRewardedAd();
            AdsManager.Inst?.OnAdmobReady();
        });
    }

    /// <summary>The reward arrives with the close in either order; it pays once, after both.</summary>
    protected override void OnLateFrame()
    {
        if (rewardClose && rewardFinish)
        {
            rewardFinish = false;
            if (Front is { } front) front.LastRewardToken = _lastRewardToken;
            onRewardCompletCallback?.Invoke();
        }
        rewardClose = false;
    }

    // ----- interstitials -----

    public bool ShowInterstial() => ShowInterstitialOn(ref _interstitialAd, LoadInterstitialAd, requireInit: true);

    public bool ShowInterstialOnly() => ShowInterstitialOn(ref _interstitialOnlyAd, LoadInterstitialOnlyAd, requireInit: false);

    private bool ShowInterstitialOn(ref IFullScreenAd? ad, Action load, bool requireInit)
    {
        if (requireInit && !_isInitialized) return false;
        if (ad is not null && ad.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            ad.Show();
            return true;
        }
        Log.Error("Interstitial ad is not ready yet.");
        load();
        return false;
    }

    // ----- rewarded -----

    /// <summary>Initialised and holding a rewarded ad that can be shown.</summary>
    public bool IsRewardedReady => _isInitialized && _rewardedAd is not null && _rewardedAd.CanShowAd();

    public bool ShowRewardBasedVideo(OnRewardedVideoCOMPLETE callback)
    {
        if (!_isInitialized) return false;
        if (_rewardedAd is null || !_rewardedAd.CanShowAd())
        {
            LoadRewardedAd();
            return false;
        }
        onRewardCompletCallback = callback;
        // The ad may have loaded before the login; the view is signed for whoever watches it now.
        _rewardedAd.UserId = UserId();
        _rewardedAd.Show(reward =>
        {
            _lastRewardToken = reward.Token;
            rewardFinish = true;
            Log.Info(string.Format("Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
        });
        return true;
    }
}
