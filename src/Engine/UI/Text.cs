using System.Numerics;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.UI;

public enum AlignX { Left, Center, Right }
public enum AlignY { Top, Middle, Bottom }

/// <summary>
/// A text label laid out inside its node's rectangle. Glyphs are rasterised at the window's pixel size
/// (font size × canvas scale, ×2 or ×4 when shown enlarged) so text stays sharp at any window size. Colour markup is read when
/// <see cref="RichText"/> is on. Without any font the text still measures (roughly) but draws nothing.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private Layout? _layout;
    private LayoutKey _key;

    /// <summary>The text, possibly with colour markup.</summary>
    public string Content { get => _content; set => _content = value ?? ""; }
    /// <summary>Font size in canvas units (line height follows the font).</summary>
    public float FontSize { get; set; } = 24;
    /// <summary>The font; null uses the game's default font.</summary>
    public Font? Font { get; set; }
    public AlignX AlignX { get; set; } = AlignX.Center;
    public AlignY AlignY { get; set; } = AlignY.Middle;
    /// <summary>Breaks lines at spaces to stay inside the width (else lines run past the edges).</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Drops lines that would not fit the height (else they run past the edges).</summary>
    public bool Truncate { get; set; }
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits; <see cref="FontSize"/> is the largest.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>A drop shadow drawn under the glyphs when its alpha is above 0.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Shadow offset in canvas units (y up: negative is below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, -2);

    /// <summary>The size actually used at the last layout (differs from FontSize with best fit).</summary>
    public float UsedFontSize => Current().FontSize;
    /// <summary>Width of the widest laid-out line, canvas units.</summary>
    public float PreferredWidth => CurrentUnwrapped().Width;
    /// <summary>Height of all laid-out lines, canvas units.</summary>
    public float PreferredHeight => Current().Height;
    public int LineCount => Current().Lines.Count;
    /// <summary>The laid-out lines' text (markup removed), for inspection.</summary>
    public IReadOnlyList<string> Lines => Current().LineTexts;

    /// <summary>The text with markup removed.</summary>
    public string PlainText => RichText ? UI.RichText.Strip(_content) : _content;

    protected internal override void Draw(DrawContext ctx, in Matrix3x2 toScreen, float alpha)
    {
        if (_content.Length == 0) return;
        // Text shown enlarged (a label scaled up ×2) gets a bigger face so it stays sharp; the steps are coarse
        // so a scale animation does not rasterise a new face every frame.
        float shown = MathF.Max(MathF.Sqrt(toScreen.M11 * toScreen.M11 + toScreen.M12 * toScreen.M12),
                                MathF.Sqrt(toScreen.M21 * toScreen.M21 + toScreen.M22 * toScreen.M22)) / ctx.PixelScale;
        float zoom = shown >= 3f ? 4f : shown >= 1.5f ? 2f : 1f;
        var layout = Current(ctx.PixelScale * zoom);
        if (layout.Face is null) return;
        var tint = DrawColor(alpha);
        if (tint.A == 0) return;
        if (ShadowColor.A > 0)
        {
            var shadow = Faded(ShadowColor, alpha * (tint.A / 255f));
            DrawGlyphs(ctx, toScreen, layout, ShadowOffset, shadow, true);
        }
        DrawGlyphs(ctx, toScreen, layout, Vector2.Zero, tint, false);
    }

    private static void DrawGlyphs(DrawContext ctx, in Matrix3x2 toScreen, Layout layout, Vector2 offset, Color tint, bool flat)
    {
        float inv = 1f / layout.PixelScale;
        foreach (var g in layout.Glyphs)
        {
            var src = g.Glyph.Source;
            if (src.W <= 0 || src.H <= 0) continue;
            float top = g.Y + offset.Y - g.Glyph.OffsetY * inv;
            float h = src.H * inv;
            var c = !flat && g.Color is { } run ? Faded(run, tint.A / 255f) : tint;
            ctx.Quad(g.Glyph.Page, src, toScreen, g.X + offset.X + g.Glyph.OffsetX * inv, top - h, src.W * inv, h, c);
        }
    }

    private float LastScale => _layout?.PixelScale ?? Node.Game.Camera.Scale;

    private Layout Current() => Current(LastScale);

    private Layout CurrentUnwrapped()
    {
        var l = Current();
        if (!Wrap) return l;
        return Build(FontSize, l.PixelScale, float.PositiveInfinity);
    }

    private Layout Current(float pixelScale)
    {
        var size = Node.Size;
        var key = new LayoutKey(_content, FontSize, MinFontSize, Font ?? Game.Assets.DefaultFont, pixelScale, size.X, size.Y,
            Wrap, Truncate, BestFit, RichText, AlignX, AlignY, LineSpacing);
        if (_layout is not null && key == _key) return _layout;
        _key = key;
        float width = Wrap ? size.X : float.PositiveInfinity;
        var layout = Build(FontSize, pixelScale, width);
        if (BestFit)
        {
            for (float fs = FontSize; fs >= MinFontSize && !Fits(layout, size); fs -= 1)
                layout = Build(fs, pixelScale, width);
        }
        Place(layout, size);
        return _layout = layout;
    }

    private bool Fits(Layout l, Vector2 size) => l.Height <= size.Y + 0.01f && l.Width <= size.X + 0.01f;

    private Layout Build(float fontSize, float pixelScale, float maxWidth)
    {
        var font = Font ?? Game.Assets.DefaultFont;
        var layout = new Layout { FontSize = fontSize, PixelScale = pixelScale };
        if (font is not null)
        {
            layout.Face = font.AtSize(Math.Max(1, (int)MathF.Round(fontSize * pixelScale)));
            float inv = 1f / pixelScale;
            layout.Ascent = layout.Face.Ascent * inv;
            layout.LineHeight = layout.Face.LineHeight * inv * LineSpacing;
        }
        else
        {
            layout.Ascent = fontSize * 0.8f;
            layout.LineHeight = fontSize * 1.2f * LineSpacing;
        }

        // Flatten into characters with their run colours.
        var chars = new List<(char Ch, Color? Color)>(_content.Length);
        if (RichText)
            foreach (var run in UI.RichText.Parse(_content)) foreach (var ch in run.Text) AddChar(chars, ch, run.Color);
        else
            foreach (var ch in _content) AddChar(chars, ch, null);
        layout.Chars = chars;

        // Greedy line breaking at spaces; a word longer than the line breaks between characters.
        int lineStart = 0, lastSpace = -1;
        float penX = 0, widthAtSpace = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            char ch = chars[i].Ch;
            if (ch == '\n')
            {
                layout.Lines.Add((lineStart, i, penX));
                lineStart = i + 1; lastSpace = -1; penX = 0;
                continue;
            }
            float adv = Advance(layout, ch, i > lineStart ? chars[i - 1].Ch : '\0');
            if (ch != ' ' && i > lineStart && penX + adv > maxWidth + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    // Break at the last space: it ends the line and the word moves down.
                    layout.Lines.Add((lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    penX = 0;
                    for (int k = lineStart; k < i; k++) penX += Advance(layout, chars[k].Ch, k > lineStart ? chars[k - 1].Ch : '\0');
                }
                else
                {
                    layout.Lines.Add((lineStart, i, penX));
                    lineStart = i;
                    penX = 0;
                }
                lastSpace = -1;
                adv = Advance(layout, ch, i > lineStart ? chars[i - 1].Ch : '\0');
            }
            if (ch == ' ') { lastSpace = i; widthAtSpace = penX; }
            penX += adv;
        }
        layout.Lines.Add((lineStart, chars.Count, penX));
        foreach (var line in layout.Lines) layout.Width = MathF.Max(layout.Width, line.Width);
        layout.Height = layout.Lines.Count * layout.LineHeight;
        return layout;
    }

    // Carriage returns vanish and tabs read as a space, so pasted text lays out cleanly.
    private static void AddChar(List<(char, Color?)> chars, char ch, Color? color)
    {
        if (ch == '\r') return;
        chars.Add((ch == '\t' ? ' ' : ch, color));
    }

    private static float Advance(Layout l, char ch, char previous)
    {
        if (l.Face is null) return l.FontSize * (ch == ' ' ? 0.3f : 0.55f);
        float inv = 1f / l.PixelScale;
        l.Face.TryGetGlyph(ch, out var g);
        float kern = previous != '\0' ? l.Face.Kerning(previous, ch) : 0;
        return (g.Advance + kern) * inv;
    }

    /// <summary>Positions glyphs: lines aligned in the rectangle, baselines from the top down.</summary>
    private void Place(Layout l, Vector2 size)
    {
        int lineCount = l.Lines.Count;
        if (Truncate)
        {
            int fit = Math.Max(1, (int)MathF.Floor((size.Y + 0.01f) / l.LineHeight));
            if (fit < lineCount) { l.Lines.RemoveRange(fit, lineCount - fit); lineCount = fit; l.Height = fit * l.LineHeight; }
        }
        float blockTop = AlignY switch
        {
            AlignY.Top => size.Y / 2,
            AlignY.Bottom => -size.Y / 2 + l.Height,
            _ => l.Height / 2,
        };
        var sb = new System.Text.StringBuilder();
        for (int li = 0; li < lineCount; li++)
        {
            var (start, end, width) = l.Lines[li];
            sb.Clear();
            for (int i = start; i < end; i++) sb.Append(l.Chars[i].Ch);
            l.LineTexts.Add(sb.ToString());
            if (l.Face is null) continue;
            float baseline = blockTop - li * l.LineHeight - l.Ascent;
            float x = AlignX switch
            {
                AlignX.Left => -size.X / 2,
                AlignX.Right => size.X / 2 - width,
                _ => -width / 2,
            };
            for (int i = start; i < end; i++)
            {
                char ch = l.Chars[i].Ch;
                if (i > start) x += l.Face.Kerning(l.Chars[i - 1].Ch, ch) / l.PixelScale;
                l.Face.TryGetGlyph(ch, out var g);
                if (g.Page is not null) l.Glyphs.Add(new PlacedGlyph(g, x, baseline, l.Chars[i].Color));
                x += g.Advance / l.PixelScale;
            }
        }
    }

    private readonly record struct LayoutKey(string Content, float FontSize, float MinFontSize, Font? Font, float PixelScale,
        float Width, float Height, bool Wrap, bool Truncate, bool BestFit, bool Rich, AlignX AlignX, AlignY AlignY, float LineSpacing);

    private readonly record struct PlacedGlyph(Glyph Glyph, float X, float Y, Color? Color);

    private sealed class Layout
    {
        public FontFace? Face;
        public float FontSize, PixelScale, Ascent, LineHeight, Width, Height;
        public List<(char Ch, Color? Color)> Chars = new();
        public readonly List<(int Start, int End, float Width)> Lines = new();
        public readonly List<string> LineTexts = new();
        public readonly List<PlacedGlyph> Glyphs = new();
    }
}
