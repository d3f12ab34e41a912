namespace Tonk.Client.Services.WebView;

/// <summary>What the web view may load, and how a page packaged with the game is copied out before it is shown.</summary>
public static class PageAddress
{
    /// <summary>A remote page's address as loaded: every space written as "%20".</summary>
    public static string ForLoad(string url) => url.Replace(" ", "%20");

    public static bool IsRemote(string url) => url.StartsWith("http", StringComparison.Ordinal);

    /// <summary>Only absolute http and https addresses load.</summary>
    public static bool IsAllowedRemote(string url) =>
        Uri.TryCreate(ForLoad(url), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>A packaged page is a plain file name under the packaged folder: no scheme, no climbing out.</summary>
    public static bool IsAllowedPackaged(string name) =>
        name.Length > 0 && !name.Contains("://") && !name.Contains("..") && !Path.IsPathRooted(name) && name.EndsWith(".html", StringComparison.OrdinalIgnoreCase);

    public static readonly string[] CopyOrder = { ".jpg", ".js", ".html" };

    /// <summary>
    /// Copies name.jpg, name.js and name.html from the packaged folder to the data folder, in that order,
    /// and gives the copy's "file://" address; null at the first file that is missing.
    /// </summary>
    public static string? CopyPackaged(string webUrl, string packagedFolder, string dataFolder, Action<string>? copied = null)
    {
        foreach (var ext in CopyOrder)
        {
            var name = webUrl.Replace(".html", ext);
            var source = Path.Combine(packagedFolder, name);
            var destination = Path.Combine(dataFolder, name);
            if (!File.Exists(source)) return null;
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.WriteAllBytes(destination, File.ReadAllBytes(source));
            copied?.Invoke(name);
            if (ext == ".html") return ForLoad("file://" + destination);
        }
        return null;
    }
}
