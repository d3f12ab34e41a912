/*
 * Checks each way a round can end and what every seat then pays or gets. Scripted hands from
 * Decks.Deal lead a TonkRound to an ending, on the deal, by moves or by seats leaving, and its
 * Outcome is compared through OutcomeComparer. AssertPaid then feeds that outcome to
 * Settlement.Compute and checks the net chips. The last constructor argument is the seat that
 * starts.
 */
using Tonk.Rules.Round;
using static Tonk.Rules.Tests.Decks;

namespace Tonk.Rules.Tests;

public class EndingTests
{
    private const long Boot = 100;
    private static readonly string[] Low = ["l-1", "k-1", "c-1", "f-1", "l-2"]; // deadwood 6
    private static readonly string[] Mid = ["k-2", "c-2", "f-3", "f-4", "k-8"]; // 19
    /// <summary>
    /// 5+6+7+8+10 = 36, the highest of these three ordinary hands.
    /// </summary>
    private static readonly string[] Other = ["k-5", "c-6", "f-7", "l-8", "k-12"];
    private static readonly string[] Tonk49 = ["l-10", "k-10", "c-10", "f-10", "l-9"];
    /// <summary>
    /// Ranks 11 and 12 count 10 each, so this makes 50. It shares no card with Tonk49 or Low, so
    /// all three can be dealt together.
    /// </summary>
    private static readonly string[] Tonk50 = ["l-11", "k-11", "c-11", "f-11", "l-12"];

    [Fact]
    public void One_dealt_tonk_hand_wins_double()
    {
        var round = new TonkRound(GameMode.Classic, 5, [0, 1, 2], Deal([Mid, Tonk49, Low]), 0);
        Assert.Equal(new RoundOutcome(EndKind.Tonk, 1, 1, [0, 2]), round.Outcome, OutcomeComparer.Instance);
        // Each loser is down its boot and a penalty of 100. The winner takes 3 boots and 2
        // penalties, 500, which is 400 after its own boot.
        AssertPaid(round, (0, -200), (1, 400), (2, -200));
        Assert.Equal(500, Settlement.WinnerTakes(round.Outcome!, 3, Boot));
    }

    [Theory]
    [InlineData(7, new[] { "l-10", "k-10", "c-10", "f-10", "l-11", "k-11", "l-9" }, true)]  // 69
    [InlineData(7, new[] { "l-10", "k-10", "c-10", "f-10", "l-11", "k-11", "c-12" }, true)] // 70
    [InlineData(7, new[] { "l-10", "k-10", "c-10", "f-10", "l-11", "k-11", "l-8" }, false)] // 68
    [InlineData(5, new[] { "l-10", "k-10", "c-10", "f-10", "l-8" }, false)]                  // 48
    public void Tonk_hands_are_49_or_50_of_five_and_69_or_70_of_seven(int size, string[] hand, bool tonk) =>
        Assert.Equal(tonk, TonkRound.IsTonkHand(Cs(hand), size));

    [Fact]
    public void Two_dealt_tonk_hands_void_the_round_and_refund_the_boots()
    {
        var round = new TonkRound(GameMode.Classic, 5, [0, 1, 2], Deal([Tonk49, Low, Tonk50]), 0);
        Assert.Equal(EndKind.Void, round.Outcome!.Kind);
        // No seat wins a void round, so Winner is -1 and must not be used as a seat.
        Assert.Equal(-1, round.Outcome.Winner);
        // Net zero means each seat gets exactly its boot of 100 back from the pot.
        AssertPaid(round, (0, 0), (1, 0), (2, 0));
        Assert.Equal(0, Settlement.WinnerTakes(round.Outcome, 3, Boot));
    }

    [Fact]
    public void Throwing_the_last_card_is_a_tonk_out_paid_double()
    {
        var round = new TonkRound(GameMode.NoKnock, 5, [0, 1],
            Deal([["l-2", "l-3", "l-4", "l-5", "k-9"], Mid], ["l-6"]), 0);
        round.Apply(0, Move.DrawStock());
        round.Apply(0, Move.Spread(Cs("l-2", "l-3", "l-4", "l-5", "l-6")));
        // The spread used five of six cards; k-9 is still held, so the round goes on until it is
        // thrown.
        Assert.False(round.IsOver);
        var last = round.Apply(0, Move.Throw(C("k-9")));
        // The throw ends the round, so no turn is passed on even though the move succeeds.
        Assert.False(last.TurnPassed);
        Assert.Equal(new RoundOutcome(EndKind.TonkOut, 0, 0, [1]), round.Outcome, OutcomeComparer.Instance);
        AssertPaid(round, (0, 200), (1, -200));
    }

    [Fact]
    public void Spreading_the_last_cards_is_a_tonk_out_at_once()
    {
        var round = new TonkRound(GameMode.Classic, 5, [0, 1],
            Deal([["l-2", "l-3", "l-4", "k-9", "c-9"], Mid], ["f-9"]), 0);
        round.Apply(0, Move.DrawStock());
        round.Apply(0, Move.Spread(Cs("l-2", "l-3", "l-4")));
        // Drawing f-9 made six cards, which two melds of three use up. The round ends here without
        // a throw.
        round.Apply(0, Move.Spread(Cs("k-9", "c-9", "f-9")));
        Assert.Equal(EndKind.TonkOut, round.Outcome!.Kind);
        // The k-9 is no longer in hand either, but the ended round is the reason reported.
        Assert.Equal(MoveErrors.RoundOver, round.Apply(0, Move.Throw(C("k-9"))).Error);
    }

