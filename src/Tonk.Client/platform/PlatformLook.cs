using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform;

/// <summary>
/// The plain look of the platform's own sheets and cards (the store's purchase sheet, the review card): flat
/// white surfaces, dark ink and flat buttons, so they read as the system's rather than the game's.
/// </summary>
public static class PlatformLook
{
    public static readonly Color Surface = new(250, 250, 250), Ink = new(33, 33, 33), Muted = new(110, 110, 110),
        Quiet = new(235, 235, 235), Accent = new(1, 135, 95);

    /// <summary>A flat rectangular button in <paramref name="colour"/>; it darkens while pressed.</summary>
    public static Node Flat(Node parent, string name, Vector2 size, Color colour, Vector2 at, Action press)
    {
        var n = UiKit.Panel(parent, name, size, colour, at).Node;
        var b = n.Add<Button>();
        b.PressedTint = new Color(200, 200, 200);
        b.Clicked += press;
        return n;
    }

    /// <summary>A flat button with its caption.</summary>
    public static Node Flat(Node parent, string name, string caption, Vector2 size, Color colour, Color ink, Vector2 at, Action press, float fontSize = 26)
    {
        var n = Flat(parent, name, size, colour, at, press);
        UiKit.Label(n, "Label", caption, fontSize, ink, new Vector2(size.X - 20, size.Y - 14), bold: true);
        return n;
    }
}
