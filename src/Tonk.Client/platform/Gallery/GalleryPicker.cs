using Engine;

namespace Tonk.Client.Platform.Gallery;

/// <summary>Picks a picture file; <c>picked</c> gets its path, or null when the player cancels.</summary>
public interface IGalleryPicker
{
    void PickImage(Node host, string title, string typeFilter, Action<string?> picked);
}

/// <summary>The desktop's gallery: our own file browser over the game, which also takes a picture dropped on the window.</summary>
public sealed class DesktopGallery : IGalleryPicker
{
    public void PickImage(Node host, string title, string typeFilter, Action<string?> picked) =>
        FileBrowserTemplate.Create(host, title, StartFolder(), picked);

    /// <summary>The pictures folder when there is one, else the home folder.</summary>
    public static string StartFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (pictures.Length > 0 && Directory.Exists(pictures)) return pictures;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 0 && Directory.Exists(home) ? home : Directory.GetCurrentDirectory();
    }
}

/// <summary>What a folder shows in the browser: sub-folders, then PNG and JPEG files, by name; hidden entries left out.</summary>
public static class FolderListing
{
    public static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public static bool IsPicture(string path) =>
        PictureExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    public static (IReadOnlyList<string> Folders, IReadOnlyList<string> Pictures) Read(string folder, int limit = 500)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            var folders = dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.'))
                .Select(d => d.FullName).Order(StringComparer.OrdinalIgnoreCase).Take(limit).ToList();
            var pictures = dir.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && IsPicture(f.Name))
                .Select(f => f.FullName).Order(StringComparer.OrdinalIgnoreCase).Take(limit).ToList();
            return (folders, pictures);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return ([], []);
        }
    }
}
