using System.Runtime.InteropServices;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads Raylib's input state for one frame into the engine's <see cref="RawInput"/>.</summary>
/// <remarks>
/// Raylib keeps button state, not events; the presses and releases in between come from <see cref="ButtonEventQueue"/>,
/// so a click that starts and ends between two frames still counts.
/// </remarks>
internal static class InputReader
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter,
        [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Delete] = Key.Delete,
        [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right, [KeyboardKey.Home] = Key.Home,
        [KeyboardKey.End] = Key.End, [KeyboardKey.Tab] = Key.Tab, [KeyboardKey.F11] = Key.F11, [KeyboardKey.F12] = Key.F12,
    };

    // Held down, these repeat as text editing expects.
    private static readonly (KeyboardKey From, Key To)[] RepeatingKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
    };

    private static readonly Dictionary<KeyboardKey, Key> ControlKeys = new()
    {
        [KeyboardKey.V] = Key.Paste, [KeyboardKey.C] = Key.Copy, [KeyboardKey.A] = Key.SelectAll,
    };

    private static readonly KeyboardKey[] ControlModifiers =
        { KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper };

    private static readonly List<KeyboardKey> PressedThisFrame = new();

    public static void Read(RawInput raw)
    {
        raw.ClearFrame();
        raw.PointerPosition = RL.GetMousePosition();
        raw.PointerDown = RL.IsMouseButtonDown(MouseButton.Left);
        ButtonEventQueue.Drain(raw.PointerChanges);
        raw.Wheel = RL.GetMouseWheelMove();

        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            foreach (var c in char.ConvertFromUtf32(cp)) raw.TypedChars.Add(c);
        }

        // Presses come from Raylib's queue, so a key pressed and released between two frames still counts.
        PressedThisFrame.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) PressedThisFrame.Add((KeyboardKey)k);
        bool control = false;
        foreach (var modifier in ControlModifiers)
            control |= RL.IsKeyDown(modifier) || PressedThisFrame.Contains(modifier);
        foreach (var key in PressedThisFrame)
        {
            if (control && ControlKeys.TryGetValue(key, out var shortcut)) raw.PressedKeys.Add(shortcut);
            else if (Keys.TryGetValue(key, out var mapped)) raw.PressedKeys.Add(mapped);
        }
        foreach (var (from, to) in RepeatingKeys)
            if (RL.IsKeyPressedRepeat(from)) raw.PressedKeys.Add(to);

        if (RL.IsFileDropped()) ReadDroppedFiles(raw.DroppedFiles);
    }

    private static unsafe void ReadDroppedFiles(List<string> into)
    {
        var list = RL.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var path = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) into.Add(path);
            }
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
    }
}
