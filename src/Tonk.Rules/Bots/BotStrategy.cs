using Tonk.Rules.Cards;
using Tonk.Rules.Round;

namespace Tonk.Rules.Bots;

/// <summary>
/// A plain, greedy Tonk player. One call gives the next move of the seat's turn; the caller submits it through the
/// same move path people use and calls again until the turn has passed.
/// </summary>
public static class BotStrategy
{
    public static Move Decide(ISeatView view)
    {
        var hand = view.Hand;
        if (!view.HasDrawn)
        {
            if (ShouldKnock(view)) return Move.Knock();
            var top = view.DiscardTop;
            return !top.IsDefault && CompletesMeld(hand, top) ? Move.DrawDiscard() : Move.DrawStock();
        }

        var taken = view.TakenFromDiscard;
        var meld = BestMeld(hand);
        if (meld is not null && LeavesThrowable(hand, meld, taken)) return Move.Spread(meld);

        var spreads = view.Spreads;
        for (var i = 0; i < hand.Count; i++)
        {
            var card = hand[i];
            // hitting the other card would leave only the pile card, which cannot be thrown
            if (hand.Count == 2 && !taken.IsDefault && card != taken) continue;
            for (var s = 0; s < spreads.Count; s++)
                if (Melds.Extends(spreads[s].Kind, spreads[s].Cards, card)) return Move.Hit(card, spreads[s].OwnerSeat);
        }

        return Move.Throw(TonkRound.HighestThrowable(hand, taken));
    }

    /// <summary>Knock threshold scales with the hand size and drops when an opponent is close to going out.</summary>
    public static bool ShouldKnock(ISeatView view)
    {
        if (view.Mode != GameMode.Classic || view.KnockCount > 0) return false;
        var threshold = view.HandSize == 5 ? 8 : 10;
        if (view.FewestOpponentCards <= 2) threshold -= 3;
        if (view.TurnsPlayed < 2) threshold -= 3;
        return Melds.Deadwood(view.Hand) <= threshold;
    }

    /// <summary>Whether the card together with two hand cards makes a run or a set.</summary>
    public static bool CompletesMeld(IReadOnlyList<Card> hand, Card card)
    {
        var sameRank = 0;
        var suitRanks = 0;
        for (var i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c.Rank == card.Rank) sameRank++;
            if (c.Suit == card.Suit) suitRanks |= 1 << c.Rank;
        }
        if (sameRank >= 2) return true;
        int r = card.Rank;
        bool Has(int rank) => rank is >= 1 and <= 13 && (suitRanks & (1 << rank)) != 0;
        return (Has(r - 2) && Has(r - 1)) || (Has(r - 1) && Has(r + 1)) || (Has(r + 1) && Has(r + 2));
    }

    /// <summary>The meld in the hand worth the most deadwood: the longest run of each suit or a set of a rank.</summary>
    public static Card[]? BestMeld(IReadOnlyList<Card> hand)
    {
        Span<int> suitRanks = stackalloc int[4];
        Span<int> rankSuits = stackalloc int[14];
        for (var i = 0; i < hand.Count; i++)
        {
            suitRanks[(int)hand[i].Suit] |= 1 << hand[i].Rank;
            rankSuits[hand[i].Rank] |= 1 << (int)hand[i].Suit;
        }

        int bestValue = 0, bestSuit = -1, bestLow = 0, bestHigh = 0, bestRank = 0;
        for (var s = 0; s < 4; s++)
        {
            var mask = suitRanks[s];
            var r = 1;
            while (r <= 13)
            {
                if ((mask & (1 << r)) == 0) { r++; continue; }
                var low = r;
                var value = 0;
                while (r <= 13 && (mask & (1 << r)) != 0) { value += r < 10 ? r : 10; r++; }
                var high = r - 1;
                if (high - low >= 2 && value > bestValue)
                {
                    bestValue = value;
                    bestSuit = s;
                    bestLow = low;
                    bestHigh = high;
                    bestRank = 0;
                }
            }
        }
        for (var rank = 1; rank <= 13; rank++)
        {
            var count = System.Numerics.BitOperations.PopCount((uint)rankSuits[rank]);
            if (count < 3) continue;
            var value = count * (rank < 10 ? rank : 10);
            if (value > bestValue)
            {
                bestValue = value;
                bestRank = rank;
                bestSuit = -1;
            }
        }

        if (bestRank > 0)
        {
            var set = new Card[System.Numerics.BitOperations.PopCount((uint)rankSuits[bestRank])];
            var n = 0;
            for (var s = 0; s < 4; s++)
                if ((rankSuits[bestRank] & (1 << s)) != 0) set[n++] = new Card((Suit)s, bestRank);
            return set;
        }
        if (bestSuit < 0) return null;
        var run = new Card[bestHigh - bestLow + 1];
        for (var r = bestLow; r <= bestHigh; r++) run[r - bestLow] = new Card((Suit)bestSuit, r);
        return run;
    }

    private static bool LeavesThrowable(IReadOnlyList<Card> hand, Card[] meld, Card taken)
    {
        var left = hand.Count - meld.Length;
        if (left == 0 || taken.IsDefault || left > 1) return true;
        return Array.IndexOf(meld, taken) >= 0;
    }
}
