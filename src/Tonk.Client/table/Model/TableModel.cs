using Tonk.Protocol.Messages.Table;
using Tonk.Rules.Bots;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;

namespace Tonk.Client.Table.Model;

/// <summary>
/// The table's state, fed by the server's table messages and nothing else: the seats, the local hand,
/// the open pile, the spreads, whose turn it is and where the round stands. It draws nothing; the
/// table's views render it, and the autoplay bot reads its seat view from it.
/// </summary>
public sealed class TableModel
{
    private readonly List<SeatState> _seats = new();

    public TableStatus Status { get; private set; }
    public string TableId { get; private set; } = "";
    public GameMode Mode { get; private set; }
    public int HandSize { get; private set; } = 5;
    public bool IsPrivate { get; private set; }
    public string PrivateCode { get; private set; } = "";
    public double Boot { get; private set; }
    /// <summary>The chips in the pot as the table shows them.</summary>
    public double Pot { get; private set; }
    public int ActivePlayers { get; private set; }

    /// <summary>The local player's id; seats with it are the local seat.</summary>
    public string LocalId { get; private set; } = "";
    /// <summary>The seats in the order they were added.</summary>
    public IReadOnlyList<SeatState> Seats => _seats;
    /// <summary>The local hand's codes, in the order they arrived.</summary>
    public List<string> Hand { get; } = new();
    /// <summary>The open pile, oldest first.</summary>
    public List<string> Pile { get; } = new();
    public List<SpreadState> Spreads { get; } = new();

    /// <summary>The seat number holding the turn; -1 when none does.</summary>
    public int TurnSeat { get; private set; } = -1;
    /// <summary>The turn's holder has drawn.</summary>
    public bool Drawn { get; private set; }
    /// <summary>The card the turn's holder took from the pile ("" when none): it may not go straight back.</summary>
    public string TakenFromPile { get; private set; } = "";
    /// <summary>Turns given in this round before the current one.</summary>
    public int TurnsPlayed { get; private set; }

    public SeatState? SeatBySi(int si) => si < 0 ? null : _seats.Find(s => s.Seat == si);
    public SeatState? SeatById(string id) => id.Length == 0 ? null : _seats.Find(s => s.Id == id);
    public SeatState? Local => SeatById(LocalId);
    public int LocalSeatNumber => Local?.Seat ?? -1;
    public bool IsLocalTurn => TurnSeat >= 0 && TurnSeat == LocalSeatNumber;

    // ----- seating -----

    /// <summary>"GT": a fresh table. The status is known before the seats, so seats read it as they are added.</summary>
    public void Apply(TableSnapshot m, string localId)
    {
        LocalId = localId;
        TableId = m.TableId;
        Mode = m.GameType == "classic" ? GameMode.Classic : GameMode.NoKnock;
        HandSize = m.GameCardType == "sevenCards" ? 7 : 5;
        IsPrivate = m.IsPrivate == 1;
        PrivateCode = IsPrivate ? m.PrivateCode : "";
        Boot = m.BootValue;
        Pot = m.PotValue;
        ActivePlayers = m.ActivePlayers;
        Status = TableStatusNames.FromWire(m.TableStatus);
        ClearRound();
        _seats.Clear();
        foreach (var entry in m.Players)
        {
            if (entry.Id.Length == 0 || SeatById(entry.Id) is not null) continue;
            var seat = Add(entry);
            if (!Status.IsPlaying() || !entry.Status.IsSeated()) continue;
            seat.CardCount = entry.Cards.Count;
            if (entry.Id == LocalId) Hand.AddRange(entry.Cards.Where(IsCode));
            foreach (var meld in entry.Melds) Spreads.Add(new SpreadState(entry.Seat, Sorted(meld)));
        }
        if (!Status.IsPlaying()) return;
        Pile.AddRange(m.OpenPile.Where(IsCode));
        TurnsPlayed = 2; // unknown after a join: the round is under way
        // While the cards are dealt nobody holds the turn yet, whatever seat the snapshot names.
        if (Status != TableStatus.RoundStarted) return;
        TurnSeat = m.TurnSeat;
        var holder = m.Players.Find(p => p.Seat == m.TurnSeat);
        Drawn = holder is not null && holder.Status == "PPC";
    }

    /// <summary>"JT": null when the player is already seated or has no id.</summary>
    public SeatState? Apply(PlayerJoined m) => m.Id.Length == 0 || SeatById(m.Id) is not null ? null : Add(m);