    [Fact]
    public void A_knocker_strictly_lowest_wins_the_pot()
    {
        var round = new TonkRound(GameMode.Classic, 5, [0, 1], Deal([Mid, Low]), 1);
        Assert.True(round.Apply(1, Move.Knock()).Ok);
        Assert.Equal(new RoundOutcome(EndKind.Knock, 1, 1, []), round.Outcome, OutcomeComparer.Instance);
        // The knocker's 6 beats 19. Nobody is penalised, so the loser is down only its boot.
        AssertPaid(round, (0, -100), (1, 100));
    }

    [Fact]
    public void A_caught_knocker_pays_a_penalty_and_a_tie_goes_to_the_first_seat_after_the_knocker()
    {
        string[] six1 = ["l-3", "k-3"], six2 = ["c-3", "f-3"], six3 = ["l-2", "k-4"];
        // every hand is worth 6 + the same filler; seats 0 and 2 tie, seat 2 is first after knocker 1
        var round = new TonkRound(GameMode.Classic, 5, [0, 1, 2], Deal([
            [.. six1, "l-5", "k-7", "c-13"], [.. six2, "k-5", "c-7", "f-13"], [.. six3, "c-5", "f-7", "l-13"]]), 1);
        round.Apply(1, Move.Knock());
        // All three hands count 28. A tie is not strictly lowest, so knocker 1 is caught: it stays
        // the event seat, seat 2 wins, and only the knocker is penalised.
        Assert.Equal(new RoundOutcome(EndKind.Knock, 1, 2, [1]), round.Outcome, OutcomeComparer.Instance);
        AssertPaid(round, (0, -100), (1, -200), (2, 300));
        // 3 boots plus the knocker's penalty of 100.
        Assert.Equal(400, Settlement.WinnerTakes(round.Outcome!, 3, Boot));
    }

    [Fact]
    public void An_empty_stock_at_a_turn_start_is_an_auto_win_for_the_lowest_hand()
    {
        var round = new TonkRound(GameMode.NoKnock, 5, [0, 1], Deal([Mid, Low], ["f-13"], stockOnly: true), 0);
        round.Apply(0, Move.DrawStock());
        // The only stock card was drawn and thrown, so seat 1 would start with an empty stock. The
        // round ends even though f-13 lies on the pile; 6 beats 19.
        round.Apply(0, Move.Throw(C("f-13")));
        Assert.Equal(new RoundOutcome(EndKind.AutoWin, 1, 1, []), round.Outcome, OutcomeComparer.Instance);
        AssertPaid(round, (0, -100), (1, 100));
    }

    [Fact]
    public void An_auto_win_tie_goes_to_the_seat_whose_turn_it_would_be()
    {
        // Both hands count 3+3+5+7+10 = 28, and seat 0 throws the drawn l-12 again, so the tie
        // stands when the stock runs out.
        var round = new TonkRound(GameMode.NoKnock, 5, [0, 1],
            Deal([["l-3", "k-3", "l-5", "k-7", "c-13"], ["c-3", "f-3", "k-5", "c-7", "f-13"]], ["l-12"], stockOnly: true), 0);
        round.Apply(0, Move.DrawStock());
        round.Apply(0, Move.Throw(C("l-12")));
        Assert.Equal(1, round.Outcome!.Winner);
    }

    [Fact]
    public void When_everyone_else_leaves_the_last_seat_wins_and_a_leaver_on_turn_passes_it()
    {
        var round = new TonkRound(GameMode.Classic, 5, [0, 1, 2], Deal([Mid, Low, Other]), 0);
        round.Leave(0);
        Assert.Equal(1, round.CurrentSeat);
        Assert.False(round.IsOver);
        Assert.Equal(MoveErrors.NotInRound, round.Apply(0, Move.DrawStock()).Error);
        round.Leave(1);
        // Seat 2 wins with 36, the highest hand: once the others have left, hand values aren't
        // compared.
        Assert.Equal(new RoundOutcome(EndKind.AutoWin, 2, 2, []), round.Outcome, OutcomeComparer.Instance);
        // Leavers still lose their boots, so seat 2 takes 300 and nets 200.
        AssertPaid(round, (0, -100), (1, -100), (2, 200));
    }

    /// <summary>Net chips per seat: boot paid in, winnings from the pot, penalties. Also checks the pot balances.</summary>
    private static void AssertPaid(TonkRound round, params (int Seat, long Net)[] expected)
    {
        // Settles over DealtSeats, not the seats still playing, so that leavers are charged too.
        var payments = Settlement.Compute(round.Outcome!, round.DealtSeats, Boot);
        var net = payments.Select(p => (p.Seat, p.FromPot - p.Penalty - Boot)).ToArray();
        // The payments must come in the same seat order as the expected list.
        Assert.Equal(expected, net);
        Assert.Equal(0, net.Sum(n => n.Item2));
    }

    /// <summary>
    /// Compares PenaltySeats by content and order, so lists built separately can match. A null
    /// outcome equals nothing, not even another null, so a round still running fails the
    /// comparison.
    /// </summary>
    private sealed class OutcomeComparer : IEqualityComparer<RoundOutcome?>
    {
        public static readonly OutcomeComparer Instance = new();
        public bool Equals(RoundOutcome? a, RoundOutcome? b) =>
            a is not null && b is not null && a.Kind == b.Kind && a.EventSeat == b.EventSeat && a.Winner == b.Winner &&
            a.PenaltySeats.SequenceEqual(b.PenaltySeats);
        /// <summary>
        /// A constant keeps the rule that equal outcomes have equal hashes; only Equals tells them
        /// apart.
        /// </summary>
        public int GetHashCode(RoundOutcome? o) => 0;
    }
}
