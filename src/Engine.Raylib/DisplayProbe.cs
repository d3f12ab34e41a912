using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks for a usable display before Raylib is asked for a window: Raylib does not stop when its
/// window cannot be made, and the process would crash further on instead of reporting it.
/// The probe's connection stays open while the window lives: an X server that resets when its
/// last client leaves (Xvfb by default) would otherwise be resetting just as the window connects.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>A held connection when a window can be opened; otherwise null and why not.</summary>
    public static DisplayProbe? Open(out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(IntPtr.Zero);
        try
        {
            // The window library loads OpenGL by name and crashes rather than report it missing.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                whyNot = "the OpenGL library (libGL.so.1) is not installed";
                return null;
            }
            NativeLibrary.Free(gl);
            var display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero) return new DisplayProbe(display);
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            whyNot = string.IsNullOrEmpty(name) ? "no display: DISPLAY is not set" : $"cannot connect to the display {name}";
        }
        catch (DllNotFoundException)
        {
            whyNot = "the X11 library (libX11.so.6) is not installed";
        }
        return null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
