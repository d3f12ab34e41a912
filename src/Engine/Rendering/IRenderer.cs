using System.Numerics;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// What a host must be able to draw. The engine turns its node tree (sprites, text, fills,
/// rotations, alpha) into these calls each frame, so a host only knows textured quads and clips.
/// All coordinates are window pixels, origin top-left, y down.
/// </summary>
public interface IRenderer
{
    void BeginFrame(int windowWidth, int windowHeight, Color clear);

    /// <summary>
    /// Draws the source rectangle of a texture (pixels) onto the quad given by four corners in
    /// window pixels: top-left, top-right, bottom-right, bottom-left of the source. Tint multiplies.
    /// </summary>
    void DrawQuad(Texture texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint);

    /// <summary>Draws a convex polygon fan (first vertex shared) with per-vertex texture coordinates in pixels.</summary>
    void DrawTriangleFan(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> texCoords, Color tint);

    /// <summary>Clips further drawing to the intersection with this window-pixel rectangle.</summary>
    void PushClip(RectF windowRect);
    void PopClip();

    void EndFrame();
}

/// <summary>An axis-aligned rectangle: X, Y top-left, W, H.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>Draws nothing: the headless host's renderer.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Quads { get; private set; }
    public void BeginFrame(int windowWidth, int windowHeight, Color clear) => Quads = 0;
    public void DrawQuad(Texture texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint) => Quads++;
    public void DrawTriangleFan(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> texCoords, Color tint) => Quads++;
    public void PushClip(RectF windowRect) { }
    public void PopClip() { }
    public void EndFrame() { }
}
