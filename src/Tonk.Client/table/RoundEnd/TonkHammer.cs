/*
 * Builds a small hammer out of two coloured rectangles and plays a single swing with it. Create
 * only assembles the node, so the caller starts the motion with HammerTonk, after which the node
 * removes itself.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;

namespace Tonk.Client.Table.RoundEnd;

/// <summary>A hammer that swings down onto the seat that made Tonk, with a knock sound.</summary>
public sealed class TonkHammer : Behaviour
{
    public AudioClip? _hammerHit;

    public void HammerTonk()
    {
        if (_hammerHit is not null && GS.Inst is { isSoundOn: true }) Services.PlaySound(_hammerHit);
        Node.Rotation = new Vector3(0, 0, 50);
        // Covers 60 degrees, from 50 down to -10, while the hammer grows to 1.2.
        Node.RotateTo(new Vector3(0, 0, -10), 0.2f).WithEase(Ease.InBack);
        Node.ScaleTo(1.2f, 0.2f).WithEase(Ease.OutBack);
        // 0.5 outlasts both 0.2 tweens, so the swing ends before the node goes.
        Node.Destroy(0.5f);
    }

    public static TonkHammer Create(Node parent)
    {
        var n = parent.AddChild("TonkHammer");
        n.Size = new Vector2(90, 90);
        n.BlocksPointer = false;
        var head = n.AddChild("Head");
        head.Size = new Vector2(70, 36);
        head.LocalPosition = new Vector2(0, 30);
        head.Add<Image>().Color = new Engine.Graphics.Color(150, 96, 50);
        var handle = n.AddChild("Handle");
        handle.Size = new Vector2(14, 70);
        handle.LocalPosition = new Vector2(0, -10);
        handle.Add<Image>().Color = new Engine.Graphics.Color(110, 70, 36);
        var h = n.Add<TonkHammer>();
        // With fewer than two clips, or no GS, this is null and the hammer swings silently.
        h._hammerHit = GS.Inst?._Clips.ElementAtOrDefault(1);
        return h;
    }
}
