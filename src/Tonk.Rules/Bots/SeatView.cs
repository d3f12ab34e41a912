/*
 * Gives a bot one seat's picture of a running round. Nothing is copied: each property reads the
 * TonkRound when asked, so one instance stays current as moves are applied.
 */
using Tonk.Rules.Cards;
using Tonk.Rules.Round;

namespace Tonk.Rules.Bots;

/// <summary>The seat view of a seat in a round this process runs.</summary>
public sealed class SeatView : ISeatView
{
    private readonly TonkRound _round;

    public SeatView(TonkRound round, int seat)
    {
        _round = round;
        Seat = seat;
        // Checked once here so that Me can rely on a non-null player; a round keeps its dealt
        // seats, even those that leave.
        _ = round.Player(seat) ?? throw new ArgumentException("seat is not dealt in", nameof(seat));
    }

    public int Seat { get; }
    private RoundPlayer Me => _round.Player(Seat)!;

    public GameMode Mode => _round.Mode;
    public int HandSize => _round.HandSize;
    public IReadOnlyList<Card> Hand => Me.Hand;
    public int KnockCount => Me.KnockCount;
    public bool IsMyTurn => !_round.IsOver && _round.CurrentSeat == Seat;
    /// <summary>
    /// Reads false on another seat's turn, so that seat's draw is not reported as this one's.
    /// </summary>
    public bool HasDrawn => IsMyTurn && _round.HasDrawn;
    public Card TakenFromDiscard => IsMyTurn ? _round.TakenFromDiscard : default;
    public IReadOnlyList<Card> Discard => _round.Discard;
    public Card DiscardTop => _round.Discard.Count == 0 ? default : _round.Discard[^1];
    public IReadOnlyList<TableSpread> Spreads => _round.Spreads;
    public int StockCount => _round.StockCount;
    public int TurnsPlayed => _round.TurnsPlayed;

    public int FewestOpponentCards
    {
        get
        {
            // Stays int.MaxValue when no other seat is active.
            var fewest = int.MaxValue;
            foreach (var p in _round.Players)
                if (p.Seat != Seat && !p.Left && p.Hand.Count < fewest) fewest = p.Hand.Count;
            return fewest;
        }
    }
}
