using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Graphics.Color;
using EngineTexture = Engine.Graphics.Texture;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws engine frames with rlgl straight into the window's back buffer. A software rasteriser pays for every
/// pixel it touches, so there is no off-screen copy of the frame: a screenshot is read back from the back buffer
/// when a frame is finished, before it is shown. Requests made between frames are served by the next frame.
/// The clear waits for the frame's first draw: when that is an opaque picture covering the window, the picture
/// is copied in (<see cref="Backdrop"/>) and the clear is not needed at all.
/// </summary>
public sealed class FrameRenderer : IRenderer, IDisposable
{
    private readonly GpuTextures _textures = new();
    private readonly Backdrop _backdrop = new();
    private readonly FlatShader _flat = new();
    private readonly Stack<RectF> _clips = new();
    private readonly List<(string Path, Action<string?>? Done)> _screenshots = new();
    private bool _inFrame, _clearPending;
    private Raylib_cs.Color _clear;
    private int _frameWidth, _frameHeight;
    private uint _lastTexture;

    /// <summary>True once a whole frame has been drawn.</summary>
    public bool HasFrame { get; private set; }
    public int FrameWidth => _frameWidth;
    public int FrameHeight => _frameHeight;
    /// <summary>What the frames drawn so far cost, for frame-time readouts; cleared by <see cref="TakeCounts"/>.</summary>
    private RenderCounts _counts;

