/*
 * Builds a coin with a caption under it and sends it on one flight. The caller fills in the amount
 * after Create and then calls FlyTo, which also ends the coin's life.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Art;

namespace Tonk.Client.Table.Session;

/// <summary>A coin token showing an amount that flies to a target and disappears there.</summary>
public sealed class CoinCollectCell : Behaviour
{
    public Text amountTxt = null!;

    public void SetAmount(string text) => amountTxt.Content = text;

    public void FlyTo(Vector2 world, float seconds)
    {
        // Only the move removes the coin; the shrink takes the same time, so 0.7 is reached on
        // arrival.
        Node.MoveTo(world, seconds).WithEase(Ease.InOutQuad).OnDone(() => Node.Destroy());
        Node.ScaleTo(0.7f, seconds).WithEase(Ease.InQuad);
    }

    public static CoinCollectCell Create(Node parent)
    {
        var n = parent.AddChild("Coin");
        n.Size = new Vector2(44, 44);
        n.BlocksPointer = false;
        var img = n.Add<Image>();
        img.Sprite = n.Game.Assets.GetSprite("UI/coin");
        // Without the sprite, a plain gold rectangle stands in.
        if (img.Sprite is null) img.Color = new Color(242, 193, 78);
        var label = n.AddChild("Amount");
        label.Size = new Vector2(120, 26);
        // The coin's lower edge is at -22 and the caption's upper edge at -34 + 13 = -21, so they
        // just touch.
        label.LocalPosition = new Vector2(0, -34);
        var t = label.Add<Text>();
        t.Font = Fonts.Bold;
        t.FontSize = 20;
        t.Color = new Color(255, 236, 150);
        var c = n.Add<CoinCollectCell>();
        c.amountTxt = t;
        return c;
    }
}
