using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Client.Core.Dialogs;

public static class PreloaderTemplate
{
    /// <summary>A dimmed full screen with a turning ring of chips and the wait text; shown from start.</summary>
    public static Preloader Create(Node parent)
    {
        var host = parent.AddChild("Preloader");
        host.StretchToParent();
        // The host has no picture of its own, so it lets presses through while the view is hidden;
        // while the view shows, its backdrop takes them.
        var view = host.AddChild("View");
        view.StretchToParent();
        var bg = UiKit.Fill(view, "Background", new Color(6, 30, 20, 235));
        Spinner.Create(view, new Vector2(0, 40), 110);
        var text = UiKit.Label(view, "LoadText", Preloader.Loading, 34, UiKit.Cream, new Vector2(900, 60), new Vector2(0, -70), bold: true);
        var hint1 = UiKit.Label(view, "SlowHint", "This is taking longer than usual…", 24, UiKit.Gold, new Vector2(900, 40), new Vector2(0, -130));
        var hint2 = UiKit.Label(view, "SlowHint2", "Check your connection if it does not clear.", 20, UiKit.Cream, new Vector2(900, 34), new Vector2(0, -165));
        hint1.Node.SetActive(false);
        hint2.Node.SetActive(false);
        var p = host.Add<Preloader>();
        p.view = view;
        p.background = bg.Node;
        p.loadTxt = text;
        p.slowHints = new[] { hint1.Node, hint2.Node };
        return p;
    }
}

/// <summary>A ring of gold dots that turns by itself.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerFrame = -8f;

    protected override void OnFrame() => Node.Rotation = Node.Rotation with { Z = Node.Rotation.Z + DegreesPerFrame };

    public static Spinner Create(Node parent, Vector2 position, float diameter)
    {
        var n = parent.AddChild("Spinner");
        n.Size = new Vector2(diameter, diameter);
        n.LocalPosition = position;
        n.BlocksPointer = false;
        if (parent.Game.Assets.GetSprite("UI/spinner") is { } art)
        {
            var img = n.Add<Image>();
            img.Sprite = art;
            img.PreserveAspect = true;
            n.HitTarget = false;
            return n.Add<Spinner>();
        }
        const int dots = 10;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            var d = UiKit.Panel(n, "Dot" + i, new Vector2(diameter * 0.16f, diameter * 0.16f),
                UiKit.Gold.WithAlpha(0.25f + 0.75f * i / dots), new Vector2(MathF.Cos(a), MathF.Sin(a)) * diameter * 0.42f, "UI/chip");
            d.Node.HitTarget = false;
        }
        return n.Add<Spinner>();
    }
}
