using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Graphics.Color;
using EngineTexture = Engine.Graphics.Texture;

namespace Engine.Raylib;

/// <summary>
/// An opaque picture that fills the whole window as the frame's first draw (a table, a room) is copied into the
/// back buffer instead of being shaded. A software rasteriser shades a window-sized textured quad at several
/// times the cost of a framebuffer copy, and the copy also makes the frame's clear unnecessary. The picture is
/// kept on the GPU at window size with its tint applied; it is rebuilt when the texture, the tint or the window
/// size changes (after a resize only once the size has settled, so dragging the border does not rebuild it
/// every frame).
/// </summary>
internal sealed class Backdrop : IDisposable
{
    private const int GlColorBufferBit = 0x4000;
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    /// <summary>Frames a new window size must hold before a scaled copy is made for it.</summary>
    private const int SettleFrames = 20;

    private readonly Dictionary<(int Id, int Version), bool> _opaque = new();
    private (int Id, int Version, RectF Source, EngineColor Tint, int W, int H) _key;
    private uint _framebuffer, _texture;
    private bool _unavailable;
    private int _lastWidth, _lastHeight, _stableFrames;

    /// <summary>Called once per frame with the window size, so a copy for a new size waits until it settles.</summary>
    public void BeginFrame(int width, int height)
    {
        if (width == _lastWidth && height == _lastHeight) _stableFrames++;
        else (_lastWidth, _lastHeight, _stableFrames) = (width, height, 0);
    }

    /// <summary>
    /// Copies the quad's picture into the back buffer when the quad is an opaque, unrotated picture covering
    /// exactly the window; false (nothing drawn) otherwise.
    /// </summary>
    public bool TryDraw(EngineTexture texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        EngineColor tint, int width, int height)
    {
        if (_unavailable || tint.A != 255) return false;
        if (!Near(topLeft, Vector2.Zero) || !Near(topRight, new Vector2(width, 0)) ||
            !Near(bottomRight, new Vector2(width, height)) || !Near(bottomLeft, new Vector2(0, height)))
            return false;
        if (!IsWholePixels(source, texture)) return false;
        bool oneToOne = (int)source.W == width && (int)source.H == height;
        var key = (texture.Id, texture.Version, source, tint, width, height);
        if (key != _key)
        {
            // A scaled copy costs a resample on the CPU: only for a size that has held for a while.
            if (!oneToOne && _stableFrames < SettleFrames) return false;
            if (!IsOpaque(texture, source)) return false;
            if (!Build(texture, source, tint, width, height)) return false;
            _key = key;
        }
        return Blit(width, height);
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f;

    private static bool IsWholePixels(RectF s, EngineTexture t) =>
        s.W >= 1 && s.H >= 1 && s.X >= 0 && s.Y >= 0 && s.Right <= t.Width && s.Bottom <= t.Height &&
        s.X == MathF.Floor(s.X) && s.Y == MathF.Floor(s.Y) && s.W == MathF.Floor(s.W) && s.H == MathF.Floor(s.H);

    private bool IsOpaque(EngineTexture texture, RectF source)
    {
        if (_opaque.TryGetValue((texture.Id, texture.Version), out bool known)) return known;
        var pixels = texture.Pixels;
        bool opaque = true;
        for (int y = (int)source.Y; y < (int)source.Bottom && opaque; y++)
        {
            int row = y * texture.Width * 4;
            for (int x = (int)source.X; x < (int)source.Right; x++)
                if (pixels[row + x * 4 + 3] != 255) { opaque = false; break; }
        }
        // Only the latest version of each picture matters.
        _opaque.Remove((texture.Id, texture.Version - 1));
        _opaque[(texture.Id, texture.Version)] = opaque;
        return opaque;
    }

    /// <summary>The source at window size with the tint applied, rows bottom to top as the GPU holds them.</summary>
    private unsafe bool Build(EngineTexture texture, RectF source, EngineColor tint, int width, int height)
    {
        var picture = Crop(texture, source);
        var src = picture.Width == width && picture.Height == height ? picture.Pixels : Resample(picture, width, height);
        var rows = new byte[src.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            int from = y * stride, to = (height - 1 - y) * stride;
            for (int i = 0; i < stride; i += 4)
            {
                // What the shader's texel × tint gives, rounded as it is written to the frame.
                rows[to + i] = (byte)((src[from + i] * tint.R * 2 + 255) / 510);
                rows[to + i + 1] = (byte)((src[from + i + 1] * tint.G * 2 + 255) / 510);
                rows[to + i + 2] = (byte)((src[from + i + 2] * tint.B * 2 + 255) / 510);
                rows[to + i + 3] = 255;
            }
        }
        Release();
        fixed (byte* p = rows) _texture = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_texture == 0 || _framebuffer == 0) return Fail();
        Rlgl.FramebufferAttach(_framebuffer, _texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer)) return Fail();
        return true;
    }

    /// <summary>
    /// Bilinear samples at each pixel's centre, as the GPU takes them when it stretches the quad (the picture is
    /// opaque, so colour needs no weighting by alpha).
    /// </summary>
    private static byte[] Resample(EngineTexture picture, int width, int height)
    {
        var src = picture.Pixels;
        int sw = picture.Width, sh = picture.Height;
        var dst = new byte[width * height * 4];
        float fx = (float)sw / width, fy = (float)sh / height;
        var x0s = new int[width];
        var x1s = new int[width];
        var wxs = new float[width];
        for (int x = 0; x < width; x++)
        {
            float sx = Math.Clamp((x + 0.5f) * fx - 0.5f, 0, sw - 1);
            x0s[x] = (int)sx;
            x1s[x] = Math.Min(x0s[x] + 1, sw - 1);
            wxs[x] = sx - x0s[x];
        }
        for (int y = 0; y < height; y++)
        {
            float sy = Math.Clamp((y + 0.5f) * fy - 0.5f, 0, sh - 1);
            int y0 = (int)sy, y1 = Math.Min(y0 + 1, sh - 1);
            float wy = sy - y0;
            int row0 = y0 * sw * 4, row1 = y1 * sw * 4, o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                float wx = wxs[x];
                int a = row0 + x0s[x] * 4, b = row0 + x1s[x] * 4, c = row1 + x0s[x] * 4, d = row1 + x1s[x] * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * wx;
                    float bottom = src[c + k] + (src[d + k] - src[c + k]) * wx;
                    dst[o + k] = (byte)Math.Clamp((int)(top + (bottom - top) * wy + 0.5f), 0, 255);
                }
            }
        }
        return dst;
    }

    private static EngineTexture Crop(EngineTexture texture, RectF source)
    {
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.W, h = (int)source.H;
        if (x0 == 0 && y0 == 0 && w == texture.Width && h == texture.Height) return texture;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(texture.Pixels, ((y0 + y) * texture.Width + x0) * 4, pixels, y * w * 4, w * 4);
        return new EngineTexture(w, h, pixels, texture.Name);
    }

    private bool Blit(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        try
        {
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        }
        catch (EntryPointNotFoundException)
        {
            // A native library without the call: the picture is drawn as an ordinary quad from now on.
            _unavailable = true;
        }
        Rlgl.DisableFramebuffer();
        return !_unavailable;
    }

    private bool Fail()
    {
        Release();
        _unavailable = true;
        return false;
    }

    private void Release()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        (_framebuffer, _texture, _key) = (0, 0, default);
    }

    public void Dispose() => Release();

    // The managed binding of this call takes no arguments; the native one takes the rectangles and the mask.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
