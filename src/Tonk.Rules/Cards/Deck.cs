namespace Tonk.Rules.Cards;

/// <summary>Source of uniform random integers; live play injects a cryptographic one, tests a seeded or scripted one.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [0, maxExclusive).</summary>
    int Next(int maxExclusive);
}

public static class Deck
{
    /// <summary>The 52 cards in index order.</summary>
    public static Card[] Standard()
    {
        var cards = new Card[52];
        for (var i = 0; i < 52; i++) cards[i] = Card.FromIndex(i);
        return cards;
    }

    /// <summary>Fisher-Yates over the span, in place.</summary>
    public static void Shuffle(Span<Card> cards, IRandomSource random)
    {
        for (var i = cards.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
    }

    public static Card[] Shuffled(IRandomSource random)
    {
        var cards = Standard();
        Shuffle(cards, random);
        return cards;
    }
}
