using Engine.Platform;
using Tonk.Client.Core;

namespace Tonk.Desktop;

/// <summary>
/// A desktop has no app store to take "market://" addresses, so a store page address opens the same
/// app's page on the store's web site in the browser instead; every other address goes as it is.
/// </summary>
internal static class StoreLinks
{
    public static string ForDesktop(string url, string storePagePrefix)
    {
        if (!url.StartsWith(GS.MarketPrefix, StringComparison.OrdinalIgnoreCase)) return url;
        var id = url[GS.MarketPrefix.Length..];
        return id.Length == 0 || storePagePrefix.Length == 0 ? url : storePagePrefix + Uri.EscapeDataString(Uri.UnescapeDataString(id));
    }

    public static Func<string, bool> Opener(string storePagePrefix) =>
        url => HostServices.OpenWithDesktop(ForDesktop(url, storePagePrefix));
}
