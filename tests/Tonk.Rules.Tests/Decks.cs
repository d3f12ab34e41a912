using Tonk.Rules.Cards;

namespace Tonk.Rules.Tests;

/// <summary>Builds scripted decks: the given hands dealt one card per seat in turn, then the stock.</summary>
internal static class Decks
{
    public static Card C(string code) => Card.TryParse(code, out var c) ? c.Value : throw new ArgumentException(code);

    public static Card[] Cs(params string[] codes) => codes.Select(C).ToArray();

    /// <param name="hands">Each seat's hand, in seat order.</param>
    /// <param name="stock">The next cards drawn from the stock, in order.</param>
    /// <param name="stockOnly">When true the stock holds exactly these cards (for running it dry).</param>
    public static Card[] Deal(string[][] hands, string[]? stock = null, bool stockOnly = false)
    {
        var deck = new List<Card>();
        for (var j = 0; j < hands[0].Length; j++)
            foreach (var h in hands) deck.Add(C(h[j]));
        foreach (var s in stock ?? []) deck.Add(C(s));
        if (!stockOnly)
            foreach (var c in Deck.Standard())
                if (!deck.Contains(c)) deck.Add(c);
        return deck.ToArray();
    }
}
