/*
 * Checks the software rasteriser by drawing on small canvases and reading pixels back. A shape
 * becomes a coverage mask, and Canvas lays a colour or Paint through that mask onto its Target
 * texture with a blend mode. Masks can also be blurred, dilated or read directly without a canvas.
 * Pixel (x, y) covers the square from (x, y) to (x+1, y+1), and most expected values follow from
 * how much of that square a shape covers.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;

namespace Engine.Tests.Graphics;

public class RasterTests
{
    /// <summary>
    /// The new texture starts fully clear, so any alpha found later was put there by the test's own
    /// drawing.
    /// </summary>
    private static Canvas Blank(int w = 40, int h = 40) => new(new Texture(w, h));

    [Fact]
    public void Shapes_fill_inside_leave_outside_clear_and_blend_their_edge()
    {
        var c = Blank();
        // The circle reaches x = 30.5, the middle of pixel 30, which is therefore about half
        // covered.
        c.FillCircle(new Vector2(20, 20), 10.5f, Color.Red);
        Assert.Equal(Color.Red, c.Target.GetPixel(20, 20));
        Assert.Equal(0, c.Target.GetPixel(2, 2).A);
        // A pixel the circle's edge crosses is partly covered: neither clear nor solid.
        var edge = c.Target.GetPixel(30, 20);
        Assert.InRange((int)edge.A, 60, 200);
        Assert.Equal(255, edge.R); // straight alpha keeps the colour
    }

    [Fact]
    public void Polygon_edges_are_anti_aliased_by_area()
    {
        var c = Blank();
        // A right triangle with its diagonal through pixel centres: half-covered pixels there.
        c.FillPolygon(new[] { new Vector2(0, 0), new Vector2(40, 0), new Vector2(0, 40) }, Color.White);
        Assert.Equal(255, c.Target.GetPixel(5, 5).A);
        Assert.Equal(0, c.Target.GetPixel(30, 30).A);
        // The diagonal is x + y = 40 and this pixel's centre is (20.5, 19.5), so the line cuts it
        // in half.
        Assert.InRange((int)c.Target.GetPixel(20, 19).A, 100, 155);
        // Axis-aligned half-pixel edge: exactly half coverage.
        var r = Blank(10, 10);
        // RectF takes a width, not a right edge: 2 + 4.5 = 6.5, so pixel 5 is full and pixel 6
        // half covered, 255 × 0.5 = 127.5.
        r.FillRect(new RectF(2, 2, 4.5f, 4), Color.Black);
        Assert.InRange((int)r.Target.GetPixel(6, 3).A, 126, 129);
        Assert.Equal(255, r.Target.GetPixel(5, 3).A);
    }

    [Fact]
    public void Even_odd_rule_leaves_a_hole_and_non_zero_fills_it()
    {
        // Both outlines run in the same direction, so the winding number at the centre is 2. That
        // is even, hence a hole under EvenOdd, but not zero, hence filled under NonZero. With the
        // inner outline reversed it would be 0 and both rules would leave a hole.
        Vector2[] outer = [new(2, 2), new(38, 2), new(38, 38), new(2, 38)];
        Vector2[] inner = [new(12, 12), new(28, 12), new(28, 28), new(12, 28)];
        var evenOdd = Blank();
        evenOdd.Fill(Shapes.Polygon(new[] { outer, inner }, FillRule.EvenOdd), Color.White);
        Assert.Equal(0, evenOdd.Target.GetPixel(20, 20).A);
        Assert.Equal(255, evenOdd.Target.GetPixel(5, 20).A);
        var nonZero = Blank();
        nonZero.Fill(Shapes.Polygon(new[] { outer, inner }, FillRule.NonZero), Color.White);
        Assert.Equal(255, nonZero.Target.GetPixel(20, 20).A);
    }

    [Fact]
    public void Source_over_blending_mixes_by_alpha_and_erase_cuts()
    {
        var c = Blank(4, 4);
        c.Clear(Color.Blue);
        // Alpha 128 is about 0.502, so red becomes 128 and blue keeps 127. Over an opaque
        // background the result stays opaque.
        c.FillRect(new RectF(0, 0, 4, 4), new Color(255, 0, 0, 128));
        var p = c.Target.GetPixel(1, 1);
        Assert.InRange((int)p.R, 126, 130);
        Assert.InRange((int)p.B, 125, 129);
        Assert.Equal(255, p.A);
        // Erase takes alpha away where the mask covers, here columns 0 and 1; column 3 lies
        // outside and keeps its 255.
        c.Fill(Shapes.Rect(new RectF(0, 0, 2, 4)), Color.White, BlendMode.Erase);
        Assert.Equal(0, c.Target.GetPixel(0, 0).A);
        Assert.Equal(255, c.Target.GetPixel(3, 0).A);
    }

    [Fact]
    public void Gradients_run_between_their_end_colours()
    {
        var c = Blank(101, 1);
        // Colours are taken at pixel centres. Pixel 50 has its centre at 50.5, half of 101, and so
        // is mid grey, while the end pixels sit half a pixel inside the ends and are only nearly
        // black and white.
        c.FillRect(new RectF(0, 0, 101, 1), Paint.Linear(new Vector2(0, 0), new Vector2(101, 0), Color.Black, Color.White));
        Assert.True(c.Target.GetPixel(0, 0).R < 5);
        Assert.InRange((int)c.Target.GetPixel(50, 0).R, 120, 135);
        Assert.True(c.Target.GetPixel(100, 0).R > 250);
        var radial = Paint.Radial(new Vector2(10, 10), 10, Color.White, Color.Black);
        Assert.True(radial.At(9, 9).R > 230);
        Assert.True(radial.At(0, 10).R < 20);
        // Past the radius the gradient holds its end colour.
        Assert.Equal(Color.Black, radial.At(30, 10));
    }

    [Fact]
    public void Drawing_past_the_edges_is_clipped()
    {
        var c = Blank(10, 10);
        c.FillCircle(new Vector2(0, 0), 30, Color.Green);
        // Drawn after the circle, so it wins where they overlap. Three wide around y = 5 it covers
        // 3.5 to 6.5, which fills row 5 completely and leaves row 9 green.
        c.DrawLine(new Vector2(-50, 5), new Vector2(50, 5), 3, Color.Red);
        c.FillRect(new RectF(20, 20, 5, 5), Color.Blue); // wholly outside
        Assert.Equal(Color.Red, c.Target.GetPixel(9, 5));
        Assert.Equal(Color.Green, c.Target.GetPixel(9, 9));
    }

    [Fact]
    public void Blur_spreads_coverage_and_keeps_its_total()
    {
        var dot = Shapes.Rect(new RectF(10, 10, 4, 4));
        // The 4 × 4 square covers whole pixels, so the sum is 16. The blur may move coverage
        // outwards but must keep that total within 2%.
        float before = dot.Data.Sum();
        var soft = dot.Blur(3);
        Assert.InRange(soft.Data.Sum(), before * 0.98f, before * 1.02f);
        Assert.True(soft[12, 12] < 1f && soft[12, 12] > 0.1f);
        Assert.True(soft[9, 12] > 0f);
        // Growing by 2 stretches the square to 8..16, so pixel 9 is full and pixel 5 still clear.
        var grown = dot.Dilate(2);
        Assert.Equal(1f, grown[9, 12], 2);
        Assert.Equal(0f, grown[5, 12]);
    }

    [Fact]
    public void Images_blit_mirrored_exactly_and_text_lands_where_aligned()
    {
        var src = new Texture(2, 1);
        src.SetPixel(0, 0, Color.Red);
        src.SetPixel(1, 0, Color.Blue);
        var c = Blank(2, 1);
        // Rotated half a turn about the picture's centre.
        var turn = Matrix3x2.CreateRotation(MathF.PI, new Vector2(1, 0.5f));
        // The half turn swaps the two pixel centres, 0.5 and 1.5. The colours must come out
        // unmixed although the rotation matrix carries float rounding.
        c.DrawImage(src, new RectF(0, 0, 2, 1), turn);
        Assert.Equal(Color.Blue, c.Target.GetPixel(0, 0));
        Assert.Equal(Color.Red, c.Target.GetPixel(1, 0));

        var face = TestFonts.Sans.AtSize(20);
        var mask = Canvas.TextMask(face, "HI", new Vector2(50, 30), HAlign.Center, VAlign.Middle);
        // InkBounds is nullable, so a mask without ink fails the test here.
        var ink = mask.InkBounds()!.Value;
        Assert.InRange(ink.X + ink.W / 2f, 48, 52);
        Assert.InRange(ink.Y + ink.H / 2f, 29, 31);
    }

    [Fact]
    public void Fitted_text_shrinks_only_when_it_would_overflow()
    {
        // The fourth argument is the largest size allowed. The face shrinks from 40 only until the
        // text fits, and a short text keeps 40.
        var wide = Canvas.FitFace(TestFonts.Sans, "WWWWWWWWWW", 60, 40);
        Assert.True(wide.Measure("WWWWWWWWWW") <= 60);
        Assert.True(wide.PixelSize < 40);
        Assert.Equal(40, Canvas.FitFace(TestFonts.Sans, "i", 60, 40).PixelSize);
        // Nothing fits in no room: the smallest face, not a crash.
        Assert.Equal(Font.MinPixelSize, Canvas.FitFace(TestFonts.Sans, "WWWW", 0.5f, 40).PixelSize);
    }
}
