namespace Engine.Graphics.Imaging;

public static class TextureChecks
{
    /// <summary>True when every pixel has exactly the same RGBA value (a blank or placeholder picture).</summary>
    public static bool IsSingleColour(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var span = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan());
        uint first = span[0];
        // IndexOfAnyExcept is vectorised, which matters for photo-sized pictures.
        return span.IndexOfAnyExcept(first) < 0;
    }
}
