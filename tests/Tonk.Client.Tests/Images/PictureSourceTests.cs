/*
 * Checks how a picture reference resolves to nothing, to a built-in avatar or to a download
 * address.
 */
using Tonk.Client.Services.Images;

namespace Tonk.Client.Tests.Images;

public class PictureSourceTests
{
    /// <summary>
    /// Only these two names are avatars here, so "7" falls through to a path on the server.
    /// </summary>
    private static bool IsAvatar(string name) => name is "0" or "3";

    /// <summary>
    /// In a server path each backslash is removed and each space becomes %20, so the folder names
    /// run together.
    /// </summary>
    [Theory]
    [InlineData(null, PictureSourceKind.None, "")]
    [InlineData("", PictureSourceKind.None, "")]
    [InlineData("3", PictureSourceKind.BuiltInAvatar, "3")]
    [InlineData("https://x/p.png", PictureSourceKind.Download, "https://x/p.png")]
    [InlineData("cdn/http-pics/a b.png", PictureSourceKind.Download, "cdn/http-pics/a b.png")] // "http" anywhere: unchanged
    [InlineData("upload\\my pic\\a b.png", PictureSourceKind.Download, "http://srv/uploadmy%20pica%20b.png")]
    [InlineData("7", PictureSourceKind.Download, "http://srv/7")]
    public void Reference_resolves_to_its_source(string? reference, PictureSourceKind kind, string value)
    {
        var s = PictureSource.Resolve(reference, IsAvatar, "http://srv/");
        Assert.Equal(kind, s.Kind);
        Assert.Equal(value, s.Value);
    }
}
