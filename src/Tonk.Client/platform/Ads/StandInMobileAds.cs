using Engine.Platform;

namespace Tonk.Client.Platform.Ads;

/// <summary>
/// The first ad network, in-process: ads are filled by chance after a delay (its settings) and drawn
/// on the <see cref="AdStage"/> as feature cards and banner strips.
/// </summary>
public sealed class StandInMobileAds : IMobileAds
{
    public const string Name = "Mobile Ads";

    private readonly AdStage _stage;
    private readonly AdNetworkSettings _settings;
    private readonly IRewardProof _proof;
    private readonly Log _log;
    private int _served;

    public StandInMobileAds(AdStage stage, AdNetworkSettings settings, IRewardProof proof, Log log)
    {
        _stage = stage;
        _settings = settings;
        _proof = proof;
        _log = log;
    }

    public IReadOnlyList<string> TestDeviceIds { get; private set; } = Array.Empty<string>();

    public void Initialize(Action<IReadOnlyDictionary<string, string>?> done) =>
        _stage.After(_settings.InitDelaySeconds, () => done(_settings.Fail ? null
            : new Dictionary<string, string> { ["InGameCards"] = "Ready" }));

    public void SetTestDeviceIds(IReadOnlyList<string> ids) => TestDeviceIds = ids.ToArray();

    public void Load(AdFormat format, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> done) =>
        _stage.After(_settings.LoadDelaySeconds, () =>
        {
            if (_settings.Fail) done(null, new AdError(0, "Internal error."));
            else if (!_stage.Roll(_settings.FillRate)) done(null, new AdError(3, "No fill."));
            else done(new Ad(this, format, unitId, request.UserId, ++_served), null);
        });

    public IBannerView CreateBanner(string unitId, BannerPosition position) => new Banner(this, position);

    private sealed class Ad : IFullScreenAd
    {
        private readonly StandInMobileAds _net;
        private readonly string _unit;
        private bool _shown, _destroyed;

        public Ad(StandInMobileAds net, AdFormat format, string unit, string user, int serial)
        {
            _net = net;
            Format = format;
            _unit = unit;
            UserId = user;
            ResponseInfo = $"{{ network: \"{Name}\", unit: \"{unit}\", serial: {serial} }}";
        }

        public AdFormat Format { get; }
        public string UserId { get; set; }
        public string ResponseInfo { get; }
        public event Action? Closed;
        public event Action<AdError>? ShowFailed;

        public bool CanShowAd() => !_shown && !_destroyed;

        public void Show(Action<AdReward>? onReward = null)
        {
            if (!CanShowAd()) { ShowFailed?.Invoke(new AdError(1, "The ad was already shown.")); return; }
            _shown = true;
            var s = _net._settings;
            var card = _net._stage.ShowCard(new AdCard.ShowOptions(Name, Format, s.CloseAfterSeconds, s.VideoSeconds));
            card.Clicked += () => _net._log.Info($"{Name}: ad clicked ({_unit})");
            if (Format == AdFormat.Rewarded)
                new StandInVideo(_net._proof).Play(card, Name, _unit, UserId, token => onReward?.Invoke(new AdReward("chips", 1, token)));
            card.Closed += _ => Closed?.Invoke();
        }

        public void Destroy() => _destroyed = true;
    }

    private sealed class Banner : IBannerView
    {
        private readonly StandInMobileAds _net;
        private readonly BannerPosition _position;
        private BannerStrip? _strip;
        private bool _hidden, _destroyed;

        public Banner(StandInMobileAds net, BannerPosition position)
        {
            _net = net;
            _position = position;
        }

        public event Action<string>? Loaded;
        public event Action<AdError>? LoadFailed;

        public void Load(AdRequest request) => _net._stage.After(_net._settings.LoadDelaySeconds, () =>
        {
            if (_destroyed) return;
            var s = _net._settings;
            if (s.Fail || !_net._stage.Roll(s.FillRate)) { LoadFailed?.Invoke(new AdError(3, "No fill.")); return; }
            _strip = _net._stage.ShowBanner(Name, _position);
            _strip.Node.SetActive(!_hidden);
            Loaded?.Invoke($"{{ network: \"{Name}\", format: \"banner\" }}");
        });

        public void Show()
        {
            _hidden = false;
            if (_strip is { IsDestroyed: false }) _strip.Node.SetActive(true);
        }

        public void Hide()
        {
            _hidden = true;
            if (_strip is { IsDestroyed: false }) _strip.Node.SetActive(false);
        }

        public void Destroy()
        {
            _destroyed = true;
            if (_strip is { IsDestroyed: false }) _strip.Node.Destroy();
            _strip = null;
        }
    }
}
