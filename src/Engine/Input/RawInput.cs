using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the game reacts to; hosts map their own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Home, End, Tab, F11, F12, Paste, Copy, SelectAll,
}

/// <summary>The main pointer button going down or up, where the pointer was at that moment (window pixels).</summary>
public readonly record struct PointerButtonChange(bool Down, Vector2 Position);

/// <summary>
/// One frame's worth of device input as the host read it. Positions are window pixels.
/// The engine turns this into pointer and key events for nodes.
/// </summary>
public sealed class RawInput
{
    public Vector2 PointerPosition;
    /// <summary>The button's state at the end of the frame's input.</summary>
    public bool PointerDown;
    /// <summary>
    /// Every press and release since the last frame, in order, for hosts that see them as events. A press and a
    /// release that both fall between two frames leave <see cref="PointerDown"/> unchanged; only this list tells
    /// that a click happened.
    /// </summary>
    public readonly List<PointerButtonChange> PointerChanges = new();
    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel;
    public readonly List<char> TypedChars = new();
    public readonly List<Key> PressedKeys = new();
    /// <summary>Paths of files dropped on the window this frame.</summary>
    public readonly List<string> DroppedFiles = new();

    public void ClearFrame()
    {
        Wheel = 0;
        PointerChanges.Clear();
        TypedChars.Clear();
        PressedKeys.Clear();
        DroppedFiles.Clear();
    }
}
