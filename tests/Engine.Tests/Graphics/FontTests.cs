/*
 * Checks how a Font, its FontFaces and their Glyphs fit together. The font hands out one face per
 * pixel size, and a face draws glyphs into texture pages on request and measures text from their
 * advances and kerning. The tests share TestFonts.Sans and so its cached faces, which means a
 * glyph may already be on a page when a test asks for it. The test that counts pages and versions
 * therefore builds a FontFace of its own.
 */
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public class FontTests
{
    private static FontFace Face(int size) => TestFonts.Sans.AtSize(size);

    [Fact]
    public void Faces_are_cached_per_size_and_clamped_to_the_minimum()
    {
        Assert.Same(Face(24), Face(24));
        Assert.NotSame(Face(24), Face(25));
        Assert.Equal(Font.MinPixelSize, TestFonts.Sans.AtSize(1).PixelSize);
        // The size is clamped before the cache lookup, so 0 and the minimum lead to one shared
        // face.
        Assert.Same(TestFonts.Sans.AtSize(0), TestFonts.Sans.AtSize(Font.MinPixelSize));
    }

    [Fact]
    public void Metrics_scale_with_size()
    {
        var small = Face(16);
        var big = Face(32);
        // Descent is negative, below the baseline, so the full glyph height is Ascent minus
        // Descent.
        Assert.True(small.Ascent > 0 && small.Descent < 0);
        Assert.True(small.LineHeight >= small.Ascent - small.Descent);
        Assert.InRange(big.Ascent / small.Ascent, 1.9f, 2.1f);
        Assert.InRange(big.Measure("Hello world") / small.Measure("Hello world"), 1.8f, 2.2f);
    }

    [Fact]
    public void Measure_adds_advances_and_kerning_and_takes_the_widest_line()
    {
        var face = Face(20);
        face.TryGetGlyph('A', out var a);
        face.TryGetGlyph('V', out var v);
        Assert.Equal(a.Advance + v.Advance + face.Kerning('A', 'V'), face.Measure("AV"), 3);
        Assert.True(face.Measure("W") > face.Measure("i"));
        Assert.Equal(0, face.Measure(""));
        Assert.Equal(face.Measure("wide line"), face.Measure("ab\nwide line\nc"), 3);
    }

    [Theory]
    [InlineData('♠')]
    [InlineData('♥')]
    [InlineData('♣')]
    [InlineData('♦')]
    public void Suit_glyphs_are_present_with_coverage(char suit)
    {
        var face = Face(32);
        Assert.True(face.TryGetGlyph(suit, out var g));
        Assert.True(g.Source.W > 4 && g.Source.H > 4);
        Assert.True(g.Advance > 10);
        // Bitmap sits above the baseline: its top is up from the pen.
        Assert.True(g.OffsetY < 0);
        Assert.True(MaxAlpha(g) > 200);
    }

    [Fact]
    public void Missing_codepoints_fall_back_to_the_question_mark()
    {
        var face = Face(18);
        Assert.True(face.TryGetGlyph('?', out var question));
        // The call returns false but still fills the out value with the question mark's glyph, so
        // a caller can draw it without a branch.
        Assert.False(face.TryGetGlyph(0x10FFF0, out var fallback));
        Assert.Equal(question, fallback);
        // This code point takes two UTF-16 chars. A width of one question mark, not two, shows
        // that Measure reads surrogate pairs as one code point.
        Assert.Equal(face.Measure("?"), face.Measure("\U0010FFF0"), 3);
    }

    [Fact]
    public void Pages_are_white_with_coverage_alpha_and_glyphs_keep_a_clear_border()
    {
        var face = Face(40);
        face.TryGetGlyph('M', out var g);
        var page = g.Page;
        // Right and Bottom are exclusive, so one is subtracted to reach the last row and column
        // inside the glyph's rectangle.
        int x0 = (int)g.Source.X, y0 = (int)g.Source.Y, x1 = (int)g.Source.Right - 1, y1 = (int)g.Source.Bottom - 1;
        for (int x = x0; x <= x1; x++)
        {
            Assert.Equal(0, page.GetPixel(x, y0).A);
            Assert.Equal(0, page.GetPixel(x, y1).A);
        }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var c = page.GetPixel(x, y);
                // Colour must be white even where alpha is 0, because filtering mixes neighbouring
                // texels and a dark one would tint the glyph's edge.
                Assert.True(c.R == 255 && c.G == 255 && c.B == 255);
            }
    }

    [Fact]
    public void A_full_page_opens_another_and_new_glyphs_mark_their_page_dirty()
    {
        var face = new FontFace(TestFonts.Sans, 32, pageSize: 128); // a tiny page fills after a few letters
        face.TryGetGlyph('A', out var first);
        // The version is read before B is drawn, so the rise can only come from B landing on the
        // same page.
        int version = first.Page.Version;
        face.TryGetGlyph('B', out _);
        Assert.True(first.Page.Version > version);
        for (char c = 'C'; c <= 'z'; c++) face.TryGetGlyph(c, out _);
        Assert.True(face.Pages.Count > 1);
        // Earlier glyphs stay where they were.
        face.TryGetGlyph('A', out var again);
        // Rectangles already handed out must stay valid when a new page opens, or text that holds
        // them would show other letters.
        Assert.Same(first.Page, again.Page);
        Assert.Equal(first.Source, again.Source);
    }

    [Fact]
    public void Space_has_advance_but_no_bitmap()
    {
        // True here means the font knows the character; an empty Source is a valid result and
        // callers must expect it.
        Assert.True(Face(20).TryGetGlyph(' ', out var space));
        Assert.True(space.Advance > 0);
        Assert.Equal(0, space.Source.W);
    }

    [Fact]
    public void Bytes_that_are_not_a_font_are_refused_with_a_clear_error()
    {
        Assert.Throws<ArgumentException>(() => Font.Load(new byte[] { 1, 2, 3 }, "junk"));
        Assert.Throws<ArgumentException>(() => Font.Load(new byte[64], "zeros"));
    }

    /// <summary>
    /// Scans the glyph's rectangle on its page, right and bottom exclusive, and gives 0 when the
    /// rectangle is empty.
    /// </summary>
    private static int MaxAlpha(Glyph g)
    {
        int max = 0;
        for (int y = (int)g.Source.Y; y < g.Source.Bottom; y++)
            for (int x = (int)g.Source.X; x < g.Source.Right; x++)
                max = Math.Max(max, g.Page.GetPixel(x, y).A);
        return max;
    }
}
