using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Art;

namespace Tonk.Client.Core.Dialogs;

/// <summary>
/// The building blocks of our screens: felt, wood and gold. Art pictures are used when they are
/// registered; otherwise the colour alone draws, so a screen always reads.
/// </summary>
public static class UiKit
{
    public static readonly Color Felt = new(18, 92, 58);
    public static readonly Color FeltDark = new(10, 60, 38);
    public static readonly Color Wood = new(92, 56, 28);
    public static readonly Color WoodDark = new(58, 34, 16);
    public static readonly Color Gold = new(242, 193, 78);
    public static readonly Color Cream = new(250, 240, 215);
    public static readonly Color Ink = new(40, 26, 12);
    public static readonly Color Backdrop = new(0, 0, 0, 255);
    public static readonly Color ButtonGreen = new(46, 160, 84);
    public static readonly Color ButtonRed = new(196, 62, 52);
    public static readonly Color ButtonBlue = new(44, 112, 196);
    public static readonly Color ButtonGold = new(224, 160, 40);
    public static readonly Color Muted = new(90, 90, 90);

    public static Sprite? Art(Node n, string? name) => name is null ? null : n.Game.Assets.GetSprite(name);

    /// <summary>A node with a tinted picture (or plain colour) of the given size at a local position.</summary>
    public static Image Panel(Node parent, string name, Vector2 size, Color color, Vector2 position = default, string? sprite = null)
    {
        var n = parent.AddChild(name);
        n.Size = size;
        n.LocalPosition = position;
        var img = n.Add<Image>();
        img.Color = color;
        img.Sprite = Art(n, sprite);
        return img;
    }

    /// <summary>A full-parent rectangle, e.g. a backdrop that also swallows presses.</summary>
    public static Image Fill(Node parent, string name, Color color, string? sprite = null)
    {
        var n = parent.AddChild(name);
        n.StretchToParent();
        var img = n.Add<Image>();
        img.Color = color;
        img.Sprite = Art(n, sprite);
        return img;
    }

    public static Text Label(Node parent, string name, string content, float size, Color color, Vector2 box, Vector2 position = default,
        bool bold = false, AlignX align = AlignX.Center)
    {
        var n = parent.AddChild(name);
        n.Size = box;
        n.LocalPosition = position;
        n.BlocksPointer = false;
        var t = n.Add<Text>();
        t.Font = bold ? Fonts.Bold : Fonts.Regular;
        t.FontSize = size;
        t.Color = color;
        t.Content = content;
        t.AlignX = align;
        t.BestFit = true;
        t.MinFontSize = Math.Min(12, size);
        return t;
    }

    /// <summary>
    /// A raised button: a dark lip under a coloured face with a label; the face darkens while pressed.
    /// </summary>
    public static Button Button(Node parent, string name, string label, Vector2 size, Color color, Vector2 position, Action onClick,
        float fontSize = 26, string? sprite = null)
    {
        var n = parent.AddChild(name);
        n.Size = size;
        n.LocalPosition = position;
        var lip = Panel(n, "Lip", size, Shade(color, 0.55f), new Vector2(0, -4));
        lip.Node.HitTarget = false;
        var face = n.Add<Image>();
        face.Color = color;
        face.Sprite = Art(n, sprite);
        var shine = Panel(n, "Shine", new Vector2(size.X - 8, size.Y * 0.42f), new Color(255, 255, 255, 38), new Vector2(0, size.Y * 0.22f));
        shine.Node.HitTarget = false;
        Label(n, "Label", label, fontSize, Color.White, new Vector2(size.X - 12, size.Y - 6), bold: true);
        var b = n.Add<Button>();
        b.Target = face;
        b.PressedTint = new Color(170, 170, 170);
        b.Clicked += onClick;
        // The lip draws first so it sits behind the face.
        lip.Node.SendToBack();
        return b;
    }

    public static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>A framed wooden board with a felt inside: the dialog box of our pop-ups.</summary>
    public static Node Board(Node parent, string name, Vector2 size, string? title = null)
    {
        var frame = Panel(parent, name, size, Wood, default, "UI/panel");
        var n = frame.Node;
        Panel(n, "Rim", size - new Vector2(10, 10), WoodDark).Node.HitTarget = false;
        Panel(n, "Felt", size - new Vector2(26, 26), Felt).Node.HitTarget = false;
        if (title is not null)
        {
            var banner = Panel(n, "Banner", new Vector2(Math.Min(size.X * 0.7f, 420), 56), Gold, new Vector2(0, size.Y / 2 - 6));
            banner.Node.HitTarget = false;
            Label(banner.Node, "Title", title, 30, Ink, new Vector2(banner.Node.Width - 20, 48), bold: true);
        }
        return n;
    }

    public static InputField Input(Node parent, string name, string placeholder, Vector2 size, Vector2 position, int limit = 0,
        Func<char, bool>? filter = null)
    {
        var n = parent.AddChild(name);
        n.Size = size;
        n.LocalPosition = position;
        var bg = n.Add<Image>();
        bg.Color = Cream;
        var field = n.Add<InputField>();
        field.CharacterLimit = limit;
        field.Filter = filter;
        field.Placeholder = placeholder;
        field.TextView.Font = Fonts.Regular;
        field.TextView.FontSize = 26;
        field.TextView.Color = Ink;
        field.PlaceholderView.Font = Fonts.Regular;
        field.PlaceholderView.FontSize = 24;
        return field;
    }
}
