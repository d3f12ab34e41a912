using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Queues every press and release of the left mouse button as the window system reports it. Raylib keeps only
/// the button's state once a frame, so a click whose press and release arrive between two frames (a quick tap on
/// a touchpad, a synthetic click) would never be seen. Raylib-cs offers no event hook, but the native library
/// carries GLFW inside it: its callback setter is found through the library's symbol table and wrapped around
/// raylib's own callback, which still runs for every event. Where that is not possible (a stripped library,
/// another platform) the queue stays empty and input falls back to the per-frame state.
/// </summary>
internal static unsafe class ButtonEventQueue
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private static readonly List<PointerButtonChange> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static nint _ours;

    /// <summary>Hooks the button events of the window just opened (each window anew). Returns why not, or null.</summary>
    public static string? Install()
    {
        Pending.Clear();
        if (!OperatingSystem.IsLinux()) return "button events are read once a frame on this platform";
        try
        {
            var library = LoadedLibraryPath("libraylib");
            if (library is null) return "the raylib library was not found among the loaded ones";
            var symbols = ElfSymbols.Read(library, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols is null) return "the raylib library has no symbol table";
            nint handle = NativeLibrary.Load(library);
            nint exported = NativeLibrary.GetExport(handle, "GetWindowHandle");
            nint setter = exported - (nint)symbols["GetWindowHandle"] + (nint)symbols["glfwSetMouseButtonCallback"];
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            nint window = (nint)RL.GetWindowHandle();
            if (window == 0) return "the window has no handle";
            // One pointer to our callback, set and compared as a number: hooked already, wrapping ours in ours would call itself for ever.
            _ours = _ours != 0 ? _ours : (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
            var previous = set(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_ours);
            if ((nint)previous == _ours) return null;
            if (previous == null)
            {
                // Not raylib's window after all: put nothing of ours in its place.
                set(window, null);
                return "the window had no button callback to wrap";
            }
            _raylibCallback = previous;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or KeyNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Moves the changes seen since the last call into the frame's input.</summary>
    public static void Drain(List<PointerButtonChange> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    // Runs on the main thread while raylib polls events (inside EndDrawing).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            // Pointer moves are processed in order with the buttons, so this is where the pointer was at that moment.
            if (button == LeftButton) Pending.Add(new PointerButtonChange(action == Press, RL.GetMousePosition()));
        }
        finally
        {
            _raylibCallback(window, button, action, mods);
        }
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}
