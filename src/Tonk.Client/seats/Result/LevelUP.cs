/*
 * Shows the player's level on a star badge over a dimmed parent, then closes itself. Create builds
 * the nodes and adds the component last. On its first frame the component finds the badge by name,
 * grows it from nothing and schedules CompleteAnimation, which asks for an interstitial and
 * destroys the pop-up.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Seats.Result;

/// <summary>The level-up pop-up: a star badge that grows in, holds, and leaves with an advert.</summary>
public sealed class LevelUP : Behaviour
{
    public bool Completed { get; private set; }

    protected override void OnFirstFrame()
    {
        // The name must match the one given in Create; with no badge to animate, the pop-up
        // finishes at once.
        var badge = Node.Find("Badge");
        if (badge is null) { CompleteAnimation(); return; }
        badge.Scale = Vector2.Zero;
        badge.ScaleTo(1f, 0.5f).WithEase(Ease.OutBack).UseRealTime();
        // The growth takes 0.5 of these 2.2 seconds, which leaves about 1.7 to read the level.
        Delay(2.2f, CompleteAnimation, realTime: true);
    }

    public void CompleteAnimation()
    {
        // The method is public and may run before the delay ends; the guard keeps it to one
        // advert.
        if (Completed) return;
        Completed = true;
        AdsManager.Inst?.showInterstitialAd();
        Node.Destroy();
    }

    public static LevelUP Create(Node parent)
    {
        var root = parent.AddChild("LevelUP");
        root.StretchToParent();
        // Dark enough that the title and the glow read over a busy table or dashboard.
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 200));
        var badge = root.AddChild("Badge");
        Tonk.Client.Services.Effects.Rotate.Glow(badge, 260);
        UiKit.Panel(badge, "Star", new Vector2(260, 260), UiKit.Gold, default, "UI/star").Node.HitTarget = false;
        var level = GS.Inst?.myProfile.LevelInfo.levelNumber ?? 0;
        UiKit.Panel(badge, "TitlePlate", new Vector2(440, 72), UiKit.WoodDark.WithAlpha(0.92f), new Vector2(0, 178)).Node.HitTarget = false;
        UiKit.Panel(badge, "TitleEdge", new Vector2(440, 4), UiKit.Gold, new Vector2(0, 142)).Node.HitTarget = false;
        var title = UiKit.Label(badge, "Title", "LEVEL UP!", 50, UiKit.Gold, new Vector2(420, 64), new Vector2(0, 178), bold: true);
        title.ShadowColor = new Color(0, 0, 0, 200);
        title.ShadowOffset = new Vector2(3, -3);
        UiKit.Label(badge, "Level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 72, UiKit.Ink,
            new Vector2(160, 90), new Vector2(0, -6), bold: true);
        return root.Add<LevelUP>();
    }
}
