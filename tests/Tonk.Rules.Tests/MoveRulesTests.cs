/*
 * Checks which moves a round accepts, which error it gives for the others, and how the knock
 * counter, the pile and timeouts behave. Rounds start from scripted deals, so every drawn card is
 * known in advance. The refusal table runs setup moves, then one illegal move, and compares
 * Snapshot text from before and after it. The other tests play turns in sequence, and each step
 * depends on the cards left by the ones before.
 */
using Tonk.Rules.Cards;
using Tonk.Rules.Round;
using static Tonk.Rules.Tests.Decks;

namespace Tonk.Rules.Tests;

public class MoveRulesTests
{
    // seat 0: run l-2..l-4 plus two loose cards; seat 2: loose cards. Stock starts f-1, k-8, c-5.
    private static TonkRound NewRound(GameMode mode = GameMode.Classic) => new(mode, 5, [0, 2],
        Deal([["l-2", "l-3", "l-4", "k-9", "c-13"], ["k-1", "c-1", "f-5", "f-6", "l-10"]], ["f-1", "k-8", "c-5", "l-5"]), 0);

    /// <summary>
    /// Before lists the moves that lead up to the one under test, and each of them must succeed.
    /// Error is the refusal expected for Move by Seat.
    /// </summary>
    public sealed record Case(string Name, (int Seat, Move Move)[] Before, int Seat, Move Move, string Error, GameMode Mode = GameMode.Classic)
    {
        /// <summary>
        /// The test runner shows a theory's arguments through ToString, so each row appears under
        /// its Name.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Move Draw = Move.DrawStock();

