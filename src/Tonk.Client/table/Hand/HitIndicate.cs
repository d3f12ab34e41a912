using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Client.Table.Hand;

/// <summary>The pulsing marker on a spread the selected card would extend; a tap asks for the hit.</summary>
public sealed class HitIndicate : Behaviour
{
    public static readonly Vector2 MarkerSize = new(46, 62);
    public const float PulseSeconds = 0.5f;

    public float _customeScale = 1.3f;
    /// <summary>Seat number of the spread's owner.</summary>
    public int _seatIndex = -1;

    protected override void OnFirstFrame() =>
        Node.ScaleTo(_customeScale, PulseSeconds).From(Vector2.One).WithEase(Ease.InOutQuad).WithLoops(-1, LoopMode.PingPong);

    public void onHitOptionClick() => PlayUI.Inst?.UserHitCard(this);

    public static HitIndicate Create(Node parent)
    {
        var n = parent.AddChild("HitMarker");
        n.Size = MarkerSize;
        n.Add<Image>().Sprite = n.Game.Assets.GetSprite("UI/hit_marker");
        var h = n.Add<HitIndicate>();
        var b = n.Add<Button>();
        b.PressedTint = new Engine.Graphics.Color(255, 240, 180);
        b.Clicked += h.onHitOptionClick;
        return h;
    }
}
