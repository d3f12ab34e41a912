using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Engine.Graphics.Texture;

namespace Engine.Raylib;

/// <summary>
/// Solid colour rectangles are the shared white texel tinted; drawn through the default shader each pixel still
/// samples that texel with full filtering, which a software rasteriser pays for per pixel. This shader writes
/// the vertex colour alone: the same pixels, no texture fetch.
/// </summary>
internal sealed class FlatShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader _shader;
    private bool _loaded, _active;

    /// <summary>True when the texture is one white texel, whose samples are white wherever they fall.</summary>
    public static bool IsWhiteTexel(EngineTexture t) =>
        t.Width == 1 && t.Height == 1 && t.Pixels[0] == 255 && t.Pixels[1] == 255 && t.Pixels[2] == 255 && t.Pixels[3] == 255;

    /// <summary>Switches between this shader and the default one; each switch ends the batch, so runs are kept.</summary>
    public void Use(bool flat)
    {
        if (flat == _active) return;
        if (flat && !Load()) return;
        _active = flat;
        if (flat) RL.BeginShaderMode(_shader); else RL.EndShaderMode();
    }

    /// <summary>Back to the default shader at the end of a frame (drawing outside frames expects it).</summary>
    public void Reset() => Use(false);

    private bool Load()
    {
        if (_loaded) return _shader.Id != 0;
        _loaded = true;
        _shader = RL.LoadShaderFromMemory(null, Fragment);
        // A failed compile hands back the default shader: nothing to gain, so keep to the default path.
        if (_shader.Id == Rlgl.GetShaderIdDefault()) _shader = default;
        return _shader.Id != 0;
    }

    public void Dispose()
    {
        if (_shader.Id != 0) RL.UnloadShader(_shader);
        _shader = default;
    }
}
