using Engine.Graphics;

namespace Engine.Platform;

/// <summary>What only a window host can do; the headless host answers with harmless stand-ins.</summary>
public interface IWindowServices
{
    int Width { get; }
    int Height { get; }
    string GetClipboard();
    void SetClipboard(string text);
    void ToggleFullscreen();
    /// <summary>Saves the last drawn frame as PNG; returns false when there is none.</summary>
    bool SaveScreenshot(string path);
    /// <summary>A short shake of the window, standing in for device vibration.</summary>
    void Shake();
    void RequestClose();
}
