using Tonk.Rules.Cards;

namespace Tonk.Rules.Round;

/// <summary>One dealt seat. <see cref="Seat"/> is the table seat number ("si").</summary>
public sealed class RoundPlayer
{
    internal RoundPlayer(int seat, int handSize)
    {
        Seat = seat;
        HandList = new List<Card>(handSize + 2);
    }

    public int Seat { get; }
    internal List<Card> HandList { get; }
    public IReadOnlyList<Card> Hand => HandList;

    /// <summary>Turns to wait before knocking: +3 per own spread, +1 per hit by another seat on an own spread, -1 per throw.</summary>
    public int KnockCount { get; internal set; }

    public bool Left { get; internal set; }

    public int Deadwood => Melds.Deadwood(HandList);
}

/// <summary>A meld on the table, kept in ascending rank.</summary>
public sealed class TableSpread
{
    internal TableSpread(int ownerSeat, MeldKind kind, List<Card> cards)
    {
        OwnerSeat = ownerSeat;
        Kind = kind;
        CardList = cards;
    }

    /// <summary>A spread as someone outside the round saw it laid (a client keeping its own picture of the table).</summary>
    public TableSpread(int ownerSeat, MeldKind kind, IEnumerable<Card> cards)
        : this(ownerSeat, kind, cards.OrderBy(c => c.Rank).ToList())
    {
    }

    public int OwnerSeat { get; }
    public MeldKind Kind { get; }
    internal List<Card> CardList { get; }
    public IReadOnlyList<Card> Cards => CardList;
}
