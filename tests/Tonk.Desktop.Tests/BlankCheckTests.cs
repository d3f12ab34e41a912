/*
 * Checks the exit codes of BlankCheck.Run: 1 for a picture of a single colour or one that cannot
 * be read, 0 once any pixel differs. WritePng supplies the pictures, in a temporary folder that
 * lasts for one test.
 */
using StbImageWriteSharp;
using Tonk.Desktop.Checks;

namespace Tonk.Desktop.Tests;

public sealed class BlankCheckTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tonk-blank-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Fills the picture with one opaque colour, then lets paint alter the raw RGBA bytes before
    /// they are encoded. The stream closes on return, so the caller can open the finished file.
    /// </summary>
    private string WritePng(int width, int height, Action<byte[]> paint)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 20; pixels[i + 1] = 90; pixels[i + 2] = 40; pixels[i + 3] = 255; }
        paint(pixels);
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".png");
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return path;
    }

    [Fact]
    public void One_colour_is_blank()
    {
        Assert.Equal(1, BlankCheck.Run(WritePng(64, 36, _ => { }), TextWriter.Null));
    }

    /// <summary>
    /// Index ^2 is the blue byte of the last pixel, changed from 40 to 200; ^1 would be its alpha.
    /// </summary>
    [Fact]
    public void A_single_different_pixel_anywhere_is_not_blank()
    {
        // The last pixel, so a check that stops early would miss it.
        var path = WritePng(64, 36, p => p[^2] = 200);
        Assert.Equal(0, BlankCheck.Run(path, TextWriter.Null));
    }

    [Fact]
    public void Unreadable_or_missing_files_count_as_blank()
    {
        var junk = Path.Combine(_folder, "junk.png");
        File.WriteAllText(junk, "not a picture");
        Assert.Equal(1, BlankCheck.Run(junk, TextWriter.Null));
        Assert.Equal(1, BlankCheck.Run(Path.Combine(_folder, "missing.png"), TextWriter.Null));
    }
}
