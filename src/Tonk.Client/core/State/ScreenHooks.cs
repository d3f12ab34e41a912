namespace Tonk.Client.Core;

/// <summary>
/// The services core asks of the screens (loaders, the hint, the alert, dialogs, the automatic login,
/// the maintenance countdown), so core never depends on a screen. Server messages do not come through
/// here: screens subscribe to their records on <see cref="MessageRouter"/>. The slots live and die with
/// their <see cref="GS"/>, so a fresh game starts with none.
/// </summary>
public sealed class ScreenHooks
{
    // ----- shared -----
    /// <summary>Hide the full-screen loader and cancel its scheduled hidings.</summary>
    public Action? HidePreloader;
    /// <summary>Hide the table loader and cancel its scheduled hidings.</summary>
    public Action? HidePlayPreloader;
    /// <summary>Clear the table's hint text.</summary>
    public Action? ClearHint;
    /// <summary>The in-game alert over the dashboard with the single close button (title, message).</summary>
    public Action<string, string>? ShowAlert;
    /// <summary>Automatic login with the stored kind (at start and after every reconnect).</summary>
    public Action? LoginUser;
    /// <summary>The native one-button dialog (title, message, button, pressed callback or null).</summary>
    public Action<string, string, string, Action?>? NativeDialog;
    /// <summary>The platform toast (text, duration code).</summary>
    public Action<string, int>? Toast;
    /// <summary>Start (or restart) the maintenance countdown.</summary>
    public Action? StartMaintenanceTimer;
    /// <summary>Stop the maintenance countdown, empty its texts, close the maintenance screen.</summary>
    public Action? StopMaintenanceTimer;
    /// <summary>A social-network app event (name, parameters); log it when logged in to Facebook.</summary>
    public Action<string, System.Text.Json.Nodes.JsonObject>? AppEvent;
    /// <summary>A new configuration is in place (ad network priorities read "IA" and "RA" here).</summary>
    public Action<Config>? ConfigApplied;
}
