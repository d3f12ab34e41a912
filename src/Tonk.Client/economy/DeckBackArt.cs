using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;
using Tonk.Rules.Cards;
using Tonk.Client.Art;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Economy;

/// <summary>The card backs of the deck packs: the standard back's shape in each deck's own colours.</summary>
public static class DeckBackArt
{
    private static readonly ConditionalWeakTable<Game, Dictionary<int, Sprite>> Cache = new();

    /// <summary>The two colours of each deck by its number (1 to 8), as the store's deck pictures show them.</summary>
    public static (Color Base, Color Pattern) ColoursOf(int deck) => deck switch
    {
        1 => (Palette.Rgb(0x1E3C8C), Palette.Rgb(0x5A82DC)),
        2 => (Palette.Rgb(0x8C1E28), Palette.Rgb(0xE0606A)),
        3 => (Palette.Rgb(0x146E46), Palette.Rgb(0x50C88C)),
        4 => (Palette.Rgb(0x1A1A2E), Palette.Rgb(0xD4AF37)),
        5 => (Palette.Rgb(0x5A2A82), Palette.Rgb(0xB482E6)),
        6 => (Palette.Rgb(0x8C5A14), Palette.Rgb(0xF0B450)),
        7 => (Palette.Rgb(0x204650), Palette.Rgb(0x64C8D2)),
        _ => (Palette.Rgb(0x3C3C3C), Palette.Rgb(0xB4B4B4)),
    };

    /// <summary>The deck number of a deck product id, or 0 for anything else (the standard back).</summary>
    public static int NumberOf(string sku) =>
        ProductIds.IsDeckPack(sku) && int.TryParse(sku["korvanefennimardeckpack".Length..], out var n) ? n : 0;

    /// <summary>The back of the deck <paramref name="sku"/>; null for the standard deck.</summary>
    public static Sprite? For(Game game, string sku)
    {
        var n = NumberOf(sku);
        if (n == 0) return null;
        var sprites = Cache.GetOrCreateValue(game);
        lock (sprites)
        {
            if (!sprites.TryGetValue(n, out var s)) sprites[n] = s = Sprite.FromTexture(Back(n), "Decks/back_" + n);
            return s;
        }
    }

    public static Texture Back(int deck)
    {
        const int w = CardArt.Width, h = CardArt.Height;
        var (baseColour, pattern) = ColoursOf(deck);
        var c = new Canvas(w, h);
        c.Fill(Shapes.RoundedRect(new RectF(1, 1, w - 2, h - 2), 12), Palette.CardWhite);
        var inner = Shapes.RoundedRect(new RectF(9, 9, w - 18, h - 18), 8);
        c.Fill(inner, Paint.Radial(new Vector2(w / 2f, h / 2f), h * 0.6f, Palette.Lighter(baseColour, 0.25f), Palette.Darker(baseColour, 0.35f)));
        var diamonds = Paint.Custom((x, y) =>
        {
            float dx = MathF.Abs(x % 20 - 10), dy = MathF.Abs(y % 20 - 10);
            float cov = Math.Clamp(6.5f - (dx + dy), 0, 1);
            return new Color(pattern.R, pattern.G, pattern.B, (byte)(cov * 170));
        });
        c.Fill(inner, diamonds);
        c.StrokeRoundedRect(new RectF(15, 15, w - 30, h - 30), 6, 2, new Color(255, 255, 255, 200));
        var mid = new Vector2(w / 2f, h / 2f);
        c.FillEllipse(mid, 40, 52, Palette.Darker(baseColour, 0.2f));
        c.Fill(Shapes.Ellipse(mid, 40, 52).Subtract(Shapes.Ellipse(mid, 35, 47)), pattern);
        c.Fill(Suits.Shape(Suit.Hearts, mid, 44), pattern);
        return c.Finish();
    }
}

/// <summary>Puts the chosen deck's back on the table's deck stack (dealt cards take it from GS themselves).</summary>
public static class DeckBackAtTable
{
    public static void Apply()
    {
        if (Table.PlayUI.Inst?.deckInitCard?.Node is not { } deck || Core.GS.Inst?.CardBack is not { } back) return;
        if (deck.Get<Engine.UI.Image>() is { } top) top.Sprite = back;
        foreach (var under in deck.Children.Where(c => c.Name.StartsWith("Under", StringComparison.Ordinal)))
            if (under.Get<Engine.UI.Image>() is { } img) img.Sprite = back;
    }
}
