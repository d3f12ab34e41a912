/*
 * Holds the fixed colours and the small helpers that derive others from a hex value or a shade.
 */
using Engine.Graphics;

namespace Tonk.Client.Art;

/// <summary>The colours the generated pictures share, so screens and art agree.</summary>
internal static class Palette
{
    public static readonly Color CardRed = new(206, 24, 38);
    public static readonly Color CardBlack = new(24, 24, 30);
    public static readonly Color CardWhite = new(252, 251, 247);
    public static readonly Color CardEdge = new(170, 170, 176);
    public static readonly Color Gold = new(240, 190, 60);
    public static readonly Color GoldDark = new(170, 120, 20);
    public static readonly Color GoldLight = new(255, 230, 140);
    public static readonly Color Ink = new(30, 26, 40);

    /// <summary>
    /// The casts keep the low eight bits: 0x2f7ae0 becomes 47, 122, 224. Bits above the red byte
    /// are dropped, so alpha comes only from its own parameter.
    /// </summary>
    public static Color Rgb(int hex, byte alpha = 255) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex, alpha);

    /// <summary>
    /// The blend target carries the alpha of c, so shading leaves transparency unchanged.
    /// </summary>
    public static Color Darker(Color c, float amount) => Color.Lerp(c, new Color(0, 0, 0, c.A), amount);
    public static Color Lighter(Color c, float amount) => Color.Lerp(c, new Color(255, 255, 255, c.A), amount);
}
