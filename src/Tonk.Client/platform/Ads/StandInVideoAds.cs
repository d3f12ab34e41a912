/*
 * Plays an ad network's part without leaving the process. Initialize stores the listener, Load
 * marks a placement as filled after a delay and a chance roll, and Show uses up that mark, opens a
 * card and turns the card's events into listener calls. Rewarded placements also run a
 * StandInVideo, which supplies the proof token reported when the card closes. Banners follow their
 * own path and share only the settings, stage and listener.
 */
namespace Tonk.Client.Platform.Ads;

/// <summary>
/// The second ad network, in-process: placements load by chance after a delay and show as feature
/// cards on the <see cref="AdStage"/>; placements whose name holds "Reward" are rewarded videos.
/// </summary>
public sealed class StandInVideoAds : IVideoAds
{
    public const string Name = "Video Ads";

    private readonly AdStage _stage;
    private readonly AdNetworkSettings _settings;
    private readonly IRewardProof _proof;
    /// <summary>
    /// Placements filled and not yet shown; one fill allows one show.
    /// </summary>
    private readonly HashSet<string> _loaded = new();
    private readonly Dictionary<string, string> _meta = new();
    private IVideoAdsListener? _listener;
    private BannerPosition _bannerPosition = BannerPosition.Bottom;
    private BannerStrip? _banner;
    private bool _bannerHidden;

    public StandInVideoAds(AdStage stage, AdNetworkSettings settings, IRewardProof proof)
    {
        _stage = stage;
        _settings = settings;
        _proof = proof;
    }

    public string? MetaData(string category, string key) => _meta.GetValueOrDefault(category + "." + key);

    public void SetMetaData(string category, string key, string value) => _meta[category + "." + key] = value;

    public void Initialize(string gameId, bool testMode, IVideoAdsListener listener)
    {
        _listener = listener;
        _stage.After(_settings.InitDelaySeconds, () =>
        {
            if (_settings.Fail) listener.OnInitializationFailed("INTERNAL_ERROR", "The network could not start.");
            else listener.OnInitializationComplete();
        });
    }

    /// <summary>
    /// Case is ignored, so "dailyreward" counts as rewarded while "Interstitial" does not.
    /// </summary>
    public static bool IsRewardPlacement(string placement) => placement.Contains("Reward", StringComparison.OrdinalIgnoreCase);

    public void Load(string placement)
    {
        // Drops an earlier fill at once, so showing the placement before the new load succeeds
        // reports NOT_READY.
        _loaded.Remove(placement);
        _stage.After(_settings.LoadDelaySeconds, () =>
        {
            if (_settings.Fail) _listener?.OnAdFailedToLoad(placement, "INTERNAL_ERROR", "Load failed.");
            else if (!_stage.Roll(_settings.FillRate)) _listener?.OnAdFailedToLoad(placement, "NO_FILL", "No ad available.");
            else
            {
                _loaded.Add(placement);
                _listener?.OnAdLoaded(placement);
            }
        });
    }

    public void Show(string placement, string userId)
    {
        // The card's handlers keep this listener, so a later Initialize with another one does not
        // redirect a show already running.
        var listener = _listener;
        if (listener is null) return;
        // Remove both tests for the fill and spends it; a second Show needs another Load first.
        if (!_loaded.Remove(placement))
        {
            _stage.After(0, () => listener.OnShowFailure(placement, "NOT_READY", "Placement is not loaded."));
            return;
        }
        bool rewarded = IsRewardPlacement(placement);
        var card = _stage.ShowCard(new AdCard.ShowOptions(Name, rewarded ? AdFormat.Rewarded : AdFormat.Interstitial,
            _settings.CloseAfterSeconds, _settings.VideoSeconds));
        listener.OnShowStart(placement);
        card.Clicked += () => listener.OnShowClick(placement);
        // Shared by the two lambdas below: the video fills it in, the close handler reads it. It
        // stays empty for an interstitial and for a video closed before its token came.
        string token = "";
        if (rewarded) new StandInVideo(_proof).Play(card, Name, placement, userId, t => token = t);
        // An interstitial counts as Completed however it closes; a rewarded video closed with
        // finished false gives Skipped.
        card.Closed += finished =>
            listener.OnShowComplete(placement, !rewarded || finished ? ShowCompletion.Completed : ShowCompletion.Skipped, token);
    }

    public void SetBannerPosition(BannerPosition position) => _bannerPosition = position;

    /// <summary>
    /// Only reports whether a banner could be had; the strip itself is made in ShowBanner.
    /// </summary>
    public void LoadBanner(string placement) => _stage.After(_settings.LoadDelaySeconds, () =>
    {
        if (_settings.Fail || !_stage.Roll(_settings.FillRate)) { _listener?.OnBannerError("No banner available."); return; }
        _bannerHidden = false;
        _listener?.OnBannerLoaded();
    });

    public void ShowBanner(string placement)
    {
        _bannerHidden = false;
        // A live strip is shown again where it is, so a changed position takes effect only when a
        // new strip is made.
        if (_banner is { IsDestroyed: false }) { _banner.Node.SetActive(true); return; }
        _banner = _stage.ShowBanner(Name, _bannerPosition);
    }

    public void HideBanner(bool destroy)
    {
        _bannerHidden = true;
        if (_banner is not { IsDestroyed: false }) return;
        if (destroy) { _banner.Node.Destroy(); _banner = null; }
        else _banner.Node.SetActive(!_bannerHidden);
    }
}
