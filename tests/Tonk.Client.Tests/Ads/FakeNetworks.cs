/*
 * Stands in for both ad networks so that tests decide when loads finish, what a show leads to and
 * which errors come back. The client calls Load and Show on the fakes, which record the request;
 * the test then answers through Fill, Reward and Close on the first network, or Ready, Start and
 * Complete on the second. Answers run synchronously inside the test's call. AdsKit passes the
 * fakes to AdsManagerInstaller, and the second network must have been initialised before a test
 * answers for it, since that is when it gets its listener.
 */
using Tonk.Client.Ads;
using Tonk.Client.Platform.Ads;

namespace Tonk.Client.Tests.Ads;

/// <summary>The first network under the test's hand: it starts at once, and loads wait until the test fills them.</summary>
public sealed class FakeMobileAds : IMobileAds
{
    /// <summary>
    /// Must be set before Initialize runs, which then reports null in place of the adapter states.
    /// </summary>
    public bool InitFails;
    public readonly List<(AdFormat Format, string Unit, Action<IFullScreenAd?, AdError?> Done)> PendingLoads = new();
    public readonly List<FakeAd> Shown = new();
    public int Loads;

    public void Initialize(Action<IReadOnlyDictionary<string, string>?> done) =>
        done(InitFails ? null : new Dictionary<string, string> { ["Fake"] = "Ready" });

    public void SetTestDeviceIds(IReadOnlyList<string> ids) { }

    public void Load(AdFormat format, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> done)
    {
        Loads++;
        PendingLoads.Add((format, unitId, done));
    }

    /// <summary>Answers every pending load of a kind with an ad (or a failure).</summary>
    public void Fill(AdFormat format, bool ok = true)
    {
        // The copy made by ToList is needed: the loop removes entries, and a callback may call
        // Load again, which adds one. Changing the list while enumerating it would throw. Loads
        // added that way stay pending for the next Fill.
        foreach (var load in PendingLoads.Where(l => l.Format == format).ToList())
        {
            PendingLoads.Remove(load);
            if (ok) load.Done(new FakeAd(this, format), null);
            else load.Done(null, new AdError(3, "No fill."));
        }
    }

    public int PendingOf(AdFormat format) => PendingLoads.Count(l => l.Format == format);

    public readonly List<FakeBanner> Banners = new();

    public IBannerView CreateBanner(string unitId, BannerPosition position)
    {
        var b = new FakeBanner(position);
        Banners.Add(b);
        return b;
    }

    public sealed class FakeAd(FakeMobileAds net, AdFormat format) : IFullScreenAd
    {
        /// <summary>
        /// Set by Show and not cleared again, so an ad can be shown once and the client has to load
        /// another.
        /// </summary>
        private bool _shown;
        private Action<AdReward>? _reward;
        public AdFormat Format => format;
        public string UserId { get; set; } = "";
        public string ResponseInfo => "fake";
        public event Action? Closed;
        public event Action<AdError>? ShowFailed;
        public bool CanShowAd() => !_shown;

        public void Show(Action<AdReward>? onReward = null)
        {
            _shown = true;
            _reward = onReward;
            net.Shown.Add(this);
        }

        /// <summary>
        /// Does nothing before Show or when Show was given no reward callback. Reward and Close are
        /// separate so that a test can pick their order, leave one out or put frames between them.
        /// </summary>
        public void Reward(string token = "tok") => _reward?.Invoke(new AdReward("chips", 1, token));
        public void Close() => Closed?.Invoke();
        public void FailShow() => ShowFailed?.Invoke(new AdError(1, "failed"));
        public void Destroy() { }
    }

    public sealed class FakeBanner(BannerPosition position) : IBannerView
    {
        public BannerPosition Position => position;
        public bool Visible = true, Destroyed;
        public event Action<string>? Loaded;
        public event Action<AdError>? LoadFailed;
        /// <summary>
        /// Reports success within the call, so a banner needs no Fill. A failure comes from Fail
        /// instead.
        /// </summary>
        public void Load(AdRequest request) => Loaded?.Invoke("fake banner");
        public void Show() => Visible = true;
        public void Hide() => Visible = false;
        public void Destroy() => Destroyed = true;
        public void Fail() => LoadFailed?.Invoke(new AdError(3, "No fill."));
    }
}

/// <summary>The second network under the test's hand: loads wait until <see cref="Ready"/>.</summary>
public sealed class FakeVideoAds : IVideoAds
{
    public IVideoAdsListener? Listener;
    public readonly List<string> Loads = new(), Shows = new();
    public readonly Dictionary<string, string> Meta = new();

    /// <summary>
    /// The last value set for a category and key wins; ("gdpr", "consent") is stored under
    /// "gdpr.consent".
    /// </summary>
    public void SetMetaData(string category, string key, string value) => Meta[category + "." + key] = value;
    /// <summary>Starts at once, every load fills at once and every show runs to completion at once.</summary>
    public bool Instant;

    public void Initialize(string gameId, bool testMode, IVideoAdsListener listener)
    {
        // Stored before the instant callback, because the client may start a load from inside it
        // and Load then uses Listener.
        Listener = listener;
        if (Instant) listener.OnInitializationComplete();
    }

    public void Load(string placement)
    {
        Loads.Add(placement);
        if (Instant) Listener!.OnAdLoaded(placement);
    }

    public void Show(string placement, string userId)
    {
        Shows.Add(placement);
        // In instant mode the completion arrives before Show has returned, so the caller must be
        // ready for it when it calls.
        if (Instant) Listener!.OnShowComplete(placement, ShowCompletion.Completed, "tok");
    }
    public void SetBannerPosition(BannerPosition position) { }
    public void LoadBanner(string placement) { }
    public void ShowBanner(string placement) { }
    public void HideBanner(bool destroy) { }

    /// <summary>
    /// Does not check that the placement was ever requested, so a test can make an ad ready without
    /// a matching Load. Throws while Listener is null, that is before Initialize.
    /// </summary>
    public void Ready(string placement) => Listener!.OnAdLoaded(placement);
    public void Start() => Listener!.OnInitializationComplete();
    public void Complete(string placement, ShowCompletion state, string token = "tok") => Listener!.OnShowComplete(placement, state, token);
}

/// <summary>Puts fake networks behind the ad front of a running client.</summary>
public static class AdsKit
{
    /// <summary>
    /// A network switched off is returned as null behind the "!", so callers must not touch that
    /// half of the pair.
    /// </summary>
    public static (FakeMobileAds Mobile, FakeVideoAds Video) Install(AdsManager front, bool mobile = true, bool video = true)
    {
        var m = mobile ? new FakeMobileAds() : null;
        var v = video ? new FakeVideoAds() : null;
        AdsManagerInstaller.AddNetworks(front, null, m, v, null);
        return (m!, v!);
    }

    /// <summary>Rewarded videos of the second network that are always ready and always watched to the end.</summary>
    public static FakeVideoAds InstantVideos(AdsManager front)
    {
        // Instant is set in the initialiser, ahead of AddNetworks, so that it already applies when
        // the client initialises the network.
        var video = new FakeVideoAds { Instant = true };
        AdsManagerInstaller.AddNetworks(front, null, null, video, null);
        return video;
    }
}
