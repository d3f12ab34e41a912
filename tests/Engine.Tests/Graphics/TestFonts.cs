using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>The engine ships no font of its own; tests read the system's DejaVu Sans, which the client also ships.</summary>
internal static class TestFonts
{
    private static readonly Lazy<Font> _sans = new(() => Font.LoadFile(Locate("DejaVuSans.ttf")));
    public static Font Sans => _sans.Value;

    private static string Locate(string file)
    {
        // Prefer the copy in the repository so the test needs nothing installed.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Tonk.Client", "Resources", "Fonts", file);
            if (File.Exists(candidate)) return candidate;
        }
        var system = Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        if (File.Exists(system)) return system;
        throw new FileNotFoundException("test font not found", file);
    }
}
