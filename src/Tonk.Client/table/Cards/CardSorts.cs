namespace Tonk.Client.Table.Cards;

/// <summary>The two hand orders. Both sort in place (stable) and return the same list.</summary>
public static class CardSorts
{
    /// <summary>By suit (l, k, c, f), then rank.</summary>
    public static List<CARD> SortByValueColor(List<CARD> cards) =>
        StableSort(cards, (a, b) => a.card_type != b.card_type ? a.card_type.CompareTo(b.card_type) : a.card_rank.CompareTo(b.card_rank));

    /// <summary>By rank, then suit (l, k, c, f).</summary>
    public static List<CARD> SortbyValue(List<CARD> cards) =>
        StableSort(cards, (a, b) => a.card_rank != b.card_rank ? a.card_rank.CompareTo(b.card_rank) : a.card_type.CompareTo(b.card_type));

    /// <summary>By rank only.</summary>
    public static List<CARD> SortByRank(List<CARD> cards) =>
        StableSort(cards, (a, b) => a.card_rank.CompareTo(b.card_rank));

    private static List<CARD> StableSort(List<CARD> cards, Comparison<CARD> compare)
    {
        var sorted = cards.Select((c, i) => (c, i)).ToList();
        sorted.Sort((x, y) => { int r = compare(x.c, y.c); return r != 0 ? r : x.i.CompareTo(y.i); });
        for (int i = 0; i < cards.Count; i++) cards[i] = sorted[i].c;
        return cards;
    }
}
