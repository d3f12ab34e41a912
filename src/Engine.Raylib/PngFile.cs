using StbImageWriteSharp;

namespace Engine.Raylib;

/// <summary>Writes RGBA pixels as a PNG file, creating the folder when needed.</summary>
internal static class PngFile
{
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Write beside the target and move into place, so a reader never sees half a file.
        var temp = full + ".part";
        using (var stream = File.Create(temp))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(temp, full, overwrite: true);
    }
}
