using StbImageSharp;
using StbImageWriteSharp;

namespace Tonk.Server.Social;

/// <summary>
/// Uploaded pictures are decoded and written again as PNG, so what the server stores and serves is always a
/// plain picture it made itself, never the sender's bytes (which could carry anything after a valid header).
/// </summary>
public static class PictureReencoder
{
    /// <summary>Larger pictures are refused before decoding, so a small file cannot unpack into huge memory.</summary>
    public const int MaxSide = 4096;

    /// <summary>The picture as a fresh PNG, or null when the bytes are not a PNG or JPEG picture of a sane size.</summary>
    public static byte[]? ToPng(byte[] bytes)
    {
        if (!IsPngOrJpeg(bytes)) return null;
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                if (ImageInfo.FromStream(probe) is not { } info || info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
                    return null;
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data is null || image.Data.Length != image.Width * image.Height * 4) return null;
            using var output = new MemoryStream();
            new ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
            return output.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the decoder reports corrupt data by throwing: to the upload that is simply "not a picture"
            return null;
        }
    }

    private static bool IsPngOrJpeg(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) || (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);
}
