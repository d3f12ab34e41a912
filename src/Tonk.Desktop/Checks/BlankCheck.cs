using Engine.Graphics.Imaging;

namespace Tonk.Desktop.Checks;

/// <summary>Tells whether a screenshot shows anything: a blank frame is a single colour.</summary>
public static class BlankCheck
{
    /// <summary>0 when the picture has more than one colour; 1 when it is blank or cannot be read.</summary>
    public static int Run(string path, TextWriter report)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            report.WriteLine($"cannot read {path}: {e.Message}");
            return 1;
        }
        var image = ImageCodec.Decode(bytes, path);
        if (image == null)
        {
            report.WriteLine($"cannot read {path}: not a picture");
            return 1;
        }
        if (TextureChecks.IsSingleColour(image))
        {
            report.WriteLine($"{path} is blank ({image.Width}x{image.Height}, one colour)");
            return 1;
        }
        report.WriteLine($"{path} is not blank ({image.Width}x{image.Height})");
        return 0;
    }
}
