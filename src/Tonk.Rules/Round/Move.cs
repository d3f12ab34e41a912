using Tonk.Rules.Cards;

namespace Tonk.Rules.Round;

public enum MoveKind : byte
{
    DrawStock,
    DrawDiscard,
    Spread,
    Hit,
    Knock,
    Throw,
}

/// <summary>One request of a seat in its turn. People and bots submit the same moves.</summary>
public readonly record struct Move(MoveKind Kind, Card Card = default, int TargetSeat = -1, Card[]? Meld = null)
{
    public static Move DrawStock() => new(MoveKind.DrawStock);
    public static Move DrawDiscard() => new(MoveKind.DrawDiscard);
    public static Move Throw(Card card) => new(MoveKind.Throw, card);
    public static Move Hit(Card card, int ownerSeat) => new(MoveKind.Hit, card, ownerSeat);
    public static Move Spread(params Card[] meld) => new(MoveKind.Spread, Meld: meld);
    public static Move Knock() => new(MoveKind.Knock);
}
