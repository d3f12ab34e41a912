using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Graphics.Color;
using EngineTexture = Engine.Graphics.Texture;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws engine frames with rlgl. Each frame goes into an off-screen target first and is then
/// copied to the window, so the last finished frame can be read back at any moment for a
/// screenshot, whatever the swap chain has done with the window's own buffers.
/// </summary>
public sealed class FrameRenderer : IRenderer, IDisposable
{
    private readonly GpuTextures _textures = new();
    private readonly Stack<RectF> _clips = new();
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _inFrame;
    private readonly List<string> _screenshotsAfterFrame = new();

    /// <summary>True once a whole frame has been drawn.</summary>
    public bool HasFrame { get; private set; }
    public int FrameWidth => _hasTarget ? _target.Texture.Width : 0;
    public int FrameHeight => _hasTarget ? _target.Texture.Height : 0;

    public void BeginFrame(int windowWidth, int windowHeight, EngineColor clear)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (!_hasTarget || _target.Texture.Width != windowWidth || _target.Texture.Height != windowHeight)
        {
            if (_hasTarget) RL.UnloadRenderTexture(_target);
            _target = RL.LoadRenderTexture(windowWidth, windowHeight);
            RL.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _hasTarget = true;
            HasFrame = false;
        }
        _clips.Clear();
        _inFrame = true;
        RL.BeginTextureMode(_target);
        RL.ClearBackground(ToRaylib(clear with { A = 255 }));
        // Mirrored sprites (negative scale, card flips) wind the other way; they must still draw.
        Rlgl.DisableBackfaceCulling();
        // Colour blends as usual, but alpha accumulates towards opaque so the target stays
        // opaque and the copy to the window (and any screenshot) shows true colours.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void DrawQuad(EngineTexture texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, EngineColor tint)
    {
        if (!_inFrame || tint.A == 0) return;
        uint id = _textures.Get(texture);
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
    }

    public void DrawTriangleFan(EngineTexture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> texCoords, EngineColor tint)
    {
        if (!_inFrame || tint.A == 0 || positions.Length < 3 || texCoords.Length < positions.Length) return;
        uint id = _textures.Get(texture);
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

        void Vertex(Vector2 p, Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X * iw, uv.Y * ih);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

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
        Rlgl.Scissor(x, FrameHeight - b, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        if (_clips.Count > 0)
        {
            _clips.Clear();
            ApplyClip();
        }
        RL.EndBlendMode();
        RL.EndTextureMode();
        _inFrame = false;
        HasFrame = true;
        _textures.EndFrame();
        foreach (var path in _screenshotsAfterFrame) TrySave(path, out _);
        _screenshotsAfterFrame.Clear();
    }

    /// <summary>Copies the last finished frame onto the window; call between BeginDrawing and EndDrawing.</summary>
    public void Present()
    {
        RL.ClearBackground(Raylib_cs.Color.Black);
        if (!_hasTarget || !HasFrame) return;
        var tex = _target.Texture;
        // Render targets are stored bottom-up; a negative source height turns them upright.
        RL.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Writes the last finished frame to a PNG file. A request made while a frame is being
    /// drawn is served as soon as that frame is finished.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (_inFrame && HasFrame)
        {
            _screenshotsAfterFrame.Add(path);
            return true;
        }
        return TrySave(path, out _);
    }

    public bool TrySave(string path, out string? error)
    {
        error = null;
        var pixels = ReadFrame(out int width, out int height);
        if (pixels == null)
        {
            error = "no frame has been drawn yet";
            return false;
        }
        try
        {
            PngFile.Write(path, pixels, width, height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>RGBA rows top to bottom, fully opaque, or null before the first frame.</summary>
    public unsafe byte[]? ReadFrame(out int width, out int height)
    {
        width = height = 0;
        if (!_hasTarget || !HasFrame) return null;
        var image = RL.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            width = image.Width;
            height = image.Height;
            int stride = width * 4;
            var pixels = new byte[stride * height];
            var src = new ReadOnlySpan<byte>(image.Data, pixels.Length);
            for (int row = 0; row < height; row++)
                src.Slice((height - 1 - row) * stride, stride).CopyTo(pixels.AsSpan(row * stride, stride));
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return pixels;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _textures.Dispose();
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
