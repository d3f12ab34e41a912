namespace Tonk.Rules.Round;

/// <summary>
/// How a round ended. <see cref="EventSeat"/> is the seat the end event names (knocker, Tonk hand,
/// the emptied hand, the auto-winner); <see cref="Winner"/> is -1 only for a void round.
/// </summary>
public sealed record RoundOutcome(EndKind Kind, int EventSeat, int Winner, IReadOnlyList<int> PenaltySeats)
{
    /// <summary>Tonk and Tonk-out make every other dealt player pay one extra boot.</summary>
    public bool PaidDouble => Kind is EndKind.Tonk or EndKind.TonkOut;
}

/// <summary>Chip movement of one seat at the round's end, relative to the pot it already paid its boot into.</summary>
public readonly record struct SeatPayment(int Seat, long FromPot, long Penalty);

public static class Settlement
{
    /// <summary>
    /// What each dealt seat gets from the pot (winner: pot plus penalties; void: its boot back) and what it pays
    /// in extra (one boot per penalty). Every boot was already paid in, so the sums balance exactly.
    /// </summary>
    public static SeatPayment[] Compute(RoundOutcome outcome, IReadOnlyList<int> dealtSeats, long boot)
    {
        var result = new SeatPayment[dealtSeats.Count];
        long pot = boot * dealtSeats.Count;
        long penalties = boot * outcome.PenaltySeats.Count;
        for (var i = 0; i < dealtSeats.Count; i++)
        {
            var seat = dealtSeats[i];
            long fromPot = outcome.Kind == EndKind.Void ? boot : seat == outcome.Winner ? pot + penalties : 0;
            long penalty = Contains(outcome.PenaltySeats, seat) ? boot : 0;
            result[i] = new SeatPayment(seat, fromPot, penalty);
        }
        return result;
    }

    /// <summary>"pv": what the winner takes (0 for a void round).</summary>
    public static long WinnerTakes(RoundOutcome outcome, int dealtCount, long boot) =>
        outcome.Kind == EndKind.Void ? 0 : boot * (dealtCount + outcome.PenaltySeats.Count);

    private static bool Contains(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == value) return true;
        return false;
    }
}
