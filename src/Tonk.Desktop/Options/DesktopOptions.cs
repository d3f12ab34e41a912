namespace Tonk.Desktop.Options;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 960;
    public const int MinHeight = 540;
    public const double DefaultScreenshotAfter = 3;

    /// <summary>Base address of a game server to play against; null runs the embedded one.</summary>
    public Uri? Server { get; set; }
    public bool Headless { get; set; }
    /// <summary>Folder for preferences and screenshots; null uses the user's application data.</summary>
    public string? Profile { get; set; }
    public int WindowWidth { get; set; } = DefaultWidth;
    public int WindowHeight { get; set; } = DefaultHeight;
    public string? Screenshot { get; set; }
    /// <summary>Seconds of running before the screenshot is taken; null when not given.</summary>
    public double? After { get; set; }
    public bool Gallery { get; set; }
    public string? GalleryPage { get; set; }
    public bool Help { get; set; }
    /// <summary>A bot plays the local seat.</summary>
    public bool Autoplay { get; set; }
    /// <summary>Rounds the bot plays before the run ends; null plays on.</summary>
    public int? Rounds { get; set; }
    /// <summary>A push notification (JSON object text) the client starts from.</summary>
    public string? Notification { get; set; }
    public string? CheckNotBlank { get; set; }
    /// <summary>Seconds between frame-time readouts on standard output; null prints none.</summary>
    public double? FrameStats { get; set; }

    public double ScreenshotAfter => After ?? DefaultScreenshotAfter;
}
