using Tonk.Client.Core;
using Engine;

namespace Tonk.Client.Platform.Ads;

/// <summary>
/// Where the in-process ad networks draw: a layer above every screen that holds their full-screen cards
/// and banners. The layer itself takes no presses; only what it shows does.
/// </summary>
public sealed class AdStage : Behaviour
{
    public static AdStage? Inst { get => ClientScope.Get<AdStage>(); private set => ClientScope.Set(value); }

    private Random _random = new();
    private int _promo;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void Seed(int? seed)
    {
        _random = seed is int s ? new Random(s) : new Random();
        _promo = _random.Next(FeaturePromos.All.Count);
    }

    /// <summary>A load succeeds with the given chance.</summary>
    public bool Roll(double chance) => chance >= 1 || _random.NextDouble() < chance;

    /// <summary>Runs an action later on the real-time clock (ads keep time while the game is paused).</summary>
    public void After(float seconds, Action action) => Delay(seconds, action, realTime: true);

    /// <summary>The next feature to advertise, in turn.</summary>
    public FeaturePromos.Promo NextPromo() => FeaturePromos.All[_promo++ % FeaturePromos.All.Count];

    /// <summary>Whether a video shown now pays the player anything; the front sets this to its waiting reward.</summary>
    public Func<bool> VideoPays = () => true;

    public AdCard ShowCard(AdCard.ShowOptions options)
    {
        Node.BringToFront();
        return AdCard.Create(Node, options with { PaysReward = options.PaysReward && VideoPays() }, NextPromo());
    }

    public BannerStrip ShowBanner(string network, BannerPosition position)
    {
        Node.BringToFront();
        var banner = BannerStrip.Create(Node, network, position, NextPromo());
        // A banner shown while a full-screen card is up (the table puts it back when the result
        // screen goes) stays under the card.
        banner.Node.SendToBack();
        return banner;
    }

    /// <summary>Whether any full-screen card is up.</summary>
    public bool IsCardShowing => Node.FindInChildren<AdCard>() is not null;

    /// <summary>Takes every full-screen card away at once, as if the player had left it.</summary>
    public void DismissCards()
    {
        for (int i = Node.ChildCount - 1; i >= 0; i--)
            Node.GetChild(i).Get<AdCard>()?.Dismiss();
    }

    public static AdStage Create(Node parent)
    {
        var n = parent.AddChild("AdStage");
        n.StretchToParent();
        return n.Add<AdStage>();
    }
}
