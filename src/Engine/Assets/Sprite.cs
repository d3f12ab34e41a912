using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A picture: a pixel rectangle of a texture, optionally with nine-slice borders (pixels from each edge)
/// so panels and buttons stretch without distorting their corners.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Source rectangle in texture pixels (origin top-left).</summary>
    public RectF Rect { get; }
    public float BorderLeft { get; }
    public float BorderTop { get; }
    public float BorderRight { get; }
    public float BorderBottom { get; }
    public bool HasBorders => BorderLeft > 0 || BorderTop > 0 || BorderRight > 0 || BorderBottom > 0;
    public float Width => Rect.W;
    public float Height => Rect.H;

    public Sprite(Texture texture, RectF? rect = null, string? name = null,
        float borderLeft = 0, float borderTop = 0, float borderRight = 0, float borderBottom = 0)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
        BorderLeft = borderLeft; BorderTop = borderTop; BorderRight = borderRight; BorderBottom = borderBottom;
    }

    /// <summary>The whole texture as a sprite.</summary>
    public static Sprite FromTexture(Texture texture, string? name = null) => new(texture, null, name);

    /// <summary>The same pixels with nine-slice borders.</summary>
    public Sprite WithBorders(float left, float top, float right, float bottom) =>
        new(Texture, Rect, Name, left, top, right, bottom);

    private static Texture? _white;
    /// <summary>A shared 1×1 white texture: solid colour rectangles are drawn with it, tinted.</summary>
    public static Texture WhiteTexture => _white ??= new Texture(1, 1, new byte[] { 255, 255, 255, 255 }, "white");
}
