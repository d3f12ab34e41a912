/*
 * Times complete bot rounds for three deck sources and returns the rates as text. Run passes each
 * source's deck delegate to PlayRounds, which plays on the calling thread, so a rate covers rules
 * and bot decisions as well as the shuffle. Only the delegate differs between the sources, which
 * is what makes their rates comparable.
 */
using System.Diagnostics;
using Tonk.Rules.Bots;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;
using Tonk.Server.Hosting;
using Tonk.Server.Tables;

namespace Tonk.Bench.Server;

/// <summary>
/// Bot rounds on one thread (so per core) with the deck the live server deals: its shuffle, its cryptographic
/// source. Beside it the shuffle it replaced (one cryptographic call per card) and a cheap generator, as yardsticks.
/// </summary>
internal static class ShuffleRun
{
    private static readonly int[] Seats = [0, 1, 2];

    public static string Run(int rounds = 200_000, int repeats = 5)
    {
        var live = new ShuffledDeckSource(new CryptoRandomSource());
        var perCard = new CryptoRandomSource();
        var cheap = new Random(1);
        var cheapSource = new CheapSource(cheap);
        var results = new (string Name, Func<Card[]> Deck)[]
        {
            ("live shuffle (one cryptographic call per deck)", () => live.NextDeck("T")),
            ("previous live shuffle (one cryptographic call per card)", () => Deck.Shuffled(perCard)),
            ("cheap generator (System.Random)", () => Deck.Shuffled(cheapSource)),
        };
        var lines = new List<string>();
        foreach (var (name, deck) in results)
        {
            // Untimed rounds first, so that JIT compilation and first-use costs weigh less on the
            // first timed repeat.
            PlayRounds(2_000, deck);
            var rates = new List<double>();
            for (var r = 0; r < repeats; r++)
            {
                var started = Stopwatch.GetTimestamp();
                PlayRounds(rounds / repeats, deck);
                rates.Add(rounds / repeats / Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
            // Sorting puts the median at the middle index: 2 of 0 to 4 for five repeats.
            rates.Sort();
            lines.Add($"  {name}: median {rates[repeats / 2]:N0} rounds/s on one thread (min {rates[0]:N0}, max {rates[^1]:N0})");
        }
        return "bot rounds per core, 5-card Classic, three bots:\n" + string.Join("\n", lines);
    }

    private static void PlayRounds(int count, Func<Card[]> deck)
    {
        for (var n = 0; n < count; n++)
        {
            var round = new TonkRound(GameMode.Classic, 5, Seats, deck(), n % 3);
            // Views are looked up by CurrentSeat below, so each must stand at the index of its own
            // seat.
            var views = new[] { new SeatView(round, 0), new SeatView(round, 1), new SeatView(round, 2) };
            while (!round.IsOver)
            {
                var seat = round.CurrentSeat;
                // A refused move ends the whole run, since a round that did not advance could keep
                // this loop going for ever.
                if (!round.Apply(seat, BotStrategy.Decide(views[seat])).Ok) throw new InvalidOperationException("bot move refused");
            }
        }
    }

    private sealed class CheapSource(Random random) : IRandomSource
    {
        public int Next(int maxExclusive) => random.Next(maxExclusive);
    }
}
