namespace Tonk.Client.Platform.Ads;

/// <summary>
/// The second ad network as the client sees it: placements are loaded and shown by name and every
/// outcome comes back through the listener given at start. Callbacks arrive on the main thread.
/// </summary>
public interface IVideoAds
{
    void SetMetaData(string category, string key, string value);
    void Initialize(string gameId, bool testMode, IVideoAdsListener listener);
    void Load(string placement);
    /// <summary>Shows a loaded placement; <paramref name="userId"/> is who the finished view is signed for.</summary>
    void Show(string placement, string userId);
    void SetBannerPosition(BannerPosition position);
    void LoadBanner(string placement);
    void ShowBanner(string placement);
    void HideBanner(bool destroy);
}

/// <summary>Everything the second network reports.</summary>
public interface IVideoAdsListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
    void OnAdLoaded(string placement);
    void OnAdFailedToLoad(string placement, string error, string message);
    void OnShowStart(string placement);
    void OnShowClick(string placement);
    /// <summary>A show ended; a completed video carries the signed proof of the view in <paramref name="token"/>.</summary>
    void OnShowComplete(string placement, ShowCompletion state, string token);
    void OnShowFailure(string placement, string error, string message);
    void OnBannerLoaded();
    void OnBannerError(string message);
}
