/*
 * Deals the hands from an ordered deck, then keeps the round's state until Outcome is set. Apply
 * checks seat and turn, handles draws and knocks, and leaves spreads, hits and throws to private
 * methods; TimeOut and Leave are the other ways to change a round. A turn is a draw, any spreads
 * and hits, then a throw, which reaches PassTurn through ThrowCard. HasDrawn and the card taken
 * from the pile guard the steps within a turn, and PassTurn clears both.
 */
using Tonk.Rules.Cards;

namespace Tonk.Rules.Round;

/// <summary>
/// One round of Tonk as plain state plus the rules that change it. No I/O, no clock, no randomness:
/// the deck comes in already ordered, so a round replays exactly. Every move is validated; a refused
/// move changes nothing.
/// </summary>
public sealed class TonkRound
{
    /// <summary>
    /// Sorted by seat number, so array order is turn order. A seat that leaves is only flagged,
    /// which keeps indexes such as _current valid.
    /// </summary>
    private readonly RoundPlayer[] _players;
    private readonly Card[] _stock;
    /// <summary>
    /// Index in _stock of the next card to draw. The array keeps the whole deck and only this index
    /// moves: with 3 seats of 5 cards it stands at 15 after the deal, and a 52-card deck then has a
    /// StockCount of 37.
    /// </summary>
    private int _stockNext;
    private readonly List<Card> _discard = new(24);
    private readonly List<TableSpread> _spreads = new(8);
    /// <summary>
    /// An index into _players, not a seat number.
    /// </summary>
    private int _current;
    /// <summary>
    /// Default when no pile card was taken this turn. The deck holds no blank cards, so default
    /// matches nothing in a hand.
    /// </summary>
    private Card _takenFromDiscard;

    /// <param name="seats">Table seat numbers dealt in; turn order is ascending seat number, wrapping.</param>
    /// <param name="deck">Distinct cards in dealing order: one card to each seat in turn, then the stock from the next card on.</param>
    /// <param name="firstSeat">The seat that plays first (must be one of <paramref name="seats"/>).</param>
    public TonkRound(GameMode mode, int handSize, IReadOnlyList<int> seats, ReadOnlySpan<Card> deck, int firstSeat)
    {
        if (handSize is not (5 or 7)) throw new ArgumentOutOfRangeException(nameof(handSize), "hands are 5 or 7 cards");
        if (seats.Count < 2) throw new ArgumentException("a round needs at least two seats", nameof(seats));
        if (deck.Length < seats.Count * handSize) throw new ArgumentException("not enough cards to deal", nameof(deck));
        CheckDistinct(deck);

        Mode = mode;
        HandSize = handSize;
        // Sorting a copy leaves the caller's list alone and puts repeated seats side by side,
        // where the loop below finds them.
        var sorted = new int[seats.Count];
        for (var i = 0; i < sorted.Length; i++) sorted[i] = seats[i];
        Array.Sort(sorted);
        _players = new RoundPlayer[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            if (i > 0 && sorted[i] == sorted[i - 1]) throw new ArgumentException("a seat is listed twice", nameof(seats));
            _players[i] = new RoundPlayer(sorted[i], handSize);
        }
        DealtSeats = sorted;

        _stock = deck.ToArray();
        // The deal starts at the lowest seat number, whichever seat plays first. With seats 2 and
        // 5, seat 2 gets deck cards 0, 2, 4 and so on, and seat 5 gets 1, 3, 5.
        for (var j = 0; j < handSize; j++)
            foreach (var p in _players) p.HandList.Add(_stock[_stockNext++]);

        _current = IndexOf(firstSeat);
        if (_current < 0) throw new ArgumentException("the first seat is not dealt in", nameof(firstSeat));
        // This can set Outcome, so a round may be over as soon as it is built.
        CheckDealtTonk();
    }

    public GameMode Mode { get; }
    public int HandSize { get; }
    public IReadOnlyList<int> DealtSeats { get; }
    public IReadOnlyList<RoundPlayer> Players => _players;
    public IReadOnlyList<Card> Discard => _discard;
    public IReadOnlyList<TableSpread> Spreads => _spreads;
    public int StockCount => _stock.Length - _stockNext;

    public RoundOutcome? Outcome { get; private set; }
    public bool IsOver => Outcome is not null;

    /// <summary>The seat whose turn it is (meaningless once the round is over).</summary>
    public int CurrentSeat => _players[_current].Seat;
    public bool HasDrawn { get; private set; }
    /// <summary>The card taken from the discard pile this turn, which may not be thrown back in the same turn.</summary>
    public Card TakenFromDiscard => _takenFromDiscard;
    public int TurnsPlayed { get; private set; }

