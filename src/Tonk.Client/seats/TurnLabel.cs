using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Client.Seats;

/// <summary>A floating event label (auto-win, spread, hit, knock, Tonk, Tonk-out, time-out).</summary>
public sealed class TurnLabel : Behaviour
{
    public static readonly string[] SpriteNames = { "autowin", "spread", "hit", "knock", "tonk", "tonkout", "timeout" };

    public Image _lbl = null!;
    public Sprite?[] _lblSprite = new Sprite?[7];
    /// <summary>The label's group alpha is its node's.</summary>
    public Node _lblAlpha = null!;
    public int Index { get; private set; } = -1;

    public void SetLabel(int k)
    {
        Index = k;
        if (k < 0 || k >= _lblSprite.Length) return;
        _lbl.Sprite = _lblSprite[k];
        if (_lbl.Sprite is { } s) Node.Size = new Vector2(s.Rect.W, s.Rect.H) * (56f / Math.Max(1f, s.Rect.H));
    }

    public void MoveTransformTarget(float duration, Vector2 target)
    {
        Node.MoveTo(target, duration).WithEase(Ease.OutExpo);
        Node.ScaleTo(2f, 0.5f).WithEase(Ease.OutBack);
        Node.TweenValue(1f, 0.3f, 1f, LblAlpha, "alpha").WithDelay(1f);
        Node.Destroy(2f);
    }

    public void LblAlpha(float value) => _lblAlpha.Alpha = value;

    // Cards thrown or drawn while the label floats join the same layer later; the label stays above them.
    protected override void OnLateFrame() => StayAbove(Node);

    /// <summary>Moves <paramref name="node"/> to the front unless only other floating labels follow it.</summary>
    public static void StayAbove(Node node)
    {
        var parent = node.Parent;
        if (parent is null) return;
        for (int i = node.SiblingIndex + 1; i < parent.ChildCount; i++)
        {
            var after = parent.GetChild(i);
            if (after.Get<TurnLabel>() is null)
            {
                node.BringToFront();
                return;
            }
        }
    }

    public static TurnLabel Create(Node parent)
    {
        var n = parent.AddChild("TurnLabel");
        n.Size = new Vector2(150, 56);
        n.BlocksPointer = false;
        var img = n.Add<Image>();
        img.PreserveAspect = true;
        var t = n.Add<TurnLabel>();
        t._lbl = img;
        t._lblAlpha = n;
        for (int i = 0; i < SpriteNames.Length; i++) t._lblSprite[i] = n.Game.Assets.GetSprite("Labels/" + SpriteNames[i]);
        return t;
    }
}
