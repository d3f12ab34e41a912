/*
 * Fills four full-screen ad slots and runs the app-open ad and the banner. The loaders share Load,
 * which empties a slot, asks the network for an ad and, in the callback, stores it and hooks its
 * events; closing an ad calls its loader again. No request goes out before _isInitialized is set
 * or with an empty unit id. At start-up a repeating step polls until an app-open ad can be shown,
 * then stops. The banner bypasses Load and keeps its state in _bannerAd, isBannerNull and
 * _bannerHidden.
 */
using Tonk.Client.Platform.Ads;

namespace Tonk.Client.Ads;

public sealed partial class AdmobAdManagar
{
    /// <summary>The log texts of one ad kind: load failed, loaded, closed, show failed.</summary>
    private sealed record KindTexts(string LoadFailed, string Loaded, string Closed, string ShowFailed);

    private static readonly KindTexts AppOpenTexts = new("app open ad failed to load an ad with error : ",
        "App open ad loaded with response : ", "App open ad full screen content closed.",
        "App open ad failed to open full screen content with error : ");
    private static readonly KindTexts InterstitialTexts = new("interstitial ad failed to load an ad with error : ",
        "Interstitial ad loaded with response : ", "Interstitial ad full screen content closed.",
        "Interstitial ad failed to open full screen content with error : ");
    private static readonly KindTexts RewardedTexts = new("Rewarded ad failed to load an ad with error : ",
        "Rewarded ad loaded with response : ", "Rewarded ad full screen content closed.",
        "Rewarded ad failed to open full screen content with error : ");

    public AdRequest BuildRequest()
    {
        // Read anew for each request, so an ad carries the id current at load time;
        // ShowRewardBasedVideo sets it again before showing.
        var user = UserId();
        return _testMode
            ? new AdRequest(new[] { "unity-admob-sample" }, new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, user)
            : AdRequest.Plain(user);
    }

    public void LoadOpenAdAd()
    {
        if (openAppUnitId.Length == 0 || !_isInitialized) return;
        Log.Info("Loading the app open ad.");
        // Both endings take down the cover that onStartupAppOpen raised; without the show-failed
        // one it would stay up.
        Load(AdFormat.AppOpen, openAppUnitId, AppOpenTexts, () => _appOpenAd, a => _appOpenAd = a, LoadOpenAdAd,
            onClosed: () => openAdDummy?.SetActive(false), onShowFailed: () => openAdDummy?.SetActive(false));
    }

    public void LoadInterstitialAd() =>
        Load(AdFormat.Interstitial, interstialUnitId, InterstitialTexts, () => _interstitialAd, a => _interstitialAd = a, LoadInterstitialAd);

    public void LoadInterstitialOnlyAd() =>
        Load(AdFormat.Interstitial, interstialOnlyUnitId, InterstitialTexts, () => _interstitialOnlyAd, a => _interstitialOnlyAd = a, LoadInterstitialOnlyAd);

    public void LoadRewardedAd()
    {
        if (rewardUnitId.Length == 0 || !_isInitialized) return;
        Log.Info("Loading the rewarded ad.");
        // OnLateFrame pays only when it sees rewardClose together with rewardFinish, and clears
        // rewardClose every time it runs.
        Load(AdFormat.Rewarded, rewardUnitId, RewardedTexts, () => _rewardedAd, a => _rewardedAd = a, LoadRewardedAd,
            onClosed: () => rewardClose = true);
    }

    /// <summary>
    /// The slot is passed as a getter and a setter because the network callback, a lambda, could
    /// not capture a ref parameter.
    /// </summary>
    private void Load(AdFormat format, string unitId, KindTexts texts, Func<IFullScreenAd?> held, Action<IFullScreenAd?> keep,
        Action reload, Action? onClosed = null, Action? onShowFailed = null)
    {
        if (unitId.Length == 0 || !_isInitialized || Network is null) return;
        held()?.Destroy();
        keep(null);
        Network.Load(format, unitId, BuildRequest(), (ad, error) =>
        {
            if (IsDestroyed) return;
            if (ad is null)
            {
                // The slot stays null and nothing retries here; a later attempt to show an
                // interstitial or rewarded ad finds it empty and loads again.
                Log.Error(texts.LoadFailed + error);
                return;
            }
            Log.Info(texts.Loaded + ad.ResponseInfo);
            keep(ad);
            ad.Closed += () =>
            {
                Log.Info(texts.Closed);
                onClosed?.Invoke();
                // The slot still holds the closed ad; reload goes back through Load, which
                // destroys it before requesting another.
                reload();
            };
            ad.ShowFailed += e =>
            {
                Log.Error(texts.ShowFailed + e);
                onShowFailed?.Invoke();
            };
        });
    }

    // ----- app-open ad -----

    public bool IsOpenAdAvailable => _isInitialized && AdsVisible && _appOpenAd is not null && _appOpenAd.CanShowAd();

    /// <summary>Tried every 0.2 s from start-up until an app-open ad has been shown.</summary>
    public void onStartupAppOpen()
    {
        // Returning keeps the step scheduled, so the next tick tries again.
        if (!IsOpenAdAvailable) return;
        openAdDummy?.SetActive(true);
        Unschedule(nameof(onStartupAppOpen));
        ShowAppOpenAd();
    }

    public void ShowAppOpenAd()
    {
        if (_appOpenAd is null) return;
        _appOpenAd.Show();
        Log.Info("Showing app open ad.");
    }

    // ----- banner -----

    public void ShowBanner(BannerPosition position)
    {
        if (bannerUnitId.Length == 0 || !_isInitialized || Network is null) return;
        Destroybanner();
        _bannerHidden = false;
        var banner = Network.CreateBanner(bannerUnitId, position);
        _bannerAd = banner;
        banner.Loaded += response =>
        {
            Log.Info("Banner view loaded an ad with response : " + response);
            isBannerNull = false;
            // Repeats a hide requested while loading: BannerVisibility(false, false) before this
            // event leaves IsBannerShowing false after it.
            if (_bannerHidden) banner.Hide();
        };
        banner.LoadFailed += error =>
        {
            Log.Error("Banner view failed to load an ad with error : " + error);
            isBannerNull = true;
        };
        // Comes after both handlers are attached, so a result raised during the call is not
        // missed.
        banner.Load(BuildRequest());
    }

    public void BannerVisibility(bool isVisible, bool destroy)
    {
        if (_bannerAd is null) return;
        _bannerHidden = !isVisible;
        if (isVisible) _bannerAd.Show(); else _bannerAd.Hide();
        // Destroying wins over visibility: (true, true) shows the banner and then removes it.
        if (destroy) Destroybanner();
    }

    public void Destroybanner()
    {
        _bannerAd?.Destroy();
        _bannerAd = null;
        isBannerNull = true;
    }

    public bool IsBannerShowing => _bannerAd is not null && !isBannerNull && !_bannerHidden;
}
