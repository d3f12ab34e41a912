using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

public enum FillMethod
{
    /// <summary>The whole picture is drawn.</summary>
    None,
    /// <summary>A band from <see cref="Image.FillOrigin"/> (Left or Right) covering FillAmount of the width.</summary>
    Horizontal,
    /// <summary>A band from <see cref="Image.FillOrigin"/> (Bottom or Top) covering FillAmount of the height.</summary>
    Vertical,
    /// <summary>A pie slice of FillAmount × 360° starting at <see cref="Image.FillOrigin"/>.</summary>
    Radial360,
}

public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// Draws a sprite (or a solid colour when there is none) over its node's rectangle. Sprites with borders
/// draw nine-sliced unless <see cref="Sliced"/> is turned off; fills cut the picture to a band or a pie.
/// Images catch the pointer by default (<see cref="Node.HitTarget"/>).
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Keeps the sprite's width-to-height ratio inside the node's rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Stretches a bordered sprite by its middle only (ignored while filling).</summary>
    public bool Sliced { get; set; } = true;
    /// <summary>Canvas units per border pixel of a sliced sprite.</summary>
    public float SliceScale { get; set; } = 1f;
    public FillMethod Fill { get; set; }
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Radial fills turn clockwise from their origin (else counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }

    protected override void OnCreated() => Node.HitTarget = true;

    /// <summary>Tweens the fill amount.</summary>
    public Tween FillTo(float amount, float seconds)
    {
        var t = new Tween
        {
            Target = Node, GraphicTarget = this, Property = TweenProperty.Fill,
            To = new Vector4(amount, 0, 0, 0), Duration = MathF.Max(0, seconds),
        };
        return Game.Tweens.Add(t);
    }

    /// <summary>Sizes the node to the sprite's pixel size (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null) Node.Size = new Vector2(Sprite.Width, Sprite.Height);
    }

    protected internal override void Draw(DrawContext ctx, in Matrix3x2 toScreen, float alpha)
    {
        var tint = DrawColor(alpha);
        if (tint.A == 0) return;
        var tex = Sprite?.Texture ?? Engine.Assets.Sprite.WhiteTexture;
        var src = Sprite?.Rect ?? new RectF(0, 0, 1, 1);
        var size = Node.Size;
        float w = size.X, h = size.Y;
        if (PreserveAspect && Sprite is not null && src.W > 0 && src.H > 0)
        {
            float aspect = src.W / src.H;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
        }
        float x = -w / 2, y = -h / 2;
        switch (Fill)
        {
            case FillMethod.None:
                if (Sliced && Sprite is { HasBorders: true }) DrawSliced(ctx, toScreen, tex, src, Sprite, x, y, w, h, tint);
                else ctx.Quad(tex, src, toScreen, x, y, w, h, tint);
                break;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                DrawBand(ctx, toScreen, tex, src, x, y, w, h, tint);
                break;
            case FillMethod.Radial360:
                DrawRadial(ctx, toScreen, tex, src, w, h, tint);
                break;
        }
    }

    private void DrawBand(DrawContext ctx, in Matrix3x2 m, Texture tex, RectF src, float x, float y, float w, float h, Color tint)
    {
        float f = _fill;
        if (f <= 0) return;
        if (Fill == FillMethod.Horizontal)
        {
            float bw = w * f, sw = src.W * f;
            if (FillOrigin == FillOrigin.Right)
                ctx.Quad(tex, new RectF(src.Right - sw, src.Y, sw, src.H), m, x + w - bw, y, bw, h, tint);
            else
                ctx.Quad(tex, new RectF(src.X, src.Y, sw, src.H), m, x, y, bw, h, tint);
        }
        else
        {
            float bh = h * f, sh = src.H * f;
            if (FillOrigin == FillOrigin.Top)
                ctx.Quad(tex, new RectF(src.X, src.Y, src.W, sh), m, x, y + h - bh, w, bh, tint);
            else
                ctx.Quad(tex, new RectF(src.X, src.Bottom - sh, src.W, sh), m, x, y, w, bh, tint);
        }
    }

    private void DrawRadial(DrawContext ctx, in Matrix3x2 m, Texture tex, RectF src, float w, float h, Color tint)
    {
        float f = _fill;
        if (f <= 0) return;
        if (f >= 1)
        {
            ctx.Quad(tex, src, m, -w / 2, -h / 2, w, h, tint);
            return;
        }
        const float TwoPi = MathF.PI * 2;
        float start = FillOrigin switch
        {
            FillOrigin.Right => 0,
            FillOrigin.Top => MathF.PI / 2,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI / 2,
        };
        float dir = FillClockwise ? -1 : 1;
        float sweep = TwoPi * f;
        float c0 = MathF.Atan2(h, w);
        Span<float> corners = stackalloc float[] { c0, MathF.PI - c0, MathF.PI + c0, TwoPi - c0 };
        Span<float> rel = stackalloc float[6];
        int count = 0;
        rel[count++] = 0;
        foreach (var c in corners)
        {
            float r = ((c - start) * dir) % TwoPi;
            if (r < 0) r += TwoPi;
            if (r > 0 && r < sweep) rel[count++] = r;
        }
        rel[count++] = sweep;
        rel[..count].Sort();

        Span<Vector2> pts = stackalloc Vector2[count + 1];
        Span<Vector2> uvs = stackalloc Vector2[count + 1];
        pts[0] = Vector2.Zero;
        for (int i = 0; i < count; i++) pts[i + 1] = EdgePoint(start + dir * rel[i], w / 2, h / 2);
        for (int i = 0; i <= count; i++)
            uvs[i] = new Vector2(src.X + (pts[i].X + w / 2) / w * src.W, src.Y + (h / 2 - pts[i].Y) / h * src.H);
        ctx.Fan(tex, pts, uvs, m, tint);
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves a rectangle of half-size (hw, hh).</summary>
    private static Vector2 EdgePoint(float angle, float hw, float hh)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float tx = MathF.Abs(c) < 1e-6f ? float.MaxValue : hw / MathF.Abs(c);
        float ty = MathF.Abs(s) < 1e-6f ? float.MaxValue : hh / MathF.Abs(s);
        float t = MathF.Min(tx, ty);
        return new Vector2(c * t, s * t);
    }

    private void DrawSliced(DrawContext ctx, in Matrix3x2 m, Texture tex, RectF src, Sprite sprite, float x, float y, float w, float h, Color tint)
    {
        float l = sprite.BorderLeft * SliceScale, r = sprite.BorderRight * SliceScale;
        float t = sprite.BorderTop * SliceScale, b = sprite.BorderBottom * SliceScale;
        // Borders wider than the node shrink together so the corners still meet.
        if (l + r > w && l + r > 0) { float k = w / (l + r); l *= k; r *= k; }
        if (t + b > h && t + b > 0) { float k = h / (t + b); t *= k; b *= k; }
        Span<float> xs = stackalloc float[] { x, x + l, x + w - r, x + w };
        Span<float> ys = stackalloc float[] { y, y + b, y + h - t, y + h };
        Span<float> sxs = stackalloc float[] { src.X, src.X + sprite.BorderLeft, src.Right - sprite.BorderRight, src.Right };
        // Source rows run top-down; local rows bottom-up.
        Span<float> sys = stackalloc float[] { src.Bottom, src.Bottom - sprite.BorderBottom, src.Y + sprite.BorderTop, src.Y };
        for (int row = 0; row < 3; row++)
        {
            float qh = ys[row + 1] - ys[row];
            float sh = sys[row] - sys[row + 1];
            if (qh <= 0 || sh <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                float qw = xs[col + 1] - xs[col];
                float sw = sxs[col + 1] - sxs[col];
                if (qw <= 0 || sw <= 0) continue;
                ctx.Quad(tex, new RectF(sxs[col], sys[row + 1], sw, sh), m, xs[col], ys[row], qw, qh, tint);
            }
        }
    }
}
