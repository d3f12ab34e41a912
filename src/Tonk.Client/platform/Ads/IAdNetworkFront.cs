namespace Tonk.Client.Platform.Ads;

/// <summary>What the ad front needs from the ad networks; the simulated networks plug in here later.</summary>
public interface IAdNetworkFront
{
    bool IsRewardedReady { get; }
    /// <summary>Shows a rewarded video; <paramref name="completed"/> runs on the main thread when it was watched to the end.</summary>
    void ShowRewarded(Action completed);
    void ShowInterstitial();
}

/// <summary>No ad network: no videos are ever ready and interstitials show nothing.</summary>
public sealed class NoAdNetworks : IAdNetworkFront
{
    public bool IsRewardedReady => false;
    public void ShowRewarded(Action completed) { }
    public void ShowInterstitial() { }
}
