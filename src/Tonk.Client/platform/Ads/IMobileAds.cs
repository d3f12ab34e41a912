namespace Tonk.Client.Platform.Ads;

/// <summary>
/// The first ad network as the client sees it: initialise, load one full-screen ad of a kind, make banners.
/// Callbacks arrive on the main thread.
/// </summary>
public interface IMobileAds
{
    /// <summary>Starts the network; <paramref name="done"/> gets the adapters' states, or null when it failed.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, string>?> done);
    void SetTestDeviceIds(IReadOnlyList<string> ids);
    void Load(AdFormat format, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> done);
    IBannerView CreateBanner(string unitId, BannerPosition position);
}

/// <summary>One loaded full-screen ad; it shows at most once.</summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }
    string ResponseInfo { get; }
    bool CanShowAd();
    /// <summary>Who watches, for the server-side check of a finished video; the load's user until set.</summary>
    string UserId { get; set; }
    /// <summary>Shows the ad; a rewarded one calls <paramref name="onReward"/> when it was watched to the end.</summary>
    void Show(Action<AdReward>? onReward = null);
    event Action? Closed;
    event Action<AdError>? ShowFailed;
    void Destroy();
}

public interface IBannerView
{
    event Action<string>? Loaded;
    event Action<AdError>? LoadFailed;
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}
