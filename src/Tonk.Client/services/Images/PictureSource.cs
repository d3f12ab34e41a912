/*
 * Sorts a picture reference into nothing, a built-in avatar or a download by a fixed order of
 * tests, without fetching anything.
 */
namespace Tonk.Client.Services.Images;

public enum PictureSourceKind { None, BuiltInAvatar, Download }

/// <summary>Where a picture reference points: nothing, a built-in avatar, or an address to download.</summary>
public readonly record struct PictureSource(PictureSourceKind Kind, string Value)
{
    public static PictureSource Resolve(string? reference, Func<string, bool> isBuiltInAvatar, string serverBase)
    {
        if (string.IsNullOrEmpty(reference)) return new(PictureSourceKind.None, "");
        // Matched anywhere in the text and before the avatar test, so such a reference is kept
        // whole, without the server base.
        if (reference.Contains("http", StringComparison.Ordinal)) return new(PictureSourceKind.Download, reference);
        if (isBuiltInAvatar(reference)) return new(PictureSourceKind.BuiltInAvatar, reference);
        var path = reference.Replace("\\", "").Replace(" ", "%20");
        // Joined with no slash added: base "B/" and "a b.png" give "B/a%20b.png".
        return new(PictureSourceKind.Download, serverBase + path);
    }
}
