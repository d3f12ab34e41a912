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
        if (!BackdropPicture.CoversWindow(topLeft, topRight, bottomRight, bottomLeft, width, height)) return false;
        if (!BackdropPicture.IsWholePixels(source, texture)) return false;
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

    private bool IsOpaque(EngineTexture texture, RectF source)
    {
        if (_opaque.TryGetValue((texture.Id, texture.Version), out bool known)) return known;
        bool opaque = BackdropPicture.IsOpaque(texture, source);
        // Only the latest version of each picture matters.
        _opaque.Remove((texture.Id, texture.Version - 1));
        _opaque[(texture.Id, texture.Version)] = opaque;
        return opaque;
    }

    private unsafe bool Build(EngineTexture texture, RectF source, EngineColor tint, int width, int height)
    {
        var rows = BackdropPicture.Build(texture, source, tint, width, height);
        Release();
        fixed (byte* p = rows) _texture = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_texture == 0 || _framebuffer == 0) return Fail();
        Rlgl.FramebufferAttach(_framebuffer, _texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer)) return Fail();
        return true;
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
