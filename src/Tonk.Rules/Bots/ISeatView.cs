using Tonk.Rules.Cards;
using Tonk.Rules.Round;

namespace Tonk.Rules.Bots;

/// <summary>
/// What one seat may see of a round: its own hand, the face-up pile, the spreads and the counts.
/// Bots decide from this alone, so they cannot peek at other hands or the stock order.
/// </summary>
public interface ISeatView
{
    int Seat { get; }
    GameMode Mode { get; }
    int HandSize { get; }
    IReadOnlyList<Card> Hand { get; }
    int KnockCount { get; }
    bool IsMyTurn { get; }
    bool HasDrawn { get; }
    /// <summary>The card drawn from the pile in this turn (it may not go straight back); default when none.</summary>
    Card TakenFromDiscard { get; }
    IReadOnlyList<Card> Discard { get; }
    Card DiscardTop { get; }
    IReadOnlyList<TableSpread> Spreads { get; }
    int StockCount { get; }
    int TurnsPlayed { get; }
    /// <summary>The fewest cards any other active seat holds (a hint of how close an opponent is to going out).</summary>
    int FewestOpponentCards { get; }
}