    /// <summary>
    /// The seats are 0 and 2, so seat 1 is unknown to the round. Some rows also pin which error
    /// wins when several fit: the second draw meets an empty pile, yet AlreadyDrawn is reported. In
    /// "hit on the wrong owner" seat 0 drew f-1, so seat 2 doesn't hold it, and that is reported
    /// rather than the missing spread.
    /// </summary>
    public static TheoryData<Case> Refusals => new()
    {
        new("other seat's turn", [], 2, Draw, MoveErrors.NotYourTurn),
        new("seat not dealt in", [], 1, Draw, MoveErrors.NotInRound),
        new("throw before drawing", [], 0, Move.Throw(C("k-9")), MoveErrors.DrawFirst),
        new("spread before drawing", [], 0, Move.Spread(Cs("l-2", "l-3", "l-4")), MoveErrors.DrawFirst),
        new("take from empty pile", [], 0, Move.DrawDiscard(), MoveErrors.DiscardEmpty),
        new("second draw", [(0, Draw)], 0, Move.DrawDiscard(), MoveErrors.AlreadyDrawn),
        new("throw a card not held", [(0, Draw)], 0, Move.Throw(C("f-13")), MoveErrors.CardNotInHand),
        new("spread a card not held", [(0, Draw)], 0, Move.Spread(Cs("l-2", "l-3", "l-4", "l-5")), MoveErrors.CardNotInHand),
        new("spread no meld", [(0, Draw)], 0, Move.Spread(Cs("l-2", "l-3", "k-9")), MoveErrors.InvalidMeld),
        new("spread two cards", [(0, Draw)], 0, Move.Spread(Cs("l-2", "l-3")), MoveErrors.InvalidMeld),
        new("spread nothing", [(0, Draw)], 0, new Move(MoveKind.Spread), MoveErrors.InvalidMeld),
        new("hit with no spread", [(0, Draw)], 0, Move.Hit(C("k-9"), 0), MoveErrors.InvalidHit),
        new("hit that does not fit", [(0, Draw), (0, Move.Spread(Cs("l-2", "l-3", "l-4")))], 0, Move.Hit(C("k-9"), 0), MoveErrors.InvalidHit),
        new("hit on the wrong owner", [(0, Draw), (0, Move.Spread(Cs("l-2", "l-3", "l-4"))), (0, Move.Throw(C("c-13"))), (2, Draw)],
            2, Move.Hit(C("f-1"), 2), MoveErrors.CardNotInHand),
        new("knock in no-knock mode", [], 0, Move.Knock(), MoveErrors.KnockNotAllowed, GameMode.NoKnock),
        new("knock after spreading", [(0, Draw), (0, Move.Spread(Cs("l-2", "l-3", "l-4")))], 0, Move.Knock(), MoveErrors.KnockCounter),
        new("throw back the pile card", [(0, Draw), (0, Move.Throw(C("c-13"))), (2, Move.DrawDiscard())], 2, Move.Throw(C("c-13")), MoveErrors.ThrowTakenCard),
        new("move after the round ended", [(0, Move.Knock())], 2, Draw, MoveErrors.RoundOver),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Illegal_moves_are_refused_and_change_nothing(Case c)
    {
        var round = NewRound(c.Mode);
        // Asserting every setup move keeps a broken setup from passing as the expected refusal.
        foreach (var (seat, move) in c.Before) Assert.True(round.Apply(seat, move).Ok, $"setup move {move.Kind} of seat {seat}");
        // The round changes in place, so its state has to be turned into text before the move.
        var before = Snapshot(round);

        var result = round.Apply(c.Seat, c.Move);

        Assert.Equal(c.Error, result.Error);
        Assert.Equal(before, Snapshot(round));
    }

    [Fact]
    public void A_leavers_spreads_leave_play_with_it()
    {
        var round = new TonkRound(GameMode.Classic, 5, [0, 1, 2], Deal([["l-2", "l-3", "l-4", "k-9", "c-13"],
            ["l-5", "c-1", "f-5", "f-6", "l-10"], ["k-1", "c-2", "f-9", "f-12", "k-12"]], ["f-1", "k-8"]), 0);
        Assert.True(round.Apply(0, Move.DrawStock()).Ok);
        Assert.True(round.Apply(0, Move.Spread(Cs("l-2", "l-3", "l-4"))).Ok);
        Assert.True(round.Apply(0, Move.Throw(C("c-13"))).Ok);
        // Seat 1 draws first so that the refused hit below can't be due to DrawFirst.
        Assert.True(round.Apply(1, Move.DrawStock()).Ok);

        round.Leave(0);

        Assert.Empty(round.Spreads);
        // l-5 would extend l-2 to l-4, so the refusal comes only from the spread having gone with
        // its owner.
        Assert.Equal(MoveErrors.InvalidHit, round.Apply(1, Move.Hit(C("l-5"), 0)).Error);
    }

    [Fact]
    public void A_full_turn_draws_spreads_hits_and_throws()
    {
        var round = NewRound();
        Assert.Equal(C("f-1"), round.Apply(0, Move.DrawStock()).Card);
        // The cards are given out of order, and the round stores the run sorted.
        Assert.True(round.Apply(0, Move.Spread(Cs("l-4", "l-2", "l-3"))).Ok);
        Assert.Equal(["l-2", "l-3", "l-4"], round.Spreads[0].Cards.Select(x => x.Code));
        var thrown = round.Apply(0, Move.Throw(C("c-13")));
        Assert.True(thrown.TurnPassed);
        Assert.Equal(2, round.CurrentSeat);

        // the next seat takes the thrown card from the pile, and lays a card off on the first seat's run
        Assert.Equal(C("c-13"), round.Apply(2, Move.DrawDiscard()).Card);
        Assert.Empty(round.Discard);
        Assert.True(round.Apply(2, Move.Throw(C("l-10"))).Ok);
        Assert.True(round.Apply(0, Move.DrawStock()).Ok); // k-8
        Assert.True(round.Apply(0, Move.Throw(C("k-9"))).Ok);
        Assert.True(round.Apply(2, Move.DrawStock()).Ok); // c-5
        // c-13 was taken from the pile in seat 2's previous turn. The ban on throwing a taken card
        // lasts only for the turn in which it was taken.
        Assert.True(round.Apply(2, Move.Throw(C("c-13"))).Ok);
        Assert.True(round.Apply(0, Move.DrawStock()).Ok); // l-5
        // Seat 0 lays this card off on its own run; the second argument names the spread's owner.
        Assert.True(round.Apply(0, Move.Hit(C("l-5"), 0)).Ok);
        Assert.Equal(["l-2", "l-3", "l-4", "l-5"], round.Spreads[0].Cards.Select(x => x.Code));
        // Seat 0 still holds f-1 and k-8, so the hit doesn't end the round.
        Assert.False(round.IsOver);
    }

    [Fact]
    public void Knock_counter_rises_with_spreads_and_hits_by_others_and_falls_with_throws()
    {
        var round = new TonkRound(GameMode.Classic, 5, [0, 1],
            Deal([["l-2", "l-3", "l-4", "k-9", "c-13"], ["l-5", "l-1", "f-5", "f-6", "l-10"]], ["f-1", "k-2", "c-3", "f-4"]), 0);
        var me = round.Player(0)!;
        var other = round.Player(1)!;

        round.Apply(0, Move.DrawStock());
        round.Apply(0, Move.Spread(Cs("l-2", "l-3", "l-4")));
        // Spreading raises the spreader's own counter from 0 to 3, and its throw then lowers it by
        // one.
        Assert.Equal(3, me.KnockCount);
        round.Apply(0, Move.Throw(C("c-13")));
        Assert.Equal(2, me.KnockCount);

        round.Apply(1, Move.DrawStock());
        round.Apply(1, Move.Hit(C("l-5"), 0));
        round.Apply(1, Move.Hit(C("l-1"), 0));
        Assert.Equal(4, me.KnockCount); // one per hit by another seat
        round.Apply(1, Move.Throw(C("l-10")));
        // Two hits and one throw leave seat 1 at 0. Had its own hits counted for it, it would
        // stand at 1.
        Assert.Equal(0, other.KnockCount); // never below zero

        round.Apply(0, Move.DrawStock());
        Assert.Equal(MoveErrors.KnockCounter, round.Apply(0, Move.Knock()).Error);
        round.Apply(0, Move.Throw(C("k-9")));
        // Down from 4 by this one throw, so seat 1's throw in between did not lower seat 0's
        // counter.
        Assert.Equal(3, me.KnockCount);
        Assert.True(round.Apply(1, Move.Knock()).Ok); // its counter is 0: a knock is allowed before drawing
    }

    [Fact]
    public void Laying_down_may_not_leave_only_the_pile_card()
    {
        // seat 1 takes k-9 from the pile; laying down all else would leave k-9 alone, which can never be thrown
        var round = new TonkRound(GameMode.Classic, 5, [0, 1],
            Deal([["c-2", "c-3", "f-4", "k-9", "c-13"], ["l-5", "l-6", "l-7", "l-8", "l-9"]], ["c-11"]), 0);
        round.Apply(0, Move.DrawStock());
        round.Apply(0, Move.Throw(C("k-9")));
        round.Apply(1, Move.DrawDiscard());
        // This would use l-5 to l-9 and leave just k-9, taken this turn and so barred from being
        // thrown.
        Assert.Equal(MoveErrors.MustKeepThrowable, round.Apply(1, Move.Spread(Cs("l-5", "l-6", "l-7", "l-8", "l-9"))).Error);
        Assert.True(round.Apply(1, Move.Spread(Cs("l-5", "l-6", "l-7"))).Ok);
        Assert.True(round.Apply(1, Move.Hit(C("l-8"), 1)).Ok);
        // Hits follow the same rule: with l-8 gone, l-9 is the last card that can be thrown.
        Assert.Equal(MoveErrors.MustKeepThrowable, round.Apply(1, Move.Hit(C("l-9"), 1)).Error);
        // Throwing may leave k-9 alone, because the turn ends and the card can be thrown in a
        // later one.
        Assert.True(round.Apply(1, Move.Throw(C("l-9"))).Ok);
    }

    [Fact]
    public void A_timeout_throws_the_highest_card_except_the_pile_card_or_nothing_before_a_draw()
    {
        var round = NewRound();
        var none = round.TimeOut(0);
        // The timeout came before a draw, so it succeeds without a card, passes the turn and
        // leaves the hand at five.
        Assert.True(none.IsDefaultCard());
        Assert.Equal(2, round.CurrentSeat);
        Assert.Equal(5, round.Player(0)!.Hand.Count);

        round.Apply(2, Move.DrawStock()); // f-1
        Assert.Equal(C("l-10"), round.TimeOut(2).Card);
        round.Apply(0, Move.DrawDiscard()); // takes l-10 back
        // l-10 and c-13 both count 10, but l-10 was just taken from the pile, so c-13 goes.
        Assert.Equal(C("c-13"), round.TimeOut(0).Card);
    }

    /// <summary>
    /// Puts the round's visible state into one string, so an unwanted change shows up as a text
    /// difference. Card order within a hand counts, while the stock is covered only by its size.
    /// State added to the round needs adding here, or a refused move could alter it unnoticed.
    /// </summary>
    private static string Snapshot(TonkRound r) => string.Join("|",
        string.Join(";", r.Players.Select(p => $"{p.Seat}:{string.Join(",", p.Hand)}:{p.KnockCount}:{p.Left}")),
        string.Join(",", r.Discard), string.Join(";", r.Spreads.Select(s => s.OwnerSeat + ":" + string.Join(",", s.Cards))),
        r.StockCount, r.CurrentSeat, r.HasDrawn, r.TakenFromDiscard, r.Outcome);
}

internal static class MoveResultAssertions
{
    /// <summary>
    /// Tells an accepted move without a card from a refused one, since Ok must hold as well.
    /// </summary>
    public static bool IsDefaultCard(this MoveResult r) => r.Ok && r.Card.IsDefault;
}
