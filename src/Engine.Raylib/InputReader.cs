using System.Runtime.InteropServices;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads Raylib's input state for one frame into the engine's <see cref="RawInput"/>.</summary>
internal static class InputReader
{
    // Keys that repeat while held, as text editing expects.
    private static readonly (KeyboardKey From, Key To)[] RepeatingKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
    };

    private static readonly (KeyboardKey From, Key To)[] SingleKeys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    };

    private static readonly (KeyboardKey From, Key To)[] ControlKeys =
    {
        (KeyboardKey.V, Key.Paste), (KeyboardKey.C, Key.Copy), (KeyboardKey.A, Key.SelectAll),
    };

    public static void Read(RawInput raw)
    {
        raw.ClearFrame();
        raw.PointerPosition = RL.GetMousePosition();
        raw.PointerDown = RL.IsMouseButtonDown(MouseButton.Left);
        raw.Wheel = RL.GetMouseWheelMove();

        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            foreach (var c in char.ConvertFromUtf32(cp)) raw.TypedChars.Add(c);
        }

        foreach (var (from, to) in RepeatingKeys)
            if (RL.IsKeyPressed(from) || RL.IsKeyPressedRepeat(from)) raw.PressedKeys.Add(to);
        foreach (var (from, to) in SingleKeys)
            if (RL.IsKeyPressed(from) && !raw.PressedKeys.Contains(to)) raw.PressedKeys.Add(to);

        bool control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
                       || RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper);
        if (control)
            foreach (var (from, to) in ControlKeys)
                if (RL.IsKeyPressed(from)) raw.PressedKeys.Add(to);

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
