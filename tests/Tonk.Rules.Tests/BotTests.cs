/*
 * Plays bots against the real round rules and checks that the moves they choose are accepted. Each
 * seat gets a SeatView of the round, BotStrategy.Decide picks a move from that view, and
 * TonkRound.Apply carries it out until the round is over. A bulk test runs many shuffled rounds; a
 * scripted one follows a single turn step by step.
 */
using Tonk.Rules.Bots;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;
using static Tonk.Rules.Tests.Decks;

namespace Tonk.Rules.Tests;

public class BotTests
{
    private sealed class Seeded(int seed) : IRandomSource
    {
        private readonly Random _r = new(seed);
        public int Next(int maxExclusive) => _r.Next(maxExclusive);
    }

    [Theory]
    [InlineData(GameMode.Classic, 5, 3)]
    [InlineData(GameMode.NoKnock, 7, 3)]
    [InlineData(GameMode.Classic, 7, 2)]
    public void Bots_finish_every_round_without_a_refused_move(GameMode mode, int handSize, int seats)
    {
        // The seeds are 53, 73 and 72 for the three rows, so a failure repeats exactly. One
        // generator serves all 1500 rounds, which gives each its own shuffle.
        var random = new Seeded(handSize * 10 + seats);
        var ends = new HashSet<EndKind>();
        for (var n = 0; n < 1500; n++)
        {
            var seatList = Enumerable.Range(0, seats).ToArray();
            var round = new TonkRound(mode, handSize, seatList, Deck.Shuffled(random), n % seats);
            // Views are made once per round and reused after every move, so a SeatView must follow
            // the live round.
            var views = seatList.Select(s => new SeatView(round, s)).ToArray();
            // A round that ends on the deal skips this loop, and its outcome is still recorded.
            for (var moves = 0; !round.IsOver; moves++)
            {
                Assert.True(moves < 2000, "the round does not end");
                var move = BotStrategy.Decide(views[round.CurrentSeat]);
                var result = round.Apply(round.CurrentSeat, move);
                Assert.True(result.Ok, $"{move.Kind} {move.Card} refused: {result.Error}");
            }
            ends.Add(round.Outcome!.Kind);
        }
        Assert.Contains(EndKind.AutoWin, ends);
        Assert.Contains(EndKind.TonkOut, ends);
        if (mode == GameMode.Classic) Assert.Contains(EndKind.Knock, ends);
        else Assert.DoesNotContain(EndKind.Knock, ends);
    }

    [Fact]
    public void Bot_draws_a_meld_card_spreads_it_and_throws_its_highest_other_card()
    {
        var round = new TonkRound(GameMode.NoKnock, 5, [0, 1],
            Deal([["l-2", "k-9", "c-5", "f-6", "l-13"], ["k-1", "c-1", "l-11", "l-12", "f-4"]], ["f-2"]), 0);
        round.Apply(0, Move.DrawStock());
        // Throwing l-13 completes l-11, l-12 for seat 1, which is why the bot prefers the pile to
        // the stock.
        round.Apply(0, Move.Throw(C("l-13")));
        var bot = new SeatView(round, 1);
        Assert.Equal(MoveKind.DrawDiscard, BotStrategy.Decide(bot).Kind);
        round.Apply(1, Move.DrawDiscard());
        var spread = BotStrategy.Decide(bot);
        Assert.Equal(MoveKind.Spread, spread.Kind);
        Assert.Equal(["l-11", "l-12", "l-13"], spread.Meld!.Select(c => c.Code));
        round.Apply(1, spread);
        // After the spread the bot holds k-1, c-1 and f-4, so f-4 is the highest card left.
        Assert.Equal(Move.Throw(C("f-4")), BotStrategy.Decide(bot));
    }
}
