using StbImageWriteSharp;

namespace Tonk.Server.Economy;

/// <summary>The picture of a deck pack as the file store serves it: a card back in the deck's colours.</summary>
public static class DeckPicture
{
    public const int Width = 240, Height = 336;

    /// <summary>The two colours of each deck, by its number (1 to 8); the client draws its backs the same way.</summary>
    public static (uint Base, uint Pattern) ColoursOf(int deck) => deck switch
    {
        1 => (0xFF1E3C8Cu, 0xFF5A82DCu),
        2 => (0xFF8C1E28u, 0xFFE0606Au),
        3 => (0xFF146E46u, 0xFF50C88Cu),
        4 => (0xFF1A1A2Eu, 0xFFD4AF37u),
        5 => (0xFF5A2A82u, 0xFFB482E6u),
        6 => (0xFF8C5A14u, 0xFFF0B450u),
        7 => (0xFF204650u, 0xFF64C8D2u),
        _ => (0xFF3C3C3Cu, 0xFFB4B4B4u),
    };

    public static byte[] Png(int deck)
    {
        var (b, p) = ColoursOf(deck);
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var border = x < 12 || y < 12 || x >= Width - 12 || y >= Height - 12;
            var diamond = (Math.Abs((x % 24) - 12) + Math.Abs((y % 24) - 12)) < 7;
            var c = border ? 0xFFF5F5F5u : diamond ? p : b;
            var i = (y * Width + x) * 4;
            pixels[i] = (byte)(c >> 16);
            pixels[i + 1] = (byte)(c >> 8);
            pixels[i + 2] = (byte)c;
            pixels[i + 3] = 255;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
