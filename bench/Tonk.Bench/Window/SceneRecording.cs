/*
 * Stands in for a real renderer and turns each draw call into a Command, in the order of the
 * calls. ReferenceScene passes it to the game's Draw, then reads Commands, Textures and Clear to
 * draw the frame itself.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Rendering;

namespace Tonk.Bench.Window;

/// <summary>One frame's draw calls as the engine issued them, kept so another renderer can draw the same picture.</summary>
internal sealed class SceneRecording : IRenderer
{
    public abstract record Command;
    public sealed record Quad(Texture Texture, RectF Source, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, Color Tint) : Command;
    public sealed record Fan(Texture Texture, Vector2[] Positions, Vector2[] TexCoords, Color Tint) : Command;
    public sealed record Clip(RectF Rect) : Command;
    public sealed record Unclip : Command;

    public List<Command> Commands { get; } = new();
    public Color Clear { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// Clip and Unclip yield null, which OfType drops. The query runs again over Commands at each
    /// enumeration.
    /// </summary>
    public IEnumerable<Texture> Textures => Commands.Select(c => c switch { Quad q => q.Texture, Fan f => f.Texture, _ => null })
        .OfType<Texture>().Distinct();

    public void BeginFrame(int windowWidth, int windowHeight, Color clear)
    {
        // Starting a frame empties the list, so a reused recording holds just the latest frame.
        Commands.Clear();
        (Width, Height, Clear) = (windowWidth, windowHeight, clear);
    }

    public void DrawQuad(Texture texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint) =>
        Commands.Add(new Quad(texture, source, topLeft, topRight, bottomRight, bottomLeft, tint));

    /// <summary>
    /// The spans are valid only during the call, so their points are copied into arrays that the
    /// record can keep.
    /// </summary>
    public void DrawTriangleFan(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> texCoords, Color tint) =>
        Commands.Add(new Fan(texture, positions.ToArray(), texCoords.ToArray(), tint));

    public void PushClip(RectF windowRect) => Commands.Add(new Clip(windowRect));
    public void PopClip() => Commands.Add(new Unclip());
    public void EndFrame() { }
}
