/*
 * Checks how BackdropPicture turns a texture into window-sized RGBA rows, and the conditions it
 * reports on: a quad that covers the window, an opaque source and whole-texel bounds. Picture
 * makes small textures from a formula, Build converts them, and At reads the result back in
 * top-down coordinates, so the expected colours can be worked out by hand.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Raylib;
using Engine.Rendering;

namespace Tonk.Desktop.Tests;

public class BackdropPictureTests
{
    private static Texture Picture(int w, int h, Func<int, int, Color> at)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, at(x, y));
        return t;
    }

    /// <summary>
    /// Flips y because the rows are stored bottom up: in a 2×2 copy, pixel (0, 0) starts at byte
    /// ((2 - 1 - 0) * 2 + 0) * 4 = 8.
    /// </summary>
    private static Color At(byte[] gpuRows, int w, int h, int x, int y)
    {
        int i = ((h - 1 - y) * w + x) * 4;
        return new Color(gpuRows[i], gpuRows[i + 1], gpuRows[i + 2], gpuRows[i + 3]);
    }

    /// <summary>
    /// The expected red is texel * tint / 255, rounded to nearest: 200 * 92 / 255 = 72.16 gives 72.
    /// </summary>
    [Theory]
    [InlineData(255, 18, 18)]
    [InlineData(200, 92, 72)]   // 72.16
    [InlineData(1, 128, 1)]     // 0.502 rounds up, as the frame's unorm conversion does
    [InlineData(3, 42, 0)]      // 0.494 rounds down
    [InlineData(0, 255, 0)]
    public void Tinting_rounds_as_the_shader_writes_the_frame(int texel, int tint, int expected)
    {
        var t = Picture(1, 1, (_, _) => new Color((byte)texel, (byte)texel, (byte)texel, 255));
        // Each channel has its own tint: green at 255 keeps the texel, blue at 0 clears it.
        var rows = BackdropPicture.Build(t, new RectF(0, 0, 1, 1), new Color((byte)tint, 255, 0, 255), 1, 1);
        Assert.Equal(new Color((byte)expected, (byte)texel, 0, 255), At(rows, 1, 1, 0, 0));
    }

    [Fact]
    public void The_copy_holds_its_rows_bottom_up_and_takes_only_the_source_rectangle()
    {
        // 3×3 picture; the source is its bottom-right 2×2.
        var t = Picture(3, 3, (x, y) => new Color((byte)(x * 10), (byte)(y * 10), 0, 255));
        var rows = BackdropPicture.Build(t, new RectF(1, 1, 2, 2), Color.White, 2, 2);
        // Colours encode their position times ten, so (10, 10) shows that the copy starts at
        // source texel (1, 1).
        Assert.Equal(new Color(10, 10, 0, 255), At(rows, 2, 2, 0, 0));
        Assert.Equal(new Color(20, 20, 0, 255), At(rows, 2, 2, 1, 1));
        // Window row 0 (the top) is the last row in memory.
        Assert.Equal(10, rows[(1 * 2 + 0) * 4 + 1]);
    }

    [Fact]
    public void A_stretched_picture_is_sampled_at_pixel_centres()
    {
        // Two texels stretched over four pixels: centres at source x -0.25 (clamped), 0.25, 0.75, 1.25 (clamped).
        var t = Picture(2, 1, (x, _) => new Color((byte)(x * 255), 0, 0, 255));
        var rows = BackdropPicture.Build(t, new RectF(0, 0, 2, 1), Color.White, 4, 1);
        // Red blends linearly between 0 and 255: 0.25 * 255 = 63.75 gives 64, and 0.75 * 255 =
        // 191.25 gives 191. The clamped ends keep the pure texel.
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, Enumerable.Range(0, 4).Select(x => At(rows, 4, 1, x, 0).R).ToArray());
    }

    /// <summary>
    /// Corners run top left, top right, bottom right, bottom left. The second row shows that a few
    /// thousandths of a pixel are tolerated; the last shows that a quad reaching past the window
    /// does not qualify.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool> Quads => new()
    {
        { new(0, 0), new(1280, 0), new(1280, 720), new(0, 720), true },
        { new(0.004f, 0), new(1280, 0), new(1280, 720.003f), new(0, 720), true },
        { new(0, 0), new(1279, 0), new(1279, 720), new(0, 720), false },     // a column short
        { new(1280, 0), new(0, 0), new(0, 720), new(1280, 720), false },      // mirrored
        { new(0, 720), new(1280, 720), new(1280, 0), new(0, 0), false },      // upside down
        { new(-10, -10), new(1290, -10), new(1290, 730), new(-10, 730), false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Only_a_quad_exactly_on_the_window_qualifies(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, bool covers) =>
        Assert.Equal(covers, BackdropPicture.CoversWindow(tl, tr, br, bl, 1280, 720));

    [Fact]
    public void Opacity_and_whole_texels_are_judged_on_the_source_rectangle_only()
    {
        // Only column 3 is translucent, so a source three columns wide is opaque and one of four
        // is not.
        var t = Picture(4, 2, (x, _) => new Color(9, 9, 9, x == 3 ? (byte)254 : (byte)255));
        Assert.True(BackdropPicture.IsOpaque(t, new RectF(0, 0, 3, 2)));
        Assert.False(BackdropPicture.IsOpaque(t, new RectF(0, 0, 4, 2)));
        Assert.True(BackdropPicture.IsWholePixels(new RectF(1, 0, 3, 2), t));
        Assert.False(BackdropPicture.IsWholePixels(new RectF(0.5f, 0, 3, 2), t));
        // Whole numbers are not enough: 2 + 3 = 5 runs past the picture's width of 4.
        Assert.False(BackdropPicture.IsWholePixels(new RectF(2, 0, 3, 2), t));
    }
}
