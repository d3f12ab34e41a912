using System.Diagnostics;
using Engine.Audio;

namespace Engine.Platform;

/// <summary>Settings for <see cref="HostServices"/>; every test can point it at its own folder.</summary>
public sealed class HostServicesOptions
{
    /// <summary>Where preferences and other persistent files live; default ~/.config/tonk (XDG_CONFIG_HOME honoured).</summary>
    public string? ProfileFolder { get; set; }
    public string ProductName { get; set; } = "Tonk";
    public string Identifier { get; set; } = "com.tonk.desktop";
    public string Version { get; set; } = "1.7";
    public IWindowServices? Window { get; set; }
    public IAudioOutput? Audio { get; set; }
    /// <summary>Wall-clock time (for dates shown or stored); headless hosts derive it from the game clock.</summary>
    public Func<DateTime>? Now { get; set; }
    public bool LogToConsole { get; set; } = true;
    /// <summary>Opens an address outside the game; null uses xdg-open. Only allowed schemes get this far.</summary>
    public Func<string, bool>? UrlOpener { get; set; }
}

/// <summary>
/// Everything the game asks of the platform, behind one object made fresh for each game: preferences,
/// log, main-thread queue, clipboard, external addresses, vibration, sound, reachability, quitting,
/// and the application's identity and folders.
/// </summary>
public sealed class HostServices
{
    /// <summary>Address schemes that may be handed to the desktop; anything else is refused.</summary>
    public static readonly IReadOnlySet<string> AllowedSchemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        { "http", "https", "mailto", "market" };

    private readonly Func<string, bool> _urlOpener;
    private readonly List<string> _openedUrls = new();
    private readonly string _temporaryFolder;

    public HostServices(HostServicesOptions? options = null)
    {
        options ??= new HostServicesOptions();
        Now = options.Now ?? (() => DateTime.Now);
        Log = new Log(Log.DefaultCapacity, () => Now()) { ToConsole = options.LogToConsole };
        ProductName = options.ProductName;
        Identifier = options.Identifier;
        Version = options.Version;
        PersistentFolder = options.ProfileFolder ?? DefaultProfileFolder();
        _temporaryFolder = Path.Combine(Path.GetTempPath(), Identifier);
        Window = options.Window ?? new HeadlessWindow();
        Audio = options.Audio ?? new NullAudioOutput();
        Preferences = new Preferences(Path.Combine(PersistentFolder, "prefs.json"), Log);
        _urlOpener = options.UrlOpener ?? OpenWithDesktop;
    }

    public Log Log { get; }
    public Preferences Preferences { get; }
    public MainThreadQueue MainThread { get; } = new();
    public IWindowServices Window { get; }
    public IAudioOutput Audio { get; }
    public Func<DateTime> Now { get; set; }

    public string ProductName { get; }
    public string Identifier { get; }
    /// <summary>The application's version, a plain decimal such as "1.7".</summary>
    public string Version { get; }
    public string PersistentFolder { get; }

    /// <summary>A folder for throw-away files (made on first use).</summary>
    public string TemporaryFolder
    {
        get
        {
            try { Directory.CreateDirectory(_temporaryFolder); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return _temporaryFolder;
        }
    }

    /// <summary>Last known network reachability; a reachability check keeps it current.</summary>
    public bool IsNetworkReachable { get; set; } = true;
    /// <summary>How to check reachability (e.g. an HTTP GET); null means "assume the last known state".</summary>
    public Func<CancellationToken, Task<bool>>? ReachabilityProbe { get; set; }

    public async Task<bool> ProbeReachabilityAsync(CancellationToken ct = default)
    {
        if (ReachabilityProbe is null) return IsNetworkReachable;
        try { IsNetworkReachable = await ReachabilityProbe(ct).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException) { IsNetworkReachable = false; }
        return IsNetworkReachable;
    }

    public string Clipboard
    {
        get => Window.GetClipboard();
        set => Window.SetClipboard(value ?? "");
    }

    /// <summary>Addresses handed to the desktop so far (what tests check in headless runs).</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>
    /// Opens an address outside the game. Only absolute http, https, mailto and market addresses are accepted;
    /// others are refused and logged. Returns whether it was handed on.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsAllowedUrl(url))
        {
            Log.Warning("refused to open an address with an unsupported scheme");
            return false;
        }
        _openedUrls.Add(url);
        try { return _urlOpener(url); }
        catch (Exception e) { Log.Warning($"could not open address: {e.Message}"); return false; }
    }

    public static bool IsAllowedUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (char c in url) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return AllowedSchemes.Contains(uri.Scheme);
    }

    /// <summary>Hands an address to the desktop's opener (xdg-open).</summary>
    public static bool OpenWithDesktop(string url)
    {
        // Arguments go as a list, never through a shell, so the address cannot become a command.
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
        return p is not null;
    }

    /// <summary>A short vibration; on the desktop the window shakes.</summary>
    public void Vibrate() => Window.Shake();

    public void PlaySound(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        try { Audio.Play(clip, volume); }
        catch (Exception e) { Log.Warning($"sound '{clip.Name}' could not play: {e.Message}"); }
    }

    /// <summary>Raised when the game asks to quit, before the window closes.</summary>
    public event Action? QuitRequested;
    public bool IsQuitRequested { get; private set; }

    /// <summary>Asks the host to end the application.</summary>
    public void Quit()
    {
        IsQuitRequested = true;
        QuitRequested?.Invoke();
        Window.RequestClose();
    }

    /// <summary>Saves a screenshot in the persistent folder's "Screenshots"; returns the path or null.</summary>
    public string? TakeScreenshot()
    {
        try
        {
            var dir = Path.Combine(PersistentFolder, "Screenshots");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"{ProductName.ToLowerInvariant()}-{Now():yyyyMMdd-HHmmss-fff}.png");
            if (Window.SaveScreenshot(path)) { Log.Info($"screenshot saved: {path}"); return path; }
            Log.Warning("no frame to save as a screenshot");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot failed: {e.Message}");
        }
        return null;
    }

    public static string DefaultProfileFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "tonk");
    }
}
