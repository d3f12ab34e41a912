using System.Numerics;

namespace Engine.UI;

/// <summary>Space kept free inside a container, canvas units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Something that arranges nodes; layouts run just before drawing, deepest first, or at once by <see cref="Apply"/>.
/// </summary>
public abstract class Layout : Behaviour
{
    internal int Depth
    {
        get { int d = 0; for (var p = Node.Parent; p is not null; p = p.Parent) d++; return d; }
    }

    /// <summary>Arranges now (e.g. before reading child positions in the same frame).</summary>
    public abstract void Apply();
}

/// <summary>Stacks active children along one axis in sibling order (top to bottom, or left to right).</summary>
public abstract class StackLayout : Layout
{
    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    /// <summary>Where the stack sits across the axis, and along it when it does not fill the container.</summary>
    public AlignX AlignX { get; set; } = AlignX.Center;
    public AlignY AlignY { get; set; } = AlignY.Top;
    /// <summary>Resizes the container along the axis to hold its children exactly.</summary>
    public bool FitToContent { get; set; }
    /// <summary>Stretches children across the axis to the container's inner size.</summary>
    public bool ExpandChildren { get; set; }

    protected abstract bool Vertical { get; }

    public override void Apply()
    {
        var node = Node;
        int count = 0;
        float total = 0;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (!c.ActiveSelf) continue;
            total += Vertical ? c.Size.Y : c.Size.X;
            count++;
        }
        if (count > 1) total += Spacing * (count - 1);
        var pad = Padding;
        if (FitToContent)
        {
            // Only the stacking axis changes, so a stretched width (or height) keeps following its parent.
            if (Vertical) node.Height = total + pad.Top + pad.Bottom;
            else node.Width = total + pad.Left + pad.Right;
        }
        var size = node.Size;
        float innerW = size.X - pad.Left - pad.Right, innerH = size.Y - pad.Top - pad.Bottom;
        float cursor;
        if (Vertical)
        {
            float top = size.Y / 2 - pad.Top;
            cursor = AlignY switch
            {
                AlignY.Middle => top - (innerH - total) / 2,
                AlignY.Bottom => top - (innerH - total),
                _ => top,
            };
        }
        else
        {
            float left = -size.X / 2 + pad.Left;
            cursor = AlignX switch
            {
                AlignX.Center => left + (innerW - total) / 2,
                AlignX.Right => left + (innerW - total),
                _ => left,
            };
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (!c.ActiveSelf) continue;
            if (ExpandChildren)
            {
                if (Vertical) c.Width = innerW; else c.Height = innerH;
            }
            var cs = c.Size;
            if (Vertical)
            {
                float x = AlignX switch
                {
                    AlignX.Left => -size.X / 2 + pad.Left + cs.X / 2,
                    AlignX.Right => size.X / 2 - pad.Right - cs.X / 2,
                    _ => (pad.Left - pad.Right) / 2,
                };
                c.LocalPosition = new Vector2(x, cursor - cs.Y / 2);
                cursor -= cs.Y + Spacing;
            }
            else
            {
                float y = AlignY switch
                {
                    AlignY.Top => size.Y / 2 - pad.Top - cs.Y / 2,
                    AlignY.Bottom => -size.Y / 2 + pad.Bottom + cs.Y / 2,
                    _ => (pad.Bottom - pad.Top) / 2,
                };
                c.LocalPosition = new Vector2(cursor + cs.X / 2, y);
                cursor += cs.X + Spacing;
            }
        }
    }
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayout : StackLayout
{
    protected override bool Vertical => true;
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayout : StackLayout
{
    protected override bool Vertical => false;
    public HorizontalLayout() => AlignY = AlignY.Middle;
}
