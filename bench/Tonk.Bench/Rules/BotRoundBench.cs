/*
 * Plays whole three-seat rounds in memory, with the bot strategy choosing each move, so the
 * strategy's cost is measured along with the engine's. Setup makes one deck and one fixed-seed
 * generator; PlayRounds then runs PlayOne in a loop. Deck order and generator state both carry
 * over from one round to the next.
 */
using BenchmarkDotNet.Attributes;
using Tonk.Rules.Bots;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;

namespace Tonk.Bench.Rules;

/// <summary>Bot-only rounds through the rules engine, no sockets or tables: the engine's raw speed.</summary>
[MemoryDiagnoser]
public class BotRoundBench
{
    private const int RoundsPerInvoke = 1000;
    private static readonly int[] Seats3 = [0, 1, 2];
    private XorShift _random = null!;
    private Card[] _deck = null!;

    [Params(5, 7)]
    public int HandSize { get; set; }

    [Params(GameMode.Classic, GameMode.NoKnock)]
    public GameMode Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _random = new XorShift(12345);
        _deck = Deck.Standard();
    }

    /// <summary>Mean time per round; rounds per second per core = 1 / mean.</summary>
    [Benchmark(OperationsPerInvoke = RoundsPerInvoke)]
    public int PlayRounds()
    {
        var turns = 0;
        // The first seat rotates: n = 0, 1, 2, 3 gives seats 0, 1, 2, 0.
        for (var n = 0; n < RoundsPerInvoke; n++) turns += PlayOne(n % 3);
        return turns;
    }

    private int PlayOne(int first)
    {
        Deck.Shuffle(_deck, _random);
        var round = new TonkRound(Mode, HandSize, Seats3, _deck, first);
        var views = new SeatView[3];
        for (var s = 0; s < 3; s++) views[s] = new SeatView(round, s);
        var moves = 0;
        while (!round.IsOver)
        {
            var seat = round.CurrentSeat;
            var result = round.Apply(seat, BotStrategy.Decide(views[seat]));
            // A refused move ends the benchmark with the engine's error, so a broken round is not
            // timed.
            if (!result.Ok) throw new InvalidOperationException(result.Error);
            moves++;
        }
        return moves;
    }

    private sealed class XorShift(ulong seed) : IRandomSource
    {
        /// <summary>
        /// Must not be zero: shifts and XORs of zero give zero, and Next would then return 0
        /// forever.
        /// </summary>
        private ulong _state = seed;

        public int Next(int maxExclusive)
        {
            _state ^= _state << 13;
            _state ^= _state >> 7;
            _state ^= _state << 17;
            return (int)(_state % (ulong)maxExclusive);
        }
    }
}
