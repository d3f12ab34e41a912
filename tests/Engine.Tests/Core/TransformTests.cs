/*
 * Checks how nodes place, order, find and size each other in the tree. Each test builds a
 * HeadlessHost, adds nodes under its Game, changes one transform or layout property and reads back
 * values derived from it, so no state passes between tests. Positions exist in three spaces: local
 * to the parent, canvas, and world, where 20 canvas units make one world unit. Rotated or
 * reparented positions are compared through Near because of float rounding, while stretched sizes
 * are compared exactly.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_and_local_positions_go_through_a_scaled_rotated_parent()
    {
        using var host = new HeadlessHost();
        var parent = host.Game.AddNode("p");
        parent.LocalPosition = new Vector2(100, 50);
        parent.Scale = new Vector2(2, 2);
        parent.Rotation = new Vector3(0, 0, 90);
        var child = parent.AddChild("c");
        child.LocalPosition = new Vector2(10, 0);

        // (10,0) scaled ×2 → (20,0), turned 90° ccw → (0,20), moved → (100,70) canvas = (5,3.5) world.
        Near(new Vector2(100, 70), child.CanvasPosition);
        Near(new Vector2(5, 3.5f), child.WorldPosition);

        child.WorldPosition = new Vector2(0, 0);
        Near(Vector2.Zero, child.CanvasPosition);
        // Back through the inverse: (-100,-50) unturned (-50,100)/… → local (-25, 50).
        Near(new Vector2(-25, 50), child.LocalPosition);
    }

    /// <summary>
    /// The card starts at canvas (-200+50, 0+50) = (-150, 50). Under b that point is
    /// ((-150-300)/0.5, (50-100)/0.5) = (-900, -100), which is the local position SetParent must
    /// write to keep the card still.
    /// </summary>
    [Fact]
    public void Moving_into_another_parent_keeps_the_world_position()
    {
        using var host = new HeadlessHost();
        var a = host.Game.AddNode("a");
        a.LocalPosition = new Vector2(-200, 0);
        var b = host.Game.AddNode("b");
        b.LocalPosition = new Vector2(300, 100);
        b.Scale = new Vector2(0.5f, 0.5f);
        var card = a.AddChild("card");
        card.LocalPosition = new Vector2(50, 50);
        var before = card.WorldPosition;

        card.SetParent(b);
        Assert.Same(b, card.Parent);
        Near(before, card.WorldPosition);
        Near(new Vector2(-900, -100), card.LocalPosition);

        // Without keepWorldPosition the local numbers stay and the card itself jumps, here to
        // canvas (-1100, -100).
        card.SetParent(a, keepWorldPosition: false);
        Near(new Vector2(-900, -100), card.LocalPosition);
    }

    /// <summary>
    /// A 60° turn halves the side across the axis, as cos 60° = 0.5. About y the half width drops
    /// from 50 to 25, so x = 24 hits and 26 misses; about x the half height drops from 70 to 35, so
    /// y = 34 hits and 36 misses.
    /// </summary>
    [Fact]
    public void A_turn_about_the_vertical_axis_squashes_horizontally()
    {
        using var host = new HeadlessHost();
        var n = host.Game.AddNode();
        n.Size = new Vector2(100, 140);
        n.Rotation = new Vector3(0, 60, 0);
        Assert.True(n.ContainsCanvasPoint(new Vector2(24, 69)));
        Assert.False(n.ContainsCanvasPoint(new Vector2(26, 0)));
        n.Rotation = new Vector3(60, 0, 0);
        Assert.True(n.ContainsCanvasPoint(new Vector2(49, 34)));
        Assert.False(n.ContainsCanvasPoint(new Vector2(0, 36)));
    }

    [Fact]
    public void Sibling_order_find_by_path_and_type()
    {
        using var host = new HeadlessHost();
        var root = host.Game.AddNode("Table");
        var a = root.AddChild("A");
        var b = root.AddChild("B");
        var c = root.AddChild("C");
        // Index 0 is the back and the last index the front, so this moves C to the start of
        // Children.
        c.SendToBack();
        Assert.Equal(new[] { "C", "A", "B" }, root.Children.Select(n => n.Name));
        a.BringToFront();
        Assert.Equal(new[] { "C", "B", "A" }, root.Children.Select(n => n.Name));
        b.SiblingIndex = 0;
        Assert.Equal(0, b.SiblingIndex);

        var deep = b.AddChild("Deep");
        deep.Tag = "CardCell";
        var marker = deep.Add<Marker>();
        // The path starts with a node directly under the game's root, and a missing step gives
        // null instead of throwing.
        Assert.Same(deep, host.Game.Find("Table/B/Deep"));
        Assert.Null(host.Game.Find("Table/X"));
        Assert.Same(marker, root.FindInChildren<Marker>());
        // The search upwards begins at the node itself, since the marker sits on deep.
        Assert.Same(marker, deep.FindInParents<Marker>());
        Assert.Single(root.FindWithTag("CardCell"));
        deep.SetActive(false);
        Assert.Null(root.FindInChildren<Marker>());
        Assert.Same(marker, root.FindInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void A_stretched_node_follows_its_parent_size()
    {
        using var host = new HeadlessHost();
        var panel = host.Game.AddNode();
        panel.Size = new Vector2(400, 300);
        var fill = panel.AddChild();
        // The margins run left, top, right, bottom: 400-10-30 = 360 and 300-20-40 = 240. The
        // centre shifts by half the difference of opposite margins, (10-30)/2 = -10 and (40-20)/2
        // = 10.
        fill.StretchToParent(10, 20, 30, 40);
        Assert.Equal(new Vector2(360, 240), fill.Size);
        Assert.Equal(new Vector2(-10, 10), fill.LocalPosition); // y up: the larger bottom margin lifts the centre
        // No second stretch call is made: the margins are kept, so the width follows as 500-40 =
        // 460.
        panel.Size = new Vector2(500, 300);
        Assert.Equal(new Vector2(460, 240), fill.Size);

        var screen = host.Game.AddNode();
        screen.StretchToParent();
        host.Game.Camera.Fit = Engine.Rendering.CanvasFit.Expand;
        host.Window.Width = 1280; host.Window.Height = 1024;
        host.RunFrames(1);
        Assert.Equal(new Vector2(1280, 1024), screen.Size);
    }

    private sealed class Marker : Behaviour { }
}

public class StretchTests
{
    [Fact]
    public void Fitting_one_axis_keeps_the_other_stretched()
    {
        using var host = new HeadlessHost();
        var viewport = host.Game.AddNode();
        viewport.Size = new Vector2(300, 200);
        var content = viewport.AddChild();
        content.StretchToParent(10, 0, 10, 0);
        // Setting one axis by hand ends the stretch on that axis only. Width still tracks the
        // viewport, 500-20 = 480 below, until Size sets both axes and the content stays at 50.
        content.Height = 900;
        Assert.Equal(new Vector2(280, 900), content.Size);
        viewport.Width = 500;
        Assert.Equal(480f, content.Width);
        content.Size = new Vector2(50, 50);
        viewport.Width = 100;
        Assert.Equal(50f, content.Width);

        var bar = viewport.AddChild();
        bar.Height = 40;
        bar.StretchWidthToParent(5, 5);
        Assert.Equal(new Vector2(90, 40), bar.Size);
    }
}
