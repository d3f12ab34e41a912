using StbImageSharp;

namespace Tonk.Desktop.Checks;

/// <summary>Tells whether a screenshot shows anything: a blank frame is a single colour.</summary>
public static class BlankCheck
{
    /// <summary>0 when the PNG has more than one colour; 1 when it is blank or cannot be read.</summary>
    public static int Run(string path, TextWriter report)
    {
        ImageResult image;
        try
        {
            using var stream = File.OpenRead(path);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        // The decoder throws plain exceptions for damaged files; all of them mean "unreadable".
        catch (Exception e)
        {
            report.WriteLine($"cannot read {path}: {e.Message}");
            return 1;
        }
        if (image?.Data == null || image.Width == 0 || image.Height == 0)
        {
            report.WriteLine($"cannot read {path}");
            return 1;
        }
        if (!HasMoreThanOneColour(image.Data))
        {
            report.WriteLine($"{path} is blank ({image.Width}x{image.Height}, one colour)");
            return 1;
        }
        report.WriteLine($"{path} is not blank ({image.Width}x{image.Height})");
        return 0;
    }

    public static bool HasMoreThanOneColour(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < 8) return false;
        var first = rgba[..4];
        for (int i = 4; i + 4 <= rgba.Length; i += 4)
            if (!rgba.Slice(i, 4).SequenceEqual(first)) return true;
        return false;
    }
}
