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
        var face = n.Add<Image>();
        var art = Art(n, sprite ?? ButtonArt(color));
        if (art is not null)
        {
            face.Sprite = art;
            face.Color = Color.White;
            face.SliceScale = Math.Min(1f, size.Y / 84f);
            if (Art(n, (sprite ?? ButtonArt(color)) + "_pressed") is { } pressed)
            {
                var look = n.Add<PressedLook>();
                look.Face = face;
                look.Up = art;
                look.Down = pressed;
            }
        }
        else
        {
            // Wood-coloured and custom buttons: a flat face with a dark lip showing below it. Children draw
            // over their parent, so the lip only takes the strip under the face instead of sitting behind it.
            const float lipHeight = 5;
            Panel(n, "Lip", new Vector2(size.X, lipHeight), Shade(color, 0.5f), new Vector2(0, -(size.Y + lipHeight) / 2)).Node.HitTarget = false;
            face.Color = color;
            Panel(n, "Edge", new Vector2(size.X, 3), Shade(color, 1.35f), new Vector2(0, size.Y / 2 - 1.5f)).Node.HitTarget = false;
        }
        var text = Label(n, "Label", label, fontSize, Color.White, new Vector2(size.X - 16, size.Y - 10), new Vector2(0, art is null ? 0 : 2), bold: true);
        text.Node.BlocksPointer = false;
        var b = n.Add<Button>();
        b.Target = face;
        b.PressedTint = new Color(175, 175, 175);
        b.Clicked += onClick;
        return b;
    }

    /// <summary>
    /// Gives a button face a new picture, keeping its pressed look in step (the look puts its own
    /// picture back every frame, so setting the face's sprite alone does not last).
    /// </summary>
    public static void SetFaceArt(Image face, Sprite up, Sprite? pressed = null)
    {
        face.Sprite = up;
        if (face.Node.Get<PressedLook>() is { } look)
        {
            look.Up = up;
            look.Down = pressed ?? up;
        }
    }

    /// <summary>The pressed picture that goes with a generated button picture, if there is one.</summary>
    public static Sprite? PressedArt(Node n, Sprite up) => Art(n, "UI/" + up.Name + "_pressed");

    /// <summary>Swaps a button's face to its pressed picture while it is held down.</summary>
    public sealed class PressedLook : Behaviour
    {
        public Image Face = null!;
        public Sprite Up = null!, Down = null!;
        private Button? _button;

        protected override void OnLateFrame()
        {
            _button ??= Node.Get<Button>();
            if (_button is null) return;
            var want = _button.IsPressed ? Down : Up;
            if (Face.Sprite != want) Face.Sprite = want;
        }
    }

    /// <summary>The generated button picture for our standard colours, or null for the rest.</summary>
    private static string? ButtonArt(Color c) =>
        c == ButtonGreen ? "UI/button_green" : c == ButtonBlue ? "UI/button_blue" : c == ButtonRed ? "UI/button_red"
        : c == ButtonGold ? "UI/button_gold" : c == Muted ? "UI/button_grey" : null;

    private static readonly Dictionary<Game, Sprite> FeltCache = new();

    /// <summary>A fine-grained green baize with a soft light in the middle, made once per game.</summary>
    public static Sprite FeltSprite(Game game)
    {
        lock (FeltCache)
        {
            if (FeltCache.TryGetValue(game, out var s)) return s;
            const int w = 640, h = 360;
            var tex = new Texture(w, h, null, "lobby/felt");
            var rng = new Random(7);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = (x - w / 2f) / (w / 2f), dy = (y - h * 0.42f) / (h / 2f);
                    float light = Math.Clamp(1.05f - 0.55f * (dx * dx * 0.8f + dy * dy), 0.35f, 1f);
                    float grain = (float)rng.NextDouble() * 0.10f - 0.05f;
                    float v = Math.Clamp(light + grain, 0f, 1.2f);
                    tex.SetPixel(x, y, new Color((byte)Math.Min(255, 22 * v), (byte)Math.Min(255, 112 * v), (byte)Math.Min(255, 66 * v)));
                }
            s = Sprite.FromTexture(tex, "lobby/felt");
            FeltCache[game] = s;
            game.TornDown += () => { lock (FeltCache) FeltCache.Remove(game); };
            return s;
        }
    }

    /// <summary>The felt backdrop of the lobby screens.</summary>
    public static Image FeltBackground(Node parent)
    {
        var img = Fill(parent, "Background", Color.White);
        img.Sprite = FeltSprite(parent.Game);
        img.Sliced = false;
        return img;
    }

    public static Color Shade(Color c, float f) => new(Scale(c.R, f), Scale(c.G, f), Scale(c.B, f), c.A);

    // Lightening must saturate at white: a wrapped byte turns a bright blue edge green.
    private static byte Scale(byte v, float f) => (byte)Math.Clamp(MathF.Round(v * f), 0, 255);

    /// <summary>A framed wooden board with a felt inside: the dialog box of our pop-ups.</summary>
    public static Node Board(Node parent, string name, Vector2 size, string? title = null)
    {
        var frame = Panel(parent, name, size + new Vector2(6, 6), Gold);
        var n = frame.Node;
        Panel(n, "Wood", size, Wood).Node.HitTarget = false;
        Panel(n, "Rim", size - new Vector2(16, 16), WoodDark).Node.HitTarget = false;
        var felt = Panel(n, "Felt", size - new Vector2(26, 26), Color.White);
        felt.Sprite = FeltSprite(parent.Game);
        felt.Sliced = false;
        felt.Node.HitTarget = false;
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
