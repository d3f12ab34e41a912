/*
 * Arranges a node's active children in a fixed number of columns and sets the node's height to
 * suit.
 */
using System.Numerics;
using Engine.UI;

namespace Tonk.Client.Social;

/// <summary>Places active children in rows of <see cref="Columns"/> cells from the top left, and fits its height to them.</summary>
public sealed class GridLayout : Layout
{
    public int Columns { get; set; } = 4;
    public Vector2 Cell { get; set; } = new(100, 100);
    public float Spacing { get; set; } = 10;

    public override void Apply()
    {
        var node = Node;
        var active = Enumerable.Range(0, node.ChildCount).Select(node.GetChild).Where(c => c.ActiveSelf).ToList();
        // Rounds up. With the defaults, 5 active children give 2 rows, a height of 210 + 20 = 230
        // and a width of 430; the first cell lands at (-165, 55) and the fifth at (-165, -55).
        var rows = (active.Count + Columns - 1) / Columns;
        node.Height = Math.Max(Cell.Y, rows * Cell.Y + Math.Max(0, rows - 1) * Spacing) + 2 * Spacing;
        var width = Columns * Cell.X + (Columns - 1) * Spacing;
        for (var i = 0; i < active.Count; i++)
        {
            int r = i / Columns, c = i % Columns;
            active[i].LocalPosition = new Vector2(-width / 2 + Cell.X / 2 + c * (Cell.X + Spacing),
                node.Height / 2 - Spacing - Cell.Y / 2 - r * (Cell.Y + Spacing));
        }
    }
}
