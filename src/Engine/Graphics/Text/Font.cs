using StbTrueTypeSharp;

namespace Engine.Graphics;

/// <summary>
/// A TrueType font. Sizes are made on demand by <see cref="AtSize"/> and kept, so asking for the
/// same size twice returns the same face and its glyph pages.
/// </summary>
public sealed class Font
{
    /// <summary>Faces below this size are unreadable and would only waste atlas space.</summary>
    public const int MinPixelSize = 4;
    /// <summary>Larger sizes get no sharper on screen; capping keeps a glyph inside one page.</summary>
    public const int MaxPixelSize = 512;

    private readonly Dictionary<int, FontFace> _faces = new();

    internal StbTrueType.stbtt_fontinfo Info { get; }
    /// <summary>One rasteriser call at a time: the stb font object is not thread-safe.</summary>
    internal object Gate { get; } = new();

    public string Name { get; }

    private Font(StbTrueType.stbtt_fontinfo info, string name)
    {
        Info = info;
        Name = name;
    }

    /// <summary>Reads a font from TrueType bytes; throws <see cref="ArgumentException"/> if they are not a font.</summary>
    public static Font Load(byte[] ttf, string name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length < 12) throw new ArgumentException($"font '{name}' is too short to be a TrueType file", nameof(ttf));
        var info = StbTrueType.CreateFont(ttf, 0)
            ?? throw new ArgumentException($"font '{name}' is not a readable TrueType file", nameof(ttf));
        return new Font(info, name);
    }

    public static Font LoadFile(string path) => Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public FontFace AtSize(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        lock (_faces)
        {
            if (!_faces.TryGetValue(pixelSize, out var face))
                _faces[pixelSize] = face = new FontFace(this, pixelSize);
            return face;
        }
    }

    /// <summary>True when the font itself has an outline for the codepoint (no fallback).</summary>
    public bool HasGlyph(int codepoint)
    {
        lock (Gate) return StbTrueType.stbtt_FindGlyphIndex(Info, codepoint) != 0;
    }
}
