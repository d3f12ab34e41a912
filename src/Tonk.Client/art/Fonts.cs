/*
 * Provides the regular and bold fonts from resources embedded in the client assembly.
 */
using Engine.Graphics;

namespace Tonk.Client.Art;

/// <summary>The shipped DejaVu Sans faces (see Resources/Fonts/LICENSE-DejaVu.txt), loaded once on first use.</summary>
public static class Fonts
{
    /// <summary>
    /// Lazy runs the loader once even with competing threads, and remembers an exception, so a
    /// missing resource fails again on later reads.
    /// </summary>
    private static readonly Lazy<Font> _regular = new(() => LoadEmbedded("DejaVuSans.ttf", "DejaVu Sans"));
    private static readonly Lazy<Font> _bold = new(() => LoadEmbedded("DejaVuSans-Bold.ttf", "DejaVu Sans Bold"));

    public static Font Regular => _regular.Value;
    public static Font Bold => _bold.Value;

    private static Font LoadEmbedded(string file, string name)
    {
        // The name must match the embedded resource's exactly, prefix included.
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream("Fonts/" + file)
            ?? throw new InvalidOperationException($"font resource {file} is missing from the client assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Font.Load(copy.ToArray(), name);
    }
}