    /// <summary>"LT" for another player; the local player's leave ends the visit (<see cref="Leave"/>).</summary>
    public void Apply(PlayerLeft m)
    {
        ActivePlayers = m.ActivePlayers ?? _seats.Count;
        if (m.UserId is not { Length: > 0 } id) return;
        if (id == LocalId) { Leave(); return; }
        var seat = SeatById(id);
        if (seat is null) return;
        _seats.Remove(seat);
        // The server takes a leaver's spreads out of play, so they leave the table with him.
        Spreads.RemoveAll(s => s.Owner == seat.Seat);
        if (TurnSeat == seat.Seat) TurnSeat = -1;
    }

    /// <summary>The local player left the table.</summary>
    public void Leave()
    {
        _seats.Clear();
        ClearRound();
        Status = TableStatus.None;
        Pot = 0;
    }

    // ----- the round -----

    public void Apply(RoundTimerStarted _)
    {
        Status = TableStatus.RoundTimerStarted;
        foreach (var s in _seats) { s.IsActive = false; s.KnockCount = 1; s.CardCount = 0; }
    }

    /// <summary>"CBV": the seats named paid their boot; the pot holds what they paid, no more.</summary>
    public IReadOnlyList<SeatState> Apply(CollectBootValue m)
    {
        Status = TableStatus.CollectBootValue;
        var paid = m.Seats.Distinct().Select(SeatBySi).OfType<SeatState>().ToList();
        foreach (var s in paid)
        {
            s.IsActive = true;
            s.Chips -= Boot;
        }
        Pot = Boot * paid.Count;
        return paid;
    }

    public void Apply(DealCards m)
    {
        Status = TableStatus.StartDealingCard;
        ClearRound();
        TurnsPlayed = -1;
        foreach (var hand in m.Hands)
        {
            var seat = SeatBySi(hand.Seat);
            if (seat is null) continue;
            seat.CardCount = hand.Cards.Count;
            if (seat.Id == LocalId) Hand.AddRange(hand.Cards.Where(IsCode));
        }
    }

    public void Apply(TurnStarted m)
    {
        Status = TableStatus.RoundStarted;
        ActivePlayers = m.ActivePlayers ?? _seats.Count;
        TurnsPlayed++;
        Drawn = false;
        TakenFromPile = "";
        var seat = SeatBySi(m.NextTurn);
        TurnSeat = seat?.Seat ?? -1;
        if (seat is not null && m.KnockCount is { } k) seat.KnockCount = k;
    }

    /// <summary>"PPC" or "PTC".</summary>
    public void Drew(int si, string code, bool fromPile)
    {
        code = code.Trim('"');
        var seat = SeatBySi(si);
        if (seat is null) return;
        if (fromPile && Pile.Count > 0)
        {
            int i = Pile.LastIndexOf(code);
            Pile.RemoveAt(i < 0 ? Pile.Count - 1 : i);
        }
        seat.CardCount++;
        if (seat.Seat == TurnSeat)
        {
            Drawn = true;
            if (fromPile) TakenFromPile = code;
        }
        if (seat.Id == LocalId) Hand.Add(code);
    }

    /// <summary>"TCD" (with its knock counter) or a card thrown for a timed-out seat ("TUT", counter kept).</summary>
    public void Threw(int si, string code, int? knockCount)
    {
        code = code.Trim('"');
        var seat = SeatBySi(si);
        if (seat is null) return;
        if (knockCount is { } k) seat.KnockCount = k;
        Pile.Add(code);
        seat.CardCount = Math.Max(0, seat.CardCount - 1);
        if (seat.Id == LocalId) Hand.Remove(code);
        if (seat.Seat == TurnSeat) TurnSeat = -1;
    }

    public void Apply(TurnTimedOut m)
    {
        var seat = SeatBySi(m.Seat);
        if (seat is null) return;
        seat.Lives--;
        if (IsCode(m.CardThrown)) Threw(m.Seat, m.CardThrown, null);
        else if (seat.Seat == TurnSeat) TurnSeat = -1;
    }

    public void Apply(MeldSpread m)
    {
        var seat = SeatBySi(m.Seat);
        if (seat is null) return;
        var codes = Sorted(m.Meld);
        Spreads.Add(new SpreadState(seat.Seat, codes));
        seat.KnockCount += 3;
        seat.CardCount = Math.Max(0, seat.CardCount - codes.Count);
        if (seat.Id == LocalId) foreach (var c in codes) Hand.Remove(c);
    }

