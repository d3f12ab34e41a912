using Engine.Graphics.Imaging;
using EngineTexture = Engine.Graphics.Texture;

namespace Engine.Raylib;

/// <summary>Writes RGBA pixels as a PNG file, creating the folder when needed.</summary>
internal static class PngFile
{
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var png = ImageCodec.EncodePng(new EngineTexture(width, height, rgba));
        // Write beside the target and move into place, so a reader never sees half a file.
        var temp = full + ".part";
        File.WriteAllBytes(temp, png);
        File.Move(temp, full, overwrite: true);
    }
}
