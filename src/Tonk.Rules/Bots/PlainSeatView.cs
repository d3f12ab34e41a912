using Tonk.Rules.Cards;
using Tonk.Rules.Round;

namespace Tonk.Rules.Bots;

/// <summary>A seat view filled in by its caller, for a player who knows the round only from what the table shows.</summary>
public sealed class PlainSeatView : ISeatView
{
    public int Seat { get; init; }
    public GameMode Mode { get; init; }
    public int HandSize { get; init; } = 5;
    public IReadOnlyList<Card> Hand { get; init; } = [];
    public int KnockCount { get; init; }
    public bool IsMyTurn { get; init; }
    public bool HasDrawn { get; init; }
    public Card TakenFromDiscard { get; init; }
    public IReadOnlyList<Card> Discard { get; init; } = [];
    public Card DiscardTop => Discard.Count == 0 ? default : Discard[^1];
    public IReadOnlyList<TableSpread> Spreads { get; init; } = [];
    public int StockCount { get; init; }
    public int TurnsPlayed { get; init; }
    public int FewestOpponentCards { get; init; } = int.MaxValue;
}
