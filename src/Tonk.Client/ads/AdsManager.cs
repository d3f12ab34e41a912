using Engine;
using Tonk.Client.Platform.Ads;

namespace Tonk.Client.Ads;

/// <summary>
/// The ad front the screens call. Until the ad networks are wired in, it goes through a network seam
/// that has nothing to show.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Inst { get; private set; }

    public IAdNetworkFront Networks = new NoAdNetworks();
    /// <summary>Who is told when a rewarded video was watched to the end.</summary>
    public Action? onRewardCompletCallback;
    public int InterstitialsRequested { get; private set; }

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public bool isRewardAdAvailable() => Networks.IsRewardedReady;

    public void showRewardAd() => Networks.ShowRewarded(OnRewardedVideoCOMPLETE);

    public void showInterstitialAd()
    {
        InterstitialsRequested++;
        Networks.ShowInterstitial();
    }

    /// <summary>An interstitial that never falls back to a video; the same show until the networks say otherwise.</summary>
    public void showInterstitialOnlyAd() => showInterstitialAd();

    /// <summary>Banner calls: no network shows banners yet, so only the wish is kept.</summary>
    public bool BannerVisible { get; private set; }

    public void ADMOB_BannerVisibility(bool visible, bool destroy) => BannerVisible = visible && !destroy;

    public void ADMOB_ShowBanner() => BannerVisible = true;

    public void OnRewardedVideoCOMPLETE()
    {
        var callback = onRewardCompletCallback;
        onRewardCompletCallback = null;
        callback?.Invoke();
    }
}
