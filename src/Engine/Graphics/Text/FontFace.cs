using System.Buffers;
using System.Numerics;
using System.Text;
using Engine.Rendering;
using StbTrueTypeSharp;

namespace Engine.Graphics;

/// <summary>
/// One font at one pixel size (the em square maps to <see cref="PixelSize"/> pixels). Glyphs are
/// rasterised the first time they are asked for into shared atlas pages: white RGB with the
/// coverage in alpha, so a tint colours them.
/// </summary>
public sealed unsafe class FontFace
{
    /// <summary>Transparent border kept round every glyph so bilinear sampling never reaches a neighbour.</summary>
    internal const int Padding = 1;
    private const int FallbackCodepoint = '?';

    private readonly Font _font;
    private readonly float _scale;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly HashSet<int> _missing = new();
    private readonly List<Texture> _pages = new();
    private readonly int _pageSize;
    // Shelf packing cursor in the newest page.
    private int _penX, _penY, _shelfHeight;

    public int PixelSize { get; }
    /// <summary>Height above the baseline, positive.</summary>
    public float Ascent { get; }
    /// <summary>Depth below the baseline, negative (as fonts store it).</summary>
    public float Descent { get; }
    /// <summary>Baseline-to-baseline distance for consecutive lines.</summary>
    public float LineHeight { get; }
    public IReadOnlyList<Texture> Pages => _pages;

    internal FontFace(Font font, int pixelSize, int pageSize = 0)
    {
        _font = font;
        PixelSize = pixelSize;
        _pageSize = pageSize > 0 ? pageSize : Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)(pixelSize * 8)), 256, 2048);
        lock (font.Gate)
        {
            _scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(font.Info, pixelSize);
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(font.Info, &ascent, &descent, &lineGap);
            Ascent = ascent * _scale;
            Descent = descent * _scale;
            LineHeight = (ascent - descent + lineGap) * _scale;
        }
    }

    /// <summary>
    /// Gets the glyph for a codepoint, rasterising it when first used. For a codepoint the font
    /// lacks, returns false and hands back the '?' glyph so callers can still draw something.
    /// </summary>
    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        lock (_glyphs)
        {
            if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
            if (!_missing.Contains(codepoint))
            {
                if (Rasterise(codepoint, out glyph)) return true;
                _missing.Add(codepoint);
            }
            if (codepoint != FallbackCodepoint && TryGetGlyphLocked(FallbackCodepoint, out glyph)) return false;
            glyph = default;
            return false;
        }
    }

    private bool TryGetGlyphLocked(int codepoint, out Glyph glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        return Rasterise(codepoint, out glyph);
    }

    /// <summary>Extra advance (usually negative) between two characters, in pixels.</summary>
    public float Kerning(int left, int right)
    {
        lock (_font.Gate) return StbTrueType.stbtt_GetCodepointKernAdvance(_font.Info, left, right) * _scale;
    }

    /// <summary>Width of the widest line of the text in pixels, with kerning; missing characters measure as '?'.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        float widest = 0, line = 0;
        int previous = -1;
        int i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != OperationStatus.Done) rune = new Rune('?');
            i += Math.Max(1, used);
            int cp = rune.Value;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                previous = -1;
                continue;
            }
            if (cp == '\r') continue;
            TryGetGlyph(cp, out var g);
            if (previous >= 0) line += Kerning(previous, cp);
            line += g.Advance;
            previous = cp;
        }
        return MathF.Max(widest, line);
    }

    private bool Rasterise(int codepoint, out Glyph glyph)
    {
        int w, h, x0, y0, advance, bearing;
        byte[] coverage;
        lock (_font.Gate)
        {
            int index = StbTrueType.stbtt_FindGlyphIndex(_font.Info, codepoint);
            if (index == 0)
            {
                glyph = default;
                return false;
            }
            StbTrueType.stbtt_GetGlyphHMetrics(_font.Info, index, &advance, &bearing);
            int x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(_font.Info, index, _scale, _scale, &x0, &y0, &x1, &y1);
            w = x1 - x0;
            h = y1 - y0;
            coverage = new byte[Math.Max(0, w * h)];
            if (w > 0 && h > 0)
                fixed (byte* p = coverage)
                    StbTrueType.stbtt_MakeGlyphBitmap(_font.Info, p, w, h, w, _scale, _scale, index);
        }

        if (w <= 0 || h <= 0)
        {
            // Blank characters (space) still need a page to keep Glyph non-null for callers.
            glyph = new Glyph(PageForBlank(), new RectF(0, 0, 0, 0), x0, y0, advance * _scale);
            _glyphs[codepoint] = glyph;
            return true;
        }

        int boxW = w + Padding * 2, boxH = h + Padding * 2;
        var (page, px, py) = Reserve(boxW, boxH);
        var pixels = page.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = ((py + Padding + y) * page.Width + px + Padding) * 4;
            for (int x = 0; x < w; x++)
                pixels[row + x * 4 + 3] = coverage[y * w + x];
        }
        page.MarkDirty();
        glyph = new Glyph(page, new RectF(px, py, boxW, boxH), x0 - Padding, y0 - Padding, advance * _scale);
        _glyphs[codepoint] = glyph;
        return true;
    }

    private Texture PageForBlank() => _pages.Count > 0 ? _pages[^1] : NewPage();

    /// <summary>Finds room for a box, opening a new shelf or a new page when the current one is full.</summary>
    private (Texture Page, int X, int Y) Reserve(int w, int h)
    {
        // A glyph larger than a page gets a page of its own size rather than failing.
        if (w > _pageSize || h > _pageSize)
        {
            var big = NewPage(Math.Max(w, _pageSize), Math.Max(h, _pageSize));
            _penY = big.Height; // nothing else fits after it
            return (big, 0, 0);
        }
        if (_pages.Count == 0) NewPage();
        if (_penX + w > _pageSize)
        {
            _penX = 0;
            _penY += _shelfHeight;
            _shelfHeight = 0;
        }
        if (_penY + h > _pages[^1].Height)
            NewPage();
        var page = _pages[^1];
        int x = _penX, y = _penY;
        _penX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return (page, x, y);
    }

    private Texture NewPage(int width = 0, int height = 0)
    {
        width = width > 0 ? width : _pageSize;
        height = height > 0 ? height : _pageSize;
        var pixels = new byte[width * height * 4];
        // White everywhere, so filtering towards a transparent neighbour never darkens the edge.
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; }
        var page = new Texture(width, height, pixels, $"{_font.Name}@{PixelSize}#{_pages.Count}");
        _pages.Add(page);
        _penX = 0;
        _penY = 0;
        _shelfHeight = 0;
        return page;
    }
}
