using System.Numerics;
using Engine.Graphics;

namespace Tonk.Client.Platform.Cropper;

/// <summary>How the cropper is asked to crop: a square, rectangular selection zoomed to fit at first.</summary>
public sealed record CropSettings(bool Oval = false, float AspectRatio = 1, bool AutoZoom = true, bool TransparentBackground = true,
    bool ReadableOutput = true, bool KeepSelectedSize = true);

/// <summary>
/// The geometry of a square crop: a picture under a fixed square frame, moved by <see cref="Offset"/>
/// (canvas units, the picture's centre from the frame's) and scaled by <see cref="Zoom"/> (canvas units per pixel).
/// The picture always covers the frame.
/// </summary>
public sealed class SquareCrop
{
    public const float MaxZoomFactor = 4;

    public SquareCrop(int width, int height, float frame)
    {
        Width = width;
        Height = height;
        Frame = frame;
        Zoom = MinZoom;
    }

    public int Width { get; }
    public int Height { get; }
    public float Frame { get; }
    public float MinZoom => Frame / Math.Min(Width, Height);
    public float Zoom { get; private set; }
    public Vector2 Offset { get; private set; }

    public void Move(Vector2 delta) => Offset = Clamp(Offset + delta);

    public void ZoomBy(float factor)
    {
        var z = Math.Clamp(Zoom * factor, MinZoom, MinZoom * MaxZoomFactor);
        Offset *= z / Zoom; // zoom about the frame's centre
        Zoom = z;
        Offset = Clamp(Offset);
    }

    /// <summary>The picture's pixels under the frame: left, top (image rows run downwards) and side.</summary>
    public (int X, int Y, int Side) Source()
    {
        var side = Math.Clamp((int)MathF.Round(Frame / Zoom), 1, Math.Min(Width, Height));
        var cx = Width / 2f - Offset.X / Zoom;
        var cy = Height / 2f + Offset.Y / Zoom;
        var x = Math.Clamp((int)MathF.Round(cx - side / 2f), 0, Width - side);
        var y = Math.Clamp((int)MathF.Round(cy - side / 2f), 0, Height - side);
        return (x, y, side);
    }

    public Texture Cut(Texture picture)
    {
        var (x, y, side) = Source();
        var result = new Texture(side, side, null, picture.Name + "#crop");
        for (var row = 0; row < side; row++)
            Buffer.BlockCopy(picture.Pixels, ((y + row) * picture.Width + x) * 4, result.Pixels, row * side * 4, side * 4);
        result.MarkDirty();
        return result;
    }

    private Vector2 Clamp(Vector2 o)
    {
        var mx = Math.Max(0, (Width * Zoom - Frame) / 2);
        var my = Math.Max(0, (Height * Zoom - Frame) / 2);
        return new Vector2(Math.Clamp(o.X, -mx, mx), Math.Clamp(o.Y, -my, my));
    }
}