    public void BeginFrame(int windowWidth, int windowHeight, EngineColor clear)
    {
        _frameWidth = Math.Max(1, windowWidth);
        _frameHeight = Math.Max(1, windowHeight);
        _clips.Clear();
        _inFrame = true;
        _lastTexture = 0;
        _clear = ToRaylib(clear with { A = 255 });
        _clearPending = true;
        _backdrop.BeginFrame(_frameWidth, _frameHeight);
        // Mirrored sprites (negative scale, card flips) wind the other way; they must still draw.
        Rlgl.DisableBackfaceCulling();
        // Colour blends as usual, but alpha accumulates towards opaque so the frame stays opaque and a
        // screenshot (or a compositor reading the window's alpha) shows true colours.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void DrawQuad(EngineTexture texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, EngineColor tint)
    {
        if (!_inFrame || tint.A == 0) return;
        if (_clearPending)
        {
            if (_clips.Count == 0 || Covers(_clips.Peek()))
            {
                if (_backdrop.TryDraw(texture, source, topLeft, topRight, bottomRight, bottomLeft, tint, _frameWidth, _frameHeight))
                {
                    _clearPending = false;
                    _counts.Quads++;
                    _counts.Backdrops++;
                    _counts.CoveredPixels += (double)_frameWidth * _frameHeight;
                    return;
                }
            }
            ClearNow();
        }
        _flat.Use(FlatShader.IsWhiteTexel(texture));
        uint id = Bind(texture);
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        float u0 = source.X * iw, v0 = source.Y * ih, u1 = source.Right * iw, v1 = source.Bottom * ih;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        _counts.Quads++;
        _counts.CoveredPixels += Area(topLeft, topRight, bottomRight, bottomLeft);
    }

    public void DrawTriangleFan(EngineTexture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> texCoords, EngineColor tint)
    {
        if (!_inFrame || tint.A == 0 || positions.Length < 3 || texCoords.Length < positions.Length) return;
        if (_clearPending) ClearNow();
        _flat.Use(FlatShader.IsWhiteTexel(texture));
        uint id = Bind(texture);
        float iw = 1f / texture.Width, ih = 1f / texture.Height;

        // Everything goes out as quads: rlgl resets the texture whenever the primitive mode changes,
        // so mixing modes would lose it. A quad (0, i, i+1, i+2) is the fan's triangles (0, i, i+1) and
        // (0, i+1, i+2); a last odd triangle repeats its final vertex.
        Rlgl.CheckRenderBatchLimit(4 * (positions.Length / 2));
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < positions.Length; i += 2)
        {
            int last = Math.Min(i + 2, positions.Length - 1);
            Vertex(positions[0], texCoords[0]);
            Vertex(positions[i], texCoords[i]);
            Vertex(positions[i + 1], texCoords[i + 1]);
            Vertex(positions[last], texCoords[last]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _counts.Quads++;

        void Vertex(Vector2 p, Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X * iw, uv.Y * ih);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private bool Covers(RectF clip) => clip.X <= 0 && clip.Y <= 0 && clip.Right >= _frameWidth && clip.Bottom >= _frameHeight;

    /// <summary>The frame's clear, done once before its first ordinary draw; a clip set by then must not narrow it.</summary>
    private void ClearNow()
    {
        _clearPending = false;
        bool clipped = _clips.Count > 0;
        if (clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        RL.ClearBackground(_clear);
        if (clipped) ApplyClip();
    }

    private uint Bind(EngineTexture texture)
    {
        uint id = _textures.Get(texture);
        if (id != _lastTexture) _counts.TextureChanges++;
        _lastTexture = id;
        return id;
    }

    private static double Area(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Math.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2;

    public void PushClip(RectF windowRect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(windowRect) : windowRect;
        _clips.Push(clip);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (!_inFrame) return;
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var c = _clips.Peek();
        int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
        int r = (int)MathF.Ceiling(c.Right), b = (int)MathF.Ceiling(c.Bottom);
        Rlgl.EnableScissorTest();
        // GL counts scissor rows from the bottom of the target.
        Rlgl.Scissor(x, _frameHeight - b, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        if (_clearPending) ClearNow();
        if (_clips.Count > 0)
        {
            _clips.Clear();
            ApplyClip();
        }
        _flat.Reset();
        RL.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        _inFrame = false;
        HasFrame = true;
        _counts.Frames++;
        _counts.WindowPixels += (double)_frameWidth * _frameHeight;
        _textures.EndFrame();
        if (_screenshots.Count > 0) ServeScreenshots();
    }

    /// <summary>
    /// Saves the next finished frame (or the one being drawn) to a PNG file. Returns true: the request is taken;
    /// whether the file could be written is not known until the frame is finished.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        _screenshots.Add((path, null));
        return true;
    }

    /// <summary>Saves the next finished frame to a PNG file and then tells <paramref name="done"/> the error, or null.</summary>
    public void RequestScreenshot(string path, Action<string?> done) => _screenshots.Add((path, done));

    /// <summary>Same as <see cref="SaveScreenshot"/>: the frame is saved when it is finished.</summary>
    public bool TrySave(string path, out string? error)
    {
        error = null;
        return SaveScreenshot(path);
    }

    private void ServeScreenshots()
    {
        var pixels = ReadFrame(out int width, out int height);
        foreach (var (path, done) in _screenshots)
        {
            string? error = pixels == null ? "the frame could not be read back" : Write(path, pixels, width, height);
            done?.Invoke(error);
        }
        _screenshots.Clear();
    }

    private static string? Write(string path, byte[] pixels, int width, int height)
    {
        try
        {
            PngFile.Write(path, pixels, width, height);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>RGBA rows top to bottom, fully opaque, of the frame in the back buffer; call once it is drawn and before it is shown.</summary>
    private static unsafe byte[]? ReadFrame(out int width, out int height)
    {
        width = height = 0;
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            width = image.Width;
            height = image.Height;
            var pixels = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return pixels;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Counts since the last call: quads, texture changes and pixels covered per frame.</summary>
    public RenderCounts TakeCounts()
    {
        var counts = _counts;
        _counts = default;
        return counts;
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _backdrop.Dispose();
        _flat.Dispose();
        _textures.Dispose();
    }
}

/// <summary>What a run of frames asked of the rasteriser.</summary>
public struct RenderCounts
{
    public int Frames;
    public long Quads;
    public long TextureChanges;
    /// <summary>Window-covering pictures copied in rather than drawn (counted among the quads too).</summary>
    public long Backdrops;
    public double CoveredPixels;
    public double WindowPixels;

    public readonly double QuadsPerFrame => Frames > 0 ? (double)Quads / Frames : 0;
    public readonly double TextureChangesPerFrame => Frames > 0 ? (double)TextureChanges / Frames : 0;
    public readonly double BackdropsPerFrame => Frames > 0 ? (double)Backdrops / Frames : 0;
    /// <summary>Pixels covered by quads per window pixel: 1 means each pixel was drawn once.</summary>
    public readonly double Overdraw => WindowPixels > 0 ? CoveredPixels / WindowPixels : 0;
}
