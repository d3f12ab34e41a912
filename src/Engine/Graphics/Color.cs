/*
 * Holds a colour as four bytes and derives others by fading, tinting or mixing; it is immutable,
 * so each operation returns a new value.
 */
namespace Engine.Graphics;

/// <summary>An 8-bit RGBA colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Blue = new(0, 0, 255);
    public static readonly Color Yellow = new(255, 235, 4);

    /// <summary>
    /// Scales the current alpha instead of replacing it: 128 with 0.5 gives 64.
    /// </summary>
    public Color WithAlpha(float alpha) => new(R, G, B, (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255));

    /// <summary>Component-wise multiply, as a tint applies to a sprite.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// Clamping t makes the ends exactly a and b; fractions are cut off, so 0 to 255 at 0.5 gives
    /// 127.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
                   (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}
