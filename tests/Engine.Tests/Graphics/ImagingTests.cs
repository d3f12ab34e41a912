/*
 * Checks bilinear scaling, the PNG codec and the single-colour test on textures small enough to
 * work out by hand. Each test fills a texture pixel by pixel, runs one operation and compares the
 * result. Bad input has two outcomes: the scaler throws on a zero size, while the decoder answers
 * null.
 */
using Engine.Graphics;
using Engine.Graphics.Imaging;

namespace Engine.Tests.Graphics;

public class ImagingTests
{
    /// <summary>
    /// Black lies on the main diagonal and white on the other. Each call makes a new texture.
    /// </summary>
    private static Texture Checker()
    {
        var t = new Texture(2, 2);
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        t.SetPixel(0, 1, Color.White);
        t.SetPixel(1, 1, Color.Black);
        return t;
    }

    [Fact]
    public void Scaling_a_checker_up_samples_bilinearly_at_x_over_width()
    {
        // The expected values fit a source position of 2x/4 - 0.5, held at 0 or above: -0.5
        // becomes 0, then 0, 0.5 and 1. Halfway between 0 and 255 is 127.5, which rounds to 128.
        // Rows follow the same rule, so the third row is 128 throughout.
        var big = TextureScaler.ScaleBilinear(Checker(), 4, 4);
        // Column x samples the source at x/4 of its width: 0, 0, halfway, 1 in texel terms.
        byte[,] expected =
        {
            { 0, 0, 128, 255 },
            { 0, 0, 128, 255 },
            { 128, 128, 128, 128 },
            { 255, 255, 128, 0 },
        };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var c = big.GetPixel(x, y);
                Assert.Equal(expected[y, x], c.R);
                Assert.Equal(c.R, c.G);
                Assert.Equal(255, c.A);
            }
    }

    [Fact]
    public void Scaling_keeps_colour_under_transparent_neighbours_and_handles_odd_sizes()
    {
        var t = new Texture(2, 1);
        t.SetPixel(0, 0, new Color(255, 0, 0, 255));
        t.SetPixel(1, 0, new Color(0, 0, 0, 0));
        var wide = TextureScaler.ScaleBilinear(t, 4, 1);
        // Column 2 lies halfway between the opaque red and the clear texel. Averaging the channels
        // alone would give a red near 128, so colour has to be weighted by alpha while alpha
        // itself averages to about 127.
        var mid = wide.GetPixel(2, 0);
        Assert.Equal(255, mid.R); // not darkened towards the clear black
        Assert.InRange(mid.A, 126, 129);

        var odd = TextureScaler.ScaleBilinear(Checker(), 3, 7);
        Assert.Equal((3, 7), (odd.Width, odd.Height));
        Assert.Equal(1, TextureScaler.ScaleBilinear(Checker(), 1, 1).Width);
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureScaler.ScaleBilinear(Checker(), 0, 3));
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel()
    {
        var t = new Texture(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel(x, y, new Color((byte)(x * 50), (byte)(y * 80), 7, (byte)(255 - x * 40)));
        var png = ImageCodec.EncodePng(t);
        Assert.Equal(0x89, png[0]);
        var back = ImageCodec.Decode(png);
        Assert.NotNull(back);
        Assert.Equal((5, 3), (back!.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52 })] // PNG signature, cut short
    public void Bytes_that_are_not_an_image_decode_to_null(byte[] bytes)
    {
        Assert.Null(ImageCodec.Decode(bytes));
        Assert.False(ImageCodec.TryDecode(bytes, out _));
        Assert.Null(ImageCodec.Decode(System.Text.Encoding.UTF8.GetBytes("<html>not found</html>")));
        Assert.Null(ImageCodec.Decode(null));
    }

    [Fact]
    public void A_truncated_png_fails_cleanly()
    {
        var png = ImageCodec.EncodePng(Checker());
        // The first half still opens with a whole PNG signature, so the failure comes after the
        // format is recognised, and no partly filled texture may come back.
        Assert.Null(ImageCodec.Decode(png[..(png.Length / 2)]));
    }

    [Fact]
    public void Single_colour_detection()
    {
        var plain = new Texture(3, 3);
        Assert.True(TextureChecks.IsSingleColour(plain));
        // The last pixel differs by one step of alpha only, so the check has to compare alpha
        // exactly and scan to the end.
        plain.SetPixel(2, 2, new Color(0, 0, 0, 1));
        Assert.False(TextureChecks.IsSingleColour(plain));
        Assert.False(TextureChecks.IsSingleColour(Checker()));
        Assert.True(TextureChecks.IsSingleColour(new Texture(1, 1)));
    }
}
