using Tonk.Rules.Cards;

namespace Tonk.Client.Table.Cards;

/// <summary>
/// Finds melds in a hand so the table can offer only sensible selections. The server decides every
/// rule; these answers only shape what the local player is offered.
/// </summary>
public sealed class RobotMove
{
    /// <summary>The card lists of the last search.</summary>
    public List<List<CARD>> _List = new();

    /// <summary>Runs of a hand are listed by suit in this order (wire letters c, f, k, l).</summary>
    private static readonly CardType[] RunSuitOrder = { CardType.Clubs, CardType.Diamonds, CardType.Hearts, CardType.Spades };

    /// <summary>
    /// Consecutive ranks of one suit, at least two cards: a selection may be a run in the making. Ranks never
    /// wrap. Sorts the list by rank.
    /// </summary>
    public bool isValidSequence(List<CARD> list)
    {
        CardSorts.SortByRank(list);
        return !HasBlank(list) && Melds.IsRun(Cards(list), 2);
    }

    /// <summary>At least two cards, all of one rank: a pair may become a set. Sorts the list by rank.</summary>
    public bool isValidTrios(List<CARD> list)
    {
        CardSorts.SortByRank(list);
        return !HasBlank(list) && Melds.IsSet(Cards(list), 2);
    }

    private static bool HasBlank(List<CARD> list) => list.Exists(c => c.card.IsDefault);

    private static Card[] Cards(List<CARD> list) => list.ConvertAll(c => c.card).ToArray();

    /// <summary>Every maximal run of three or more in the hand: suits c, f, k, l in turn, ranks ascending.</summary>
    public List<List<CARD>> PureSequeces(List<CARD> list)
    {
        _List = new List<List<CARD>>();
        var copy = CardSorts.SortByValueColor(new List<CARD>(list));
        foreach (var suit in RunSuitOrder)
        {
            var cards = copy.Where(c => c.card_type == suit).ToList();
            if (cards.Count < 2) continue;
            var run = new List<CARD>();
            for (int i = 0; i + 1 < cards.Count; i++)
            {
                CARD current = cards[i], next = cards[i + 1];
                if (next.card_rank == current.card_rank + 1)
                {
                    if (!isCardAvail(run, current)) run.Add(current);
                    if (!isCardAvail(run, next)) run.Add(next);
                }
                else
                {
                    if (run.Count > 2) _List.Add(run);
                    run = new List<CARD>();
                }
            }
            if (run.Count >= 3) _List.Add(run);
        }
        return _List;
    }

    /// <summary>Every group of two or more cards of one rank, ranks ascending (pairs included).</summary>
    public List<List<CARD>> Trios(List<CARD> list)
    {
        _List = new List<List<CARD>>();
        var copy = CardSorts.SortbyValue(new List<CARD>(list));
        if (copy.Count < 2) return _List;
        var group = new List<CARD>();
        for (int i = 0; i < copy.Count; i++)
        {
            var card = copy[i];
            bool last = i == copy.Count - 1;
            if (last && card.card_rank == copy[i - 1].card_rank)
            {
                if (!isCardAvail(group, card)) group.Add(card);
            }
            else if (!last && card.card_rank == copy[i + 1].card_rank)
            {
                if (!isCardAvail(group, card)) group.Add(card);
                if (!isCardAvail(group, copy[i + 1])) group.Add(copy[i + 1]);
            }
            else
            {
                if (group.Count >= 2) _List.Add(group);
                group = new List<CARD>();
            }
        }
        if (group.Count >= 2) _List.Add(group);
        return _List;
    }

    public bool isCardAvail(List<CARD> list, CARD card) => list.Any(c => c.card_name == card.card_name);

    /// <summary>The records of the given card objects, in order.</summary>
    public List<CARD> getList<T>(IEnumerable<T> cells, Func<T, CARD> cardOf) => cells.Select(cardOf).ToList();
}
