using System.Diagnostics.CodeAnalysis;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Graphics.Imaging;

/// <summary>Turns textures into PNG bytes and image files (PNG, JPEG, BMP, TGA, GIF) back into textures.</summary>
public static class ImageCodec
{
    /// <summary>Pictures beyond this many pixels are refused rather than decoded, so a hostile file cannot exhaust memory.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public static byte[] EncodePng(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Decodes an image as RGBA; null when the bytes are not a readable image (never throws for bad data).</summary>
    public static Texture? Decode(byte[]? bytes, string name = "")
    {
        if (bytes is null || bytes.Length < 8) return null;
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null) return null;
                var i = info.Value;
                if (i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxPixels) return null;
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
                return null;
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports corrupt data by throwing; to callers that is simply "not an image".
            return null;
        }
    }

    public static bool TryDecode(byte[]? bytes, [NotNullWhen(true)] out Texture? texture)
    {
        texture = Decode(bytes);
        return texture is not null;
    }
}
