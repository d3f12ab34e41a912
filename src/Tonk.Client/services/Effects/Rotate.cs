using System.Numerics;
using Engine;

namespace Tonk.Client.Services.Effects;

/// <summary>Turns an element continuously: speed × 100 degrees per second about each enabled axis.</summary>
public sealed class Rotate : Behaviour
{
    public float speed = 1;
    public bool isXAxis, isYAxis = true, isZAxis;
    public Vector3 angle;

    protected override void OnActivated() => angle = Node.Rotation;

    protected override void OnFrame()
    {
        float step = speed * Clock.DeltaTime * 100;
        if (isXAxis) angle.X += step;
        if (isYAxis) angle.Y += step;
        if (isZAxis) angle.Z += step;
        // Kept within a turn so a long run never loses precision.
        angle = new Vector3(angle.X % 360, angle.Y % 360, angle.Z % 360);
        Node.Rotation = angle;
    }

    /// <summary>A soft sunburst that turns in the screen's plane behind a badge or a wheel; it fades out before <paramref name="radius"/>.</summary>
    public static Node Glow(Node parent, float radius, float speed = 0.3f)
    {
        var glow = Tonk.Client.Core.Dialogs.UiKit.Panel(parent, "Glow", new Vector2(radius * 2, radius * 2),
            new Engine.Graphics.Color(255, 214, 110, 235), default, "UI/glow_rays").Node;
        glow.SendToBack();
        glow.BlocksPointer = false;
        glow.HitTarget = false;
        var r = glow.Add<Rotate>();
        r.isYAxis = false;
        r.isZAxis = true;
        r.speed = speed;
        return glow;
    }
}
