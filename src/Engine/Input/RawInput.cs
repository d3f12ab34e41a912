using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the game reacts to; hosts map their own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Home, End, Tab, F11, F12, Paste, Copy, SelectAll,
}

/// <summary>
/// One frame's worth of device input as the host read it. Positions are window pixels.
/// The engine turns this into pointer and key events for nodes.
/// </summary>
public sealed class RawInput
{
    public Vector2 PointerPosition;
    public bool PointerDown;
    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel;
    public readonly List<char> TypedChars = new();
    public readonly List<Key> PressedKeys = new();
    /// <summary>Paths of files dropped on the window this frame.</summary>
    public readonly List<string> DroppedFiles = new();

    public void ClearFrame()
    {
        Wheel = 0;
        TypedChars.Clear();
        PressedKeys.Clear();
        DroppedFiles.Clear();
    }
}
