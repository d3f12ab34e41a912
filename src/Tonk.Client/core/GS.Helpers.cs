using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Graphics.Imaging;
using Tonk.Protocol;

namespace Tonk.Client.Core;

public sealed partial class GS
{
    public const string HexWarning = "Something Wrong with parse string to Hex !!";
    public const string RateWarning = "Rate Error: attempting to rate nothing!";
    public const string MarketPrefix = "market://details?id=";

    /// <summary>Chip amounts: billions with "B", millions with "M", else grouped whole numbers.</summary>
    public static string FormatNumber(double num)
    {
        if (num > 999_999_999 || num < -999_999_999) return num.ToString("0,,,.###B", CultureInfo.InvariantCulture);
        if (num > 999_999 || num < -999_999) return num.ToString("0,,.##M", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.CurrentCulture, "{0:N0}", num);
    }

    /// <summary>Eight hex digits, red green blue alpha; anything else is opaque white (and a warning).</summary>
    public static Color HexToColor(string? hex)
    {
        if (hex is { Length: >= 8 } &&
            TryByte(hex, 0, out var r) && TryByte(hex, 2, out var g) && TryByte(hex, 4, out var b) && TryByte(hex, 6, out var a))
            return new Color(r, g, b, a);
        Inst?.Log.Warning(HexWarning);
        return Color.White;
    }

    private static bool TryByte(string hex, int at, out byte value) =>
        byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    /// <summary>Plays sound effect <paramref name="id"/> when sound is on and the table has it.</summary>
    public void PlaySFX(int id)
    {
        if (!isSoundOn || id < 0 || id > _Clips.Count - 1) return;
        Game.Services.PlaySound(_Clips[id]);
    }

    /// <summary>A new texture of the given size, each pixel a bilinear sample of the source.</summary>
    public static Texture ScaleTexture(Texture source, int targetWidth, int targetHeight) =>
        TextureScaler.ScaleBilinear(source, targetWidth, targetHeight);

    /// <summary>A picture covering the whole texture.</summary>
    public static Sprite getSprite(Texture ti) => Sprite.FromTexture(ti);

    /// <summary>A registered picture by name ("Cards/l-1", "Emoji/3"); null when the art has none.</summary>
    public Sprite? getSprite(string name) => Game.Assets.GetSprite(name);

    public void ShuffleArray<T>(T[] array)
    {
        for (int i = array.Length - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    public void ShuffleList<T>(List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A random whole number in [min, max) from the game's generator.</summary>
    public int RandomRange(int min, int max) => _random.Next(min, max);

    public static void CopyToClipboard(string str)
    {
        if (Inst is { } gs) gs.Game.Services.Clipboard = str ?? "";
    }

    /// <summary>The app's page on the store's web site.</summary>
    public string getShareRateUrl => Settings.StorePagePrefix + Settings.PackageId;

    public void RateApp()
    {
        if (string.IsNullOrEmpty(Settings.PackageId))
        {
            Log.Warning(RateWarning);
            return;
        }
        OpenAddress(MarketPrefix + Settings.PackageId);
    }

    public void DirectRateApp() => OpenAddress(MarketPrefix + Settings.PackageId);

    public void OpenMoreGames(Node? parent) => OpenAddress(Settings.DeveloperPageUrl);

    public const string NoBrowserTitle = "OPEN IN BROWSER";
    public const string NoBrowserText = "No web browser could be opened. The address is copied to your clipboard:\n";

    /// <summary>
    /// Opens an address outside the game. Where nothing on this machine can open it, the player gets it
    /// on the clipboard and an alert that shows it, so the press is never silently lost.
    /// </summary>
    public bool OpenAddress(string url)
    {
        if (Game.Services.OpenUrl(url)) return true;
        // a refused scheme is our own fault, not the player's: the log has it
        if (!Engine.Platform.HostServices.IsAllowedUrl(url)) return false;
        var readable = WebAddress(url);
        Game.Services.Clipboard = readable;
        if (Hooks.ShowAlert is { } alert) alert(NoBrowserTitle, NoBrowserText + readable);
        else ShowToastMsg(NoBrowserText + readable, 0);
        return false;
    }

    /// <summary>A store-app address as the store's web page, which any browser can open.</summary>
    public string WebAddress(string url) =>
        url.StartsWith(MarketPrefix, StringComparison.OrdinalIgnoreCase) && url.Length > MarketPrefix.Length
            ? Settings.StorePagePrefix + url[MarketPrefix.Length..]
            : url;

    /// <summary>Logs a social-network app event when online (the hook checks the Facebook login).</summary>
    public void FabricCustomeEvents(string ename, JsonNode? obj)
    {
        if (!isInternetActive) return;
        Hooks.AppEvent?.Invoke(ename, obj as JsonObject ?? new JsonObject());
    }

    // ----- dialogs and maintenance: the screens do the showing -----

    public void OnDialogInfo(string title, string msg, string okBtn, Action? okCallback)
    {
        if (Hooks.NativeDialog is { } dialog) dialog(title, msg, okBtn, okCallback);
        else Log.Info($"[dialog] {title}: {msg} [{okBtn}]");
    }

    public void ShowToastMsg(string str, int duration)
    {
        if (Hooks.Toast is { } toast) toast(str, duration);
        else Log.Info("[toast] " + str);
    }

    public void startMaintananceTimer() => Hooks.StartMaintenanceTimer?.Invoke();
    public void stopMaintananceTimer() => Hooks.StopMaintenanceTimer?.Invoke();

    // ----- the message cipher; the key never leaves the envelope -----

    /// <summary>Whether a usable cipher pair was given.</summary>
    public bool HasCipher => _cipher is not null;
    internal AesEnvelope? Cipher => _cipher;

    public string AESEncrypt(string plainText) =>
        (_cipher ?? throw new EnvelopeException("No cipher key and IV are set.")).Encrypt(plainText);

    public string AESDecrypt(string cipherText) =>
        (_cipher ?? throw new EnvelopeException("No cipher key and IV are set.")).Decrypt(cipherText);
}
