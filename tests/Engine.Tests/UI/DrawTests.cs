/*
 * Checks what a drawn frame sends to the renderer: quads, triangle fans and clips, in window
 * pixels. A test builds a small node tree in a headless host, calls Game.Draw with a
 * RecordingRenderer and a window size, and compares the recorded calls with positions worked out
 * by hand. The canvas is 1280 × 720 with its origin in the middle and y pointing up, while window
 * pixels count from the top left with y pointing down. Particles and the choice of font size for
 * text are tested the same way.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Tests.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawTests
{
    /// <summary>
    /// Compares by distance, as rotation and scaling leave small float errors; a hundredth of a
    /// pixel is allowed.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The renderer is not attached to the host: it is passed to each Draw call, and the caller
    /// disposes of the host.
    /// </summary>
    private static (HeadlessHost, RecordingRenderer) Make(int w = 1280, int h = 720) =>
        (new HeadlessHost(new HeadlessOptions { WindowWidth = w, WindowHeight = h }), new RecordingRenderer());

    [Fact]
    public void Quads_land_in_window_pixels_through_letterbox_rotation_and_alpha()
    {
        // The smaller ratio wins: 1920 / 1280 = 1.5 against 1200 / 720 = 1.67. The canvas is then
        // 1080 px high, which leaves 120 px for the two bars.
        var (host, r) = Make(1920, 1200); // scale 1.5, bars of 60 px top and bottom
        using var _ = host;
        var group = host.Game.AddNode("group");
        group.Alpha = 0.5f;
        var n = group.AddChild("n");
        n.Size = new Vector2(100, 50);
        n.LocalPosition = new Vector2(100, 0);
        n.Rotation = new Vector3(0, 0, 90);
        var img = n.Add<Image>();
        img.Color = new Color(255, 0, 0, 200);
        host.Game.Draw(r, 1920, 1200);

        // The node measures 150 × 75 px in the window. After the quarter turn its half width of 75
        // lies along y and its half height of 37.5 along x.
        var q = Assert.Single(r.Quads);
        // Centre at canvas (100,0) → window (960+150, 600). Turned 90° ccw: the top-left corner goes to bottom-left.
        Near(new Vector2(1110 - 37.5f, 600 + 75), q.TopLeft);
        Near(new Vector2(1110 + 37.5f, 600 - 75), q.BottomRight);
        // The group's alpha multiplies the child's own: 200 × 0.5 = 100.
        Assert.Equal(100, q.Tint.A);
        // The first clip is the canvas area, which keeps drawing off the bars.
        Assert.Equal(new Engine.Rendering.RectF(0, 60, 1920, 1080), r.Clips[0]);
    }

    [Fact]
    public void Inactive_transparent_and_zero_scale_subtrees_draw_nothing()
    {
        var (host, r) = Make();
        using var _ = host;
        var a = host.Game.AddNode("a");
        a.Add<Image>();
        a.AddChild("child").Add<Image>();
        var b = host.Game.AddNode("b");
        b.Add<Image>();
        b.Alpha = 0;
        host.Game.Draw(r, 1280, 720);
        // Node a and its child give two quads; b adds none because its alpha is 0.
        Assert.Equal(2, r.Quads.Count);
        a.SetActive(false);
        host.Game.Draw(r, 1280, 720);
        Assert.Empty(r.Quads);

        // a screen hidden by shrinking it to nothing costs no draw calls either
        a.SetActive(true);
        // One axis at zero is enough to leave the subtree out, even with the other at full size.
        a.Scale = new Vector2(0, 1);
        host.Game.Draw(r, 1280, 720);
        Assert.Empty(r.Quads);

        // or parked at a thousandth of its size, in a window of any size; a small but visible scale still draws
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (960, 540) })
        {
            // The limit for drawing lies between the two scales tried here, and it must hold
            // whatever the window scale is.
            a.Scale = new Vector2(0.001f, 0.001f);
            host.Game.Draw(r, width, height);
            Assert.Empty(r.Quads);
            a.Scale = new Vector2(0.01f, 0.01f);
            host.Game.Draw(r, width, height);
            Assert.Equal(2, r.Quads.Count);
        }
    }

    [Fact]
    public void Fills_draw_partial_quads_and_pie_fans()
    {
        var (host, r) = Make();
        using var _ = host;
        var tex = new Texture(100, 100);
        var n = host.Game.AddNode();
        n.Size = new Vector2(200, 100);
        var img = n.Add<Image>();
        img.Sprite = Sprite.FromTexture(tex);
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        host.Game.Draw(r, 1280, 720);
        // A quarter of the 100 texels and a quarter of the 200 px width: from 640 - 100 = 540 to
        // 590. Source and target shrink together, so the picture is cut and not squeezed.
        var q = Assert.Single(r.Quads);
        Assert.Equal(new Engine.Rendering.RectF(0, 0, 25, 100), q.Source);
        Near(new Vector2(540, 310), q.TopLeft);
        Near(new Vector2(590, 410), q.BottomRight);

        img.Fill = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillAmount = 0.5f; // clockwise from the top: the right half
        host.Game.Draw(r, 1280, 720);
        var fan = Assert.Single(r.Fans);
        // The first point is the centre of the fan, and the rest follow clockwise along the edge
        // of the node.
        Assert.Equal(new Vector2(640, 360), fan.Positions[0]);
        Assert.All(fan.Positions, p => Assert.True(p.X >= 640 - 0.01f));
        Near(new Vector2(640, 310), fan.Positions[1]);
        Near(new Vector2(640, 410), fan.Positions[^1]);
        Assert.Equal(5, fan.Positions.Length); // centre, top, two right corners, bottom
        // Texture coordinates are in texels, not 0 to 1: the top middle of a 100-texel picture is
        // (50, 0).
        Near(new Vector2(50, 0), fan.TexCoords[1]);
    }

    [Fact]
    public void A_bordered_sprite_draws_nine_slices_with_fixed_corners()
    {
        var (host, r) = Make();
        using var _ = host;
        // Borders of 10 cut the 30 × 30 picture into nine tiles of 10 × 10; the corners keep that
        // size while the middle stretches to 280 × 80.
        var sprite = Sprite.FromTexture(new Texture(30, 30)).WithBorders(10, 10, 10, 10);
        var n = host.Game.AddNode();
        n.Size = new Vector2(300, 100);
        n.Add<Image>().Sprite = sprite;
        host.Game.Draw(r, 1280, 720);
        Assert.Equal(9, r.Quads.Count);
        // With three slices to a row, index 6 is the first of the third row. The node's top left
        // is (640 - 150, 360 - 50) = (490, 310).
        var corner = r.Quads[6]; // top-left slice: local rows run bottom-up
        Assert.Equal(new Engine.Rendering.RectF(0, 0, 10, 10), corner.Source);
        Near(new Vector2(490, 310), corner.TopLeft);
        Near(new Vector2(500, 320), corner.BottomRight);
    }

    [Fact]
    public void Scroll_lists_clip_their_rows()
    {
        var (host, r) = Make();
        using var _ = host;
        var list = host.Game.AddNode("list").Add<ScrollList>();
        list.Node.Size = new Vector2(200, 100);
        list.Content.Add<Image>();
        host.Game.Draw(r, 1280, 720);
        // Clip 0 is the canvas and clip 1 the list's own rectangle, centred on (640, 360).
        Assert.Equal(2, r.Clips.Count);
        Assert.Equal(new Engine.Rendering.RectF(540, 310, 200, 100), r.Clips[1]);
    }

    [Fact]
    public void Text_is_rasterised_at_the_window_pixel_size_and_coloured_by_tags()
    {
        var (host, r) = Make(1920, 1080);
        using var _ = host;
        host.Game.Assets.AddFont("sans", TestFonts.Sans);
        var n = host.Game.AddNode();
        n.Size = new Vector2(400, 60);
        var text = n.Add<Text>();
        text.FontSize = 20;
        text.Content = "<color=red>Hi</color> you";
        host.Game.Draw(r, 1920, 1080);
        Assert.Equal(5, r.Quads.Count); // the space has no picture
        Assert.Equal(new Color(255, 0, 0), r.Quads[0].Tint);
        // Quads 0 and 1 are the red "Hi"; quad 2 is the "y", back in the default colour after the
        // closing tag.
        Assert.Equal(Color.White, r.Quads[2].Tint);
        Assert.Contains("@30", r.Quads[0].Texture.Name); // 20 canvas units × 1.5
        var glyphHeight = r.Quads[0].BottomLeft.Y - r.Quads[0].TopLeft.Y;
        Assert.Equal(r.Quads[0].Source.H, glyphHeight, 2); // one texel per pixel: sharp
    }
}

/// <summary>
/// Steps a seeded burst through its life and counts what is still drawn and alive. The seed makes
/// the random flight the same on each run.
/// </summary>
public class ParticleTests
{
    [Fact]
    public void A_burst_flies_fades_and_is_gone_after_its_longest_life()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.1f });
        var burst = host.Game.AddNode("blast").Add<ParticleBurst>();
        burst.Seed(7);
        burst.MaxLife = 1f;
        burst.Emit(30);
        var r = new RecordingRenderer();
        // At 0.2 s all 30 particles are still alive, but none is fully opaque or fully gone.
        host.RunFrames(2);
        host.Game.Draw(r, 1280, 720);
        Assert.Equal(30, r.Quads.Count);
        Assert.All(r.Quads, q => Assert.InRange(q.Tint.A, 1, 254));
        // Twelve frames make 1.2 s in total, past the longest life of 1 s.
        host.RunFrames(10);
        Assert.Equal(0, burst.AliveCount);
    }
}

/// <summary>
/// Checks which font size is rasterised when a label is scaled up; the size is read from the "@"
/// part of the glyph texture's name.
/// </summary>
public class TextScaleTests
{
    [Fact]
    public void Enlarged_text_gets_a_bigger_face_in_coarse_steps()
    {
        using var host = new HeadlessHost();
        host.Game.Assets.AddFont("sans", TestFonts.Sans);
        var label = host.Game.AddNode("label");
        label.Size = new Vector2(300, 80);
        var text = label.Add<Text>();
        text.FontSize = 30;
        text.Content = "Tonk";
        var r = new RecordingRenderer();
        host.Game.Draw(r, 1280, 720);
        Assert.Contains("@30", r.Quads[0].Texture.Name);
        // An exact fit would be 30 × 1.3 = 39, but the face stays at 30, so small changes of scale
        // do not call for a new one.
        label.Scale = new Vector2(1.3f, 1.3f);
        host.Game.Draw(r, 1280, 720);
        Assert.Contains("@30", r.Quads[0].Texture.Name);
        label.Scale = new Vector2(2, 2);
        host.Game.Draw(r, 1280, 720);
        Assert.Contains("@60", r.Quads[0].Texture.Name);
        var height = r.Quads[0].BottomLeft.Y - r.Quads[0].TopLeft.Y;
        // At scale 2 the quad is as tall as its source, so the glyph is drawn from the larger face
        // and not stretched.
        Assert.Equal(r.Quads[0].Source.H, height, 2);
    }
}
