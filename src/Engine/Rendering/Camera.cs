using System.Numerics;

namespace Engine.Rendering;

/// <summary>How the reference canvas meets a window of another shape.</summary>
public enum CanvasFit
{
    /// <summary>The canvas stays 1280×720, scaled by min(w/1280, h/720) and centred; bars fill the rest.</summary>
    Letterbox,
    /// <summary>Same scale, but the canvas grows along the longer side so it covers the whole window.</summary>
    Expand,
}

/// <summary>
/// Maps canvas units (origin centre, y up), world units (canvas / 20) and window pixels (origin
/// top-left, y down). The view is orthographic: depth arguments are carried through, never used.
/// </summary>
public sealed class Camera
{
    public int WindowWidth { get; private set; } = (int)CanvasUnits.ReferenceWidth;
    public int WindowHeight { get; private set; } = (int)CanvasUnits.ReferenceHeight;
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>Canvas size in canvas units (the reference size when letterboxed).</summary>
    public Vector2 CanvasSize { get; private set; } = new(CanvasUnits.ReferenceWidth, CanvasUnits.ReferenceHeight);
    /// <summary>Window pixel of the canvas's top-left corner.</summary>
    public Vector2 Offset { get; private set; }
    public CanvasFit Fit { get; set; } = CanvasFit.Letterbox;

    internal void SetWindow(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        WindowWidth = width;
        WindowHeight = height;
        Scale = MathF.Min(width / CanvasUnits.ReferenceWidth, height / CanvasUnits.ReferenceHeight);
        CanvasSize = Fit == CanvasFit.Expand
            ? new Vector2(width / Scale, height / Scale)
            : new Vector2(CanvasUnits.ReferenceWidth, CanvasUnits.ReferenceHeight);
        Offset = new Vector2((width - CanvasSize.X * Scale) / 2f, (height - CanvasSize.Y * Scale) / 2f);
    }

    /// <summary>The canvas area in window pixels (inside the letterbox bars).</summary>
    public RectF CanvasRect => new(Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);

    /// <summary>Canvas units → window pixels, as a matrix for composing with node transforms.</summary>
    public Matrix3x2 CanvasToScreenMatrix =>
        new(Scale, 0, 0, -Scale, Offset.X + CanvasSize.X / 2f * Scale, Offset.Y + CanvasSize.Y / 2f * Scale);

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(Offset.X + (canvas.X + CanvasSize.X / 2f) * Scale, Offset.Y + (CanvasSize.Y / 2f - canvas.Y) * Scale);

    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - Offset.X) / Scale - CanvasSize.X / 2f, CanvasSize.Y / 2f - (screen.Y - Offset.Y) / Scale);

    /// <summary>A world point (x, y in world units; z ignored) to window pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world) => CanvasToScreen(new Vector2(world.X, world.Y) * CanvasUnits.PerWorldUnit);

    /// <summary>A window pixel to the world point under it; <paramref name="depth"/> becomes its z (the view is flat).</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth = 0)
    {
        var c = ScreenToCanvas(screen) / CanvasUnits.PerWorldUnit;
        return new Vector3(c.X, c.Y, depth);
    }
}