    /// <summary>
    /// Null only for a seat that was not dealt in; one that has left is still returned, with Left
    /// set.
    /// </summary>
    public RoundPlayer? Player(int seat)
    {
        var i = IndexOf(seat);
        return i < 0 ? null : _players[i];
    }

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var p in _players) if (!p.Left) n++;
            return n;
        }
    }

    /// <summary>
    /// Each case tests its own rules before it touches any state. Spreads, hits and knocks can end
    /// the round too, so read IsOver after an accepted move.
    /// </summary>
    public MoveResult Apply(int seat, in Move move)
    {
        if (IsOver) return MoveResult.Refused(MoveErrors.RoundOver);
        var index = IndexOf(seat);
        if (index < 0 || _players[index].Left) return MoveResult.Refused(MoveErrors.NotInRound);
        if (index != _current) return MoveResult.Refused(MoveErrors.NotYourTurn);
        var player = _players[index];

        switch (move.Kind)
        {
            case MoveKind.DrawStock:
                if (HasDrawn) return MoveResult.Refused(MoveErrors.AlreadyDrawn);
                // Taking the last card does not end the round at once: the seat finishes its turn,
                // and PassTurn then finds the stock empty.
                var drawn = _stock[_stockNext++];
                player.HandList.Add(drawn);
                HasDrawn = true;
                return new MoveResult(null, drawn);

            case MoveKind.DrawDiscard:
                if (HasDrawn) return MoveResult.Refused(MoveErrors.AlreadyDrawn);
                if (_discard.Count == 0) return MoveResult.Refused(MoveErrors.DiscardEmpty);
                var top = _discard[^1];
                _discard.RemoveAt(_discard.Count - 1);
                player.HandList.Add(top);
                HasDrawn = true;
                _takenFromDiscard = top;
                return new MoveResult(null, top);

            case MoveKind.Spread:
                return Spread(player, move.Meld);

            case MoveKind.Hit:
                return Hit(player, move.Card, move.TargetSeat);

            case MoveKind.Knock:
                // HasDrawn is not tested, so a seat may knock before or after drawing.
                if (Mode != GameMode.Classic) return MoveResult.Refused(MoveErrors.KnockNotAllowed);
                if (player.KnockCount > 0) return MoveResult.Refused(MoveErrors.KnockCounter);
                Outcome = Knock(index);
                return new MoveResult(null);

            case MoveKind.Throw:
                if (!HasDrawn) return MoveResult.Refused(MoveErrors.DrawFirst);
                if (!player.HandList.Contains(move.Card)) return MoveResult.Refused(MoveErrors.CardNotInHand);
                if (move.Card == _takenFromDiscard) return MoveResult.Refused(MoveErrors.ThrowTakenCard);
                ThrowCard(player, move.Card);
                // IsOver must be read after ThrowCard, which may have ended the round by an
                // emptied hand or a spent stock; TurnPassed is then false.
                return new MoveResult(null, move.Card, TurnPassed: !IsOver);

            default:
                return MoveResult.Refused("Unknown move.");
        }
    }

    /// <summary>
    /// The turn ran out: a seat that had drawn throws its highest throwable card; one that had not throws nothing.
    /// The turn passes either way. The result's card is the one thrown (default when none).
    /// </summary>
    public MoveResult TimeOut(int seat)
    {
        if (IsOver) return MoveResult.Refused(MoveErrors.RoundOver);
        var index = IndexOf(seat);
        // A seat not dealt in has index -1, which never equals _current, so it is refused here as
        // well.
        if (index != _current) return MoveResult.Refused(MoveErrors.NotYourTurn);
        var player = _players[index];
        Card thrown = default;
        if (HasDrawn)
        {
            thrown = HighestThrowable(player.HandList, _takenFromDiscard);
            if (!thrown.IsDefault)
            {
                ThrowCard(player, thrown);
                return new MoveResult(null, thrown, TurnPassed: !IsOver);
            }
        }
        // Reached when the seat had not drawn or held nothing it could throw. KnockCount stays as
        // it was, since only ThrowCard lowers it.
        PassTurn();
        return new MoveResult(null, thrown, TurnPassed: !IsOver);
    }

    /// <summary>The seat leaves the round: it forfeits its boot, its turn passes, and a lone remaining seat wins.</summary>
    public void Leave(int seat)
    {
        var index = IndexOf(seat);
        if (IsOver || index < 0 || _players[index].Left) return;
        // Set before ActiveCount and PassTurn run, as both skip seats by this flag. The leaver's
        // cards stay in its hand and return to neither pile nor stock.
        _players[index].Left = true;
        // the table clears a leaver's spreads, so nobody may hit them any more
        _spreads.RemoveAll(s => s.OwnerSeat == seat);
        if (ActiveCount == 1)
        {
            foreach (var p in _players)
                if (!p.Left) Outcome = new RoundOutcome(EndKind.AutoWin, p.Seat, p.Seat, []);
            return;
        }
        if (index == _current) PassTurn();
    }

    /// <summary>Highest value, then highest rank; never the card just taken from the pile.</summary>
    public static Card HighestThrowable(IReadOnlyList<Card> hand, Card excluded)
    {
        // A 10 and a king are both worth 10, so rank decides and the king goes. Equal ranks keep
        // the one found first; an empty hand gives default.
        Card best = default;
        for (var i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c == excluded) continue;
            if (best.IsDefault || c.Value > best.Value || (c.Value == best.Value && c.Rank > best.Rank)) best = c;
        }
        return best;
    }

    /// <summary>
    /// Five cards reach 50 with all tens or pictures and 49 with four of them and a 9. Any size
    /// other than 5 is tested against 69 and 70.
    /// </summary>
    public static bool IsTonkHand(IReadOnlyList<Card> hand, int handSize)
    {
        var value = Melds.Deadwood(hand);
        return handSize == 5 ? value is 49 or 50 : value is 69 or 70;
    }

    private MoveResult Spread(RoundPlayer player, Card[]? meld)
    {
        if (!HasDrawn) return MoveResult.Refused(MoveErrors.DrawFirst);
        if (meld is null || meld.Length < 3) return MoveResult.Refused(MoveErrors.InvalidMeld);
        foreach (var c in meld)
            if (!player.HandList.Contains(c)) return MoveResult.Refused(MoveErrors.CardNotInHand);
        // Classify also turns down a card listed twice, which the hand check above lets through,
        // so the removals below take exactly the meld's cards.
        var kind = Melds.Classify(meld);
        if (kind == MeldKind.None) return MoveResult.Refused(MoveErrors.InvalidMeld);
        if (WouldStrandTakenCard(player.HandList, meld)) return MoveResult.Refused(MoveErrors.MustKeepThrowable);

        var cards = new List<Card>(meld.Length + 2);
        cards.AddRange(meld);
        // Hit relies on this order when it compares a new card with the first one.
        cards.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Suit.CompareTo(b.Suit));
        foreach (var c in meld) player.HandList.Remove(c);
        _spreads.Add(new TableSpread(player.Seat, kind, cards));
        // From 0, a spread makes 3 and the throw ending that turn makes 2, so two more throws are
        // needed before the seat may knock.
        player.KnockCount += 3;
        if (player.HandList.Count == 0) Outcome = TonkOut(player.Seat);
        return new MoveResult(null);
    }

    private MoveResult Hit(RoundPlayer player, Card card, int ownerSeat)
    {
        if (!HasDrawn) return MoveResult.Refused(MoveErrors.DrawFirst);
        if (!player.HandList.Contains(card)) return MoveResult.Refused(MoveErrors.CardNotInHand);
        TableSpread? target = null;
        // Takes the oldest of the owner's spreads that fits: a 7 that suits both a set of sevens
        // and a 4-5-6 run goes to whichever was laid first.
        foreach (var s in _spreads)
        {
            if (s.OwnerSeat == ownerSeat && Melds.Extends(s.Kind, s.CardList, card))
            {
                target = s;
                break;
            }
        }
        if (target is null) return MoveResult.Refused(MoveErrors.InvalidHit);
        if (WouldStrandTakenCard(player.HandList, [card])) return MoveResult.Refused(MoveErrors.MustKeepThrowable);

        player.HandList.Remove(card);
        // Extends lets a run grow only by one rank at either end, so front or back keeps it
        // sorted. A set card has equal rank and is appended.
        if (card.Rank < target.CardList[0].Rank) target.CardList.Insert(0, card);
        else target.CardList.Add(card);
        // Hitting one's own spread leaves the counter alone.
        if (ownerSeat != player.Seat && Player(ownerSeat) is { } owner) owner.KnockCount += 1;
        if (player.HandList.Count == 0) Outcome = TonkOut(player.Seat);
        return new MoveResult(null, card);
    }

    /// <summary>Laying cards down may not leave only the pile card, which could then never be thrown.</summary>
    private bool WouldStrandTakenCard(List<Card> hand, ReadOnlySpan<Card> leaving)
    {
        if (_takenFromDiscard.IsDefault) return false;
        // With four cards held, one from the pile, laying the other three leaves 4 - 3 = 1 and is
        // refused. Laying everything is allowed, as it empties the hand.
        if (hand.Count - leaving.Length != 1) return false;
        // If the pile card is itself laid down, the card kept is another one and can be thrown.
        foreach (var c in leaving) if (c == _takenFromDiscard) return false;
        return true;
    }

    private void ThrowCard(RoundPlayer player, Card card)
    {
        player.HandList.Remove(card);
        _discard.Add(card);
        if (player.KnockCount > 0) player.KnockCount--;
        // Returning before PassTurn keeps this outcome from being replaced when the stock is empty
        // too.
        if (player.HandList.Count == 0)
        {
            Outcome = TonkOut(player.Seat);
            return;
        }
        PassTurn();
    }

    private void PassTurn()
    {
        HasDrawn = false;
        _takenFromDiscard = default;
        TurnsPlayed++;
        // Moves on before the stock check, so the seat that would have played next wins a tie for
        // lowest hand.
        _current = NextActive(_current);
        if (StockCount == 0) Outcome = LowestHandWins(_current, EndKind.AutoWin);
    }

    private RoundOutcome Knock(int knockerIndex)
    {
        var knocker = _players[knockerIndex];
        var knockerValue = knocker.Deadwood;
        var best = -1;
        var bestValue = int.MaxValue;
        for (var step = 1; step < _players.Length; step++)
        {
            var p = _players[(knockerIndex + step) % _players.Length];
            if (p.Left) continue;
            var v = p.Deadwood;
            if (v < bestValue)
            {
                best = p.Seat;
                bestValue = v;
            }
        }
        // The knocker must be strictly lowest. Knocking with 12 against a best of 12 is caught:
        // the other seat wins and the knocker pays the penalty. Ties among the others go to the
        // first after the knocker.
        if (best < 0 || knockerValue < bestValue) return new RoundOutcome(EndKind.Knock, knocker.Seat, knocker.Seat, []);
        return new RoundOutcome(EndKind.Knock, knocker.Seat, best, [knocker.Seat]);
    }

    private RoundOutcome TonkOut(int seat) => new(EndKind.TonkOut, seat, seat, OthersActive(seat));

    /// <summary>Lowest deadwood among active seats; ties go to the first in turn order from <paramref name="fromIndex"/>.</summary>
    private RoundOutcome LowestHandWins(int fromIndex, EndKind kind)
    {
        var best = -1;
        var bestValue = int.MaxValue;
        // Starts at step 0 to include the seat at fromIndex, whereas Knock starts at 1 to leave
        // the knocker out.
        for (var step = 0; step < _players.Length; step++)
        {
            var p = _players[(fromIndex + step) % _players.Length];
            if (p.Left) continue;
            var v = p.Deadwood;
            if (v < bestValue)
            {
                best = p.Seat;
                bestValue = v;
            }
        }
        return new RoundOutcome(kind, best, best, []);
    }

    /// <summary>
    /// Looks at all hands before deciding, because a second Tonk turns a win into a void round.
    /// </summary>
    private void CheckDealtTonk()
    {
        var tonks = 0;
        var tonkSeat = -1;
        foreach (var p in _players)
        {
            if (!IsTonkHand(p.HandList, HandSize)) continue;
            tonks++;
            tonkSeat = p.Seat;
        }
        if (tonks == 1) Outcome = new RoundOutcome(EndKind.Tonk, tonkSeat, tonkSeat, OthersActive(tonkSeat));
        else if (tonks > 1) Outcome = new RoundOutcome(EndKind.Void, -1, -1, []);
    }

    /// <summary>
    /// Seats that have left are not listed, so a Tonk-out puts no penalty on them.
    /// </summary>
    private int[] OthersActive(int seat)
    {
        var n = 0;
        foreach (var p in _players) if (p.Seat != seat && !p.Left) n++;
        var result = new int[n];
        n = 0;
        foreach (var p in _players) if (p.Seat != seat && !p.Left) result[n++] = p.Seat;
        return result;
    }

    private int NextActive(int index)
    {
        // The last step comes back to index itself, so a lone active seat is its own successor.
        for (var step = 1; step <= _players.Length; step++)
        {
            var i = (index + step) % _players.Length;
            if (!_players[i].Left) return i;
        }
        return index;
    }

    private int IndexOf(int seat)
    {
        for (var i = 0; i < _players.Length; i++) if (_players[i].Seat == seat) return i;
        return -1;
    }

    private static void CheckDistinct(ReadOnlySpan<Card> deck)
    {
        ulong seen = 0;
        foreach (var c in deck)
        {
            // Must come before the bit test: a blank card's Index is -1, which has no place among
            // the bits 0 to 51.
            if (c.IsDefault) throw new ArgumentException("the deck holds a blank card", nameof(deck));
            var bit = 1UL << c.Index;
            if ((seen & bit) != 0) throw new ArgumentException($"the deck holds {c} twice", nameof(deck));
            seen |= bit;
        }
    }
}
