using System.Numerics;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// What a graphic gets while the tree is drawn: the renderer, the camera, and helpers that take points
/// in the node's local canvas units (y up) through a local-to-window matrix.
/// </summary>
public sealed class DrawContext
{
    private readonly Vector2[] _fanPositions = new Vector2[64];
    private readonly Vector2[] _fanTexCoords = new Vector2[64];

    public IRenderer Renderer { get; internal set; } = null!;
    public Camera Camera { get; internal set; } = null!;
    /// <summary>Window pixels per canvas unit: text is rasterised at font size × this.</summary>
    public float PixelScale => Camera.Scale;
    /// <summary>Quads and fans issued this frame.</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>
    /// Draws a texture's source rectangle onto a local rectangle (x, y = bottom-left corner in y-up local units).
    /// </summary>
    public void Quad(Texture texture, RectF source, in Matrix3x2 toScreen, float x, float y, float w, float h, Color tint)
    {
        if (tint.A == 0 || w == 0 || h == 0) return;
        var tl = Vector2.Transform(new Vector2(x, y + h), toScreen);
        var tr = Vector2.Transform(new Vector2(x + w, y + h), toScreen);
        var br = Vector2.Transform(new Vector2(x + w, y), toScreen);
        var bl = Vector2.Transform(new Vector2(x, y), toScreen);
        Renderer.DrawQuad(texture, source, tl, tr, br, bl, tint);
        DrawCalls++;
    }

    /// <summary>Draws a fan of local points (first shared) with texture coordinates in pixels.</summary>
    public void Fan(Texture texture, ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<Vector2> texCoords, in Matrix3x2 toScreen, Color tint)
    {
        if (tint.A == 0 || localPoints.Length < 3) return;
        int n = Math.Min(localPoints.Length, _fanPositions.Length);
        for (int i = 0; i < n; i++) _fanPositions[i] = Vector2.Transform(localPoints[i], toScreen);
        texCoords[..n].CopyTo(_fanTexCoords);
        Renderer.DrawTriangleFan(texture, _fanPositions.AsSpan(0, n), _fanTexCoords.AsSpan(0, n), tint);
        DrawCalls++;
    }
}
