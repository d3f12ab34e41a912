using System.Numerics;
using Engine;
using Engine.UI;

namespace Tonk.Client.Table.Hand;

/// <summary>The pulsing marker on a spread the selected card would extend.</summary>
public sealed class HitIndicate : Behaviour
{
    public float _customeScale = 1.3f;
    public int _seatIndex;

    public void onHitOptionClick() => PlayUI.Inst?.UserHitCard(this);

    public static HitIndicate Create(Node parent)
    {
        var n = parent.AddChild("HitMarker");
        n.Size = new Vector2(40, 55);
        n.Add<Image>().Sprite = n.Game.Assets.GetSprite("UI/hit_marker");
        var h = n.Add<HitIndicate>();
        n.Add<Button>().Clicked += h.onHitOptionClick;
        return h;
    }
}
