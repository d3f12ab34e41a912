/*
 * Stands in for a real renderer in the drawing tests and stores the calls it receives in public
 * lists. BeginFrame empties the lists, so they describe the latest frame only.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Tests.UI;

/// <summary>Keeps every draw call of a frame so tests can check what would reach the screen.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public sealed record Quad(Texture Texture, RectF Source, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, Color Tint);
    /// <summary>
    /// Record equality compares the two arrays by reference, so tests should compare their
    /// elements.
    /// </summary>
    public sealed record Fan(Texture Texture, Vector2[] Positions, Vector2[] TexCoords, Color Tint);

    public readonly List<Quad> Quads = new();
    public readonly List<Fan> Fans = new();
    public readonly List<RectF> Clips = new();
    public Color Clear;

    public void BeginFrame(int windowWidth, int windowHeight, Color clear) { Quads.Clear(); Fans.Clear(); Clips.Clear(); Clear = clear; }
    public void DrawQuad(Texture texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint) =>
        Quads.Add(new Quad(texture, source, topLeft, topRight, bottomRight, bottomLeft, tint));
    /// <summary>
    /// The spans may point to a buffer that the caller uses again, and a span cannot be kept in a
    /// list, so the points are copied.
    /// </summary>
    public void DrawTriangleFan(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> texCoords, Color tint) =>
        Fans.Add(new Fan(texture, positions.ToArray(), texCoords.ToArray(), tint));
    /// <summary>
    /// Clips are kept in push order and pops leave no trace, so the list does not show nesting.
    /// </summary>
    public void PushClip(RectF windowRect) => Clips.Add(windowRect);
    public void PopClip() { }
    public void EndFrame() { }
}
