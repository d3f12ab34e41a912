namespace Tonk.Rules.Cards;

public enum MeldKind : byte
{
    None = 0,
    Run = 1,
    Set = 2,
}

/// <summary>Meld tests. A run is 3+ consecutive ranks of one suit (ace low, no wrap); a set is 3 or 4 of a rank.</summary>
public static class Melds
{
    public static MeldKind Classify(ReadOnlySpan<Card> cards)
    {
        if (cards.Length < 3) return MeldKind.None;
        if (IsSet(cards)) return MeldKind.Set;
        return IsRun(cards) ? MeldKind.Run : MeldKind.None;
    }

    public static bool IsSet(ReadOnlySpan<Card> cards) => IsSet(cards, 3);

    /// <summary>
    /// Same-rank cards, at least <paramref name="minCards"/> of them. A table offering moves asks with 2:
    /// a pair is a set in the making.
    /// </summary>
    public static bool IsSet(ReadOnlySpan<Card> cards, int minCards)
    {
        if (cards.Length < minCards || cards.Length is 0 or > 4) return false;
        var rank = cards[0].Rank;
        var suits = 0;
        foreach (var c in cards)
        {
            if (c.Rank != rank) return false;
            var bit = 1 << (int)c.Suit;
            if ((suits & bit) != 0) return false;
            suits |= bit;
        }
        return true;
    }

    /// <summary>Order does not matter: the cards are checked as a set of ranks in one suit.</summary>
    public static bool IsRun(ReadOnlySpan<Card> cards) => IsRun(cards, 3);

    /// <summary>
    /// Consecutive ranks of one suit, at least <paramref name="minCards"/> of them. A table offering moves
    /// asks with 2: two neighbours are a run in the making.
    /// </summary>
    public static bool IsRun(ReadOnlySpan<Card> cards, int minCards)
    {
        if (cards.Length < minCards || cards.Length == 0) return false;
        var suit = cards[0].Suit;
        var ranks = 0;
        int low = 14, high = 0;
        foreach (var c in cards)
        {
            if (c.Suit != suit) return false;
            var bit = 1 << c.Rank;
            if ((ranks & bit) != 0) return false;
            ranks |= bit;
            if (c.Rank < low) low = c.Rank;
            if (c.Rank > high) high = c.Rank;
        }
        return high - low + 1 == cards.Length;
    }

    /// <summary>Whether adding <paramref name="card"/> to the meld keeps it a meld of the same kind.</summary>
    public static bool Extends(MeldKind kind, IReadOnlyList<Card> meld, Card card)
    {
        if (meld.Count == 0) return false;
        switch (kind)
        {
            case MeldKind.Set:
                if (meld.Count >= 4 || card.Rank != meld[0].Rank) return false;
                for (var i = 0; i < meld.Count; i++) if (meld[i].Suit == card.Suit) return false;
                return true;
            case MeldKind.Run:
                if (card.Suit != meld[0].Suit) return false;
                int low = 14, high = 0;
                for (var i = 0; i < meld.Count; i++)
                {
                    if (meld[i].Rank < low) low = meld[i].Rank;
                    if (meld[i].Rank > high) high = meld[i].Rank;
                }
                return card.Rank == low - 1 || card.Rank == high + 1;
            default:
                return false;
        }
    }

    public static int Deadwood(IReadOnlyList<Card> hand)
    {
        var sum = 0;
        for (var i = 0; i < hand.Count; i++) sum += hand[i].Value;
        return sum;
    }
}
