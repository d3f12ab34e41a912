namespace Engine.Platform;

/// <summary>The window stand-in when there is none: remembers what it was asked to do.</summary>
public sealed class HeadlessWindow : IWindowServices
{
    public int Width { get; set; } = (int)CanvasUnits.ReferenceWidth;
    public int Height { get; set; } = (int)CanvasUnits.ReferenceHeight;
    public string Clipboard { get; set; } = "";
    public int FullscreenToggles { get; private set; }
    public int Shakes { get; private set; }
    public bool CloseRequested { get; private set; }
    public List<string> ScreenshotRequests { get; } = new();

    public string GetClipboard() => Clipboard;
    public void SetClipboard(string text) => Clipboard = text ?? "";
    public void ToggleFullscreen() => FullscreenToggles++;
    /// <summary>Nothing was drawn to pixels, so there is nothing to save.</summary>
    public bool SaveScreenshot(string path) { ScreenshotRequests.Add(path); return false; }
    public void Shake() => Shakes++;
    public void RequestClose() => CloseRequested = true;
}
