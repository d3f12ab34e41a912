/*
 * Supplies the gallery pages with a palette, three white shapes drawn at construction, and helpers
 * that build positioned nodes. The helpers stack up: Child makes a bare node, Box and Label add an
 * image or a text to one, and Section and Button combine those. Helpers that need the shapes are
 * instance methods, while Child and Label are static and work without a kit.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;
using Engine.UI;

namespace Tonk.Desktop.Gallery;

/// <summary>Colours, shared pictures and small node builders the gallery pages are made of.</summary>
internal sealed class GalleryKit
{
    public static readonly Color Felt = new(20, 78, 52);
    public static readonly Color Panel = new(9, 44, 30, 220);
    public static readonly Color Caption = new(255, 222, 120);
    public static readonly Color Ink = new(240, 240, 232);
    public static readonly Color Muted = new(170, 190, 178);
    public static readonly Color Gold = new(236, 186, 58);
    public static readonly Color Track = new(4, 26, 18);

    public Sprite Rounded { get; }
    public Sprite Dot { get; }
    public Sprite Ring { get; }

    public GalleryKit()
    {
        // White shapes tinted per use; the rounded panel stretches by its nine-slice borders.
        var rounded = new Canvas(48, 48, "gallery-rounded");
        rounded.FillRoundedRect(new RectF(0, 0, 48, 48), 14, Color.White);
        // The 16-pixel borders are wider than the corner radius of 14, so the curves stay out of
        // the stretched part and only the middle 16 pixels grow.
        Rounded = new Sprite(rounded.Finish(), null, "gallery-rounded").WithBorders(16, 16, 16, 16);

        var dot = new Canvas(32, 32, "gallery-dot");
        dot.FillCircle(new Vector2(16, 16), 15, Color.White);
        Dot = Sprite.FromTexture(dot.Finish(), "gallery-dot");

        var ring = new Canvas(128, 128, "gallery-ring");
        ring.Ring(new Vector2(64, 64), 62, 18, Color.White);
        Ring = Sprite.FromTexture(ring.Finish(), "gallery-ring");
    }

    public static Node Child(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        return node;
    }

    /// <summary>
    /// With rounded false the sprite is left unset, which gives a plain rectangle or lets the
    /// caller assign its own, as the pages do with Dot and Ring.
    /// </summary>
    public Image Box(Node parent, string name, Vector2 position, Vector2 size, Color color, bool rounded = true)
    {
        var image = Child(parent, name, position, size).Add<Image>();
        image.Color = color;
        if (rounded) image.Sprite = Rounded;
        return image;
    }

    public static Text Label(Node parent, string content, Vector2 position, Vector2 size, float fontSize, Color color,
        AlignX align = AlignX.Center, bool bold = false)
    {
        var node = Child(parent, "Label", position, size);
        var text = node.Add<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.AlignX = align;
        text.Wrap = false;
        // Looks the font up by key, so the bold font must have been registered with the game's
        // assets before a bold label is built. Other labels keep the default font.
        if (bold) text.Font = parent.Game.Assets.GetFont(GalleryFonts.Bold);
        return text;
    }

    /// <summary>A section: a panel with a caption along its top edge; returns the panel node.</summary>
    public Node Section(Node parent, string caption, Vector2 position, Vector2 size)
    {
        var panel = Box(parent, caption, position, size, Panel).Node;
        // The caption's centre sits 20 below the top edge, at y 270 in a panel 580 high, and its
        // box leaves 12 free on either side.
        Label(panel, caption, new Vector2(0, size.Y / 2 - 20), new Vector2(size.X - 24, 30), 20, Caption, AlignX.Left, bold: true);
        return panel;
    }

    public Button Button(Node parent, string caption, Vector2 position, Vector2 size, Action? clicked = null, Color? color = null)
    {
        var image = Box(parent, "Button " + caption, position, size, color ?? Gold);
        // The button shares its node with the background image, and callers rely on this when they
        // fetch the Image from the button's node to recolour it.
        var button = image.Node.Add<Button>();
        if (clicked != null) button.Clicked += clicked;
        // Text takes 45% of the button's height but at most 22: a height of 40 gives 18, and 56
        // gives 22.
        var label = Label(image.Node, caption, Vector2.Zero, size, MathF.Min(22, size.Y * 0.45f), new Color(40, 28, 8), bold: true);
        label.BestFit = true;
        return button;
    }
}

/// <summary>
/// Keys under which the fonts are registered and later looked up; both sides use these constants so
/// that they cannot drift apart.
/// </summary>
internal static class GalleryFonts
{
    public const string Regular = "Regular";
    public const string Bold = "Bold";
}