    public void Apply(CardHit m)
    {
        var seat = SeatBySi(m.Seat);
        if (seat is null || SeatBySi(m.HitIndex) is null) return;
        var code = m.Card.Trim('"');
        var spread = Spreads.Find(s => s.Owner == m.HitIndex && Extends(s.Codes, code));
        if (spread is not null)
        {
            spread.Codes.Add(code);
            spread.Codes.Sort((a, b) => Card.RankOf(a).CompareTo(Card.RankOf(b)));
        }
        seat.CardCount = Math.Max(0, seat.CardCount - 1);
        if (seat.Id == LocalId) Hand.Remove(code);
    }

    /// <summary>"WD": chips as the server counts them; the round's cards leave the table.</summary>
    public void Apply(WinnerDeclared m)
    {
        Status = TableStatus.WinnerDeclare;
        foreach (var entry in m.Players)
            if (SeatBySi(entry.Seat) is { } seat && entry.Chips is { } chips) seat.Chips = chips;
        ClearRound();
        Pot = 0;
    }

    // ----- the bot's view -----

    /// <summary>The rules engine's view of the local seat, built from what this table has seen.</summary>
    public ISeatView SeatView()
    {
        var hand = Parse(Hand).ToList();
        bool myTurn = IsLocalTurn;
        var taken = Card.TryParse(TakenFromPile, out var t) ? t.Value : default;
        var spreads = Spreads.Select(s =>
        {
            var cards = Parse(s.Codes).ToArray();
            return new TableSpread(s.Owner, Melds.IsSet(cards) ? MeldKind.Set : MeldKind.Run, cards);
        }).ToList();
        var fewest = _seats.Where(s => s.Id != LocalId && s.CardCount > 0).Select(s => s.CardCount).DefaultIfEmpty(int.MaxValue).Min();
        return new PlainSeatView
        {
            Seat = LocalSeatNumber,
            Mode = Mode,
            HandSize = HandSize,
            Hand = hand,
            KnockCount = Local?.KnockCount ?? 1,
            IsMyTurn = myTurn,
            HasDrawn = myTurn && Drawn,
            TakenFromDiscard = myTurn ? taken : default,
            Discard = Parse(Pile).ToList(),
            Spreads = spreads,
            StockCount = Math.Max(0, 52 - _seats.Sum(s => s.CardCount) - Pile.Count - Spreads.Sum(s => s.Codes.Count)),
            TurnsPlayed = Math.Max(0, TurnsPlayed),
            FewestOpponentCards = fewest,
        };
    }

    /// <summary>Whether the card extends the spread as a run or a set.</summary>
    public static bool Extends(IReadOnlyList<string> spread, string code)
    {
        if (!Card.TryParse(code, out var card) || spread.Contains(code)) return false;
        var cards = Parse(spread).Append(card.Value).ToArray();
        return Melds.IsRun(cards, 2) || Melds.IsSet(cards, 2);
    }

    public static IEnumerable<Card> Parse(IEnumerable<string> codes)
    {
        foreach (var code in codes)
            if (Card.TryParse(code, out var c)) yield return c.Value;
    }

    // ----- helpers -----

    private SeatState Add(SeatEntry entry)
    {
        var seat = new SeatState
        {
            Seat = entry.Seat,
            Id = entry.Id,
            Name = entry.UserName,
            Chips = entry.Chips,
            IsActive = entry.Status.IsSeated(),
            KnockCount = entry.KnockCount,
            Lives = entry.Lives,
        };
        _seats.Add(seat);
        return seat;
    }

    private void ClearRound()
    {
        Hand.Clear();
        Pile.Clear();
        Spreads.Clear();
        TurnSeat = -1;
        Drawn = false;
        TakenFromPile = "";
        foreach (var s in _seats) s.CardCount = 0;
    }

    private static bool IsCode(string code) => code.Length >= 3;

    private static List<string> Sorted(IEnumerable<string> codes) =>
        codes.Select(c => c.Trim('"')).Where(IsCode).OrderBy(Card.RankOf).ToList();
}

internal static class SeatStatusWords
{
    /// <summary>A seat record's "s" is not empty while the seat plays the running round.</summary>
    public static bool IsSeated(this string status) => status.Length > 0;
}
