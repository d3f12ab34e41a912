/*
 * Keeps a running picture of the table by feeding each server message, as an event code and its
 * JSON, through Apply. "GT" rebuilds the picture from a snapshot and finds the local seat, "SDC"
 * resets it for a new deal, and the other codes adjust it step by step. SeatView then converts the
 * stored codes into the rules engine's types for a strategy to read. Messages must be applied in
 * the order they arrive, since counts, pile and hand are changed relative to what came before, and
 * a snapshot has to name the local player before own cards and turns can be recognised.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.Client.Table.Cards;
using Tonk.Rules.Bots;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;

namespace Tonk.Client.Table.Autoplay;

/// <summary>
/// What the local bot knows of the table, kept from the server's messages alone: its own hand, every
/// spread, the open pile and whose turn it is. It never reads the screen, so it plays the same however
/// the table draws.
/// </summary>
public sealed class BotTable
{
    /// <summary>
    /// One seat may own several rows; a hit adds to Codes in place, so the list is shared, not
    /// replaced.
    /// </summary>
    public sealed record SpreadRow(int Owner, List<string> Codes);

    /// <summary>
    /// Stays -1 until a snapshot lists the local player.
    /// </summary>
    public int MySeat = -1;
    public int HandSize = 5;
    /// <summary>How many cards each seat holds, by seat number.</summary>
    public readonly Dictionary<int, int> CardCounts = new();
    /// <summary>Turns given in this round before the current one.</summary>
    public int TurnsPlayed;
    public readonly List<string> Hand = new();
    public readonly List<SpreadRow> Spreads = new();
    /// <summary>
    /// Oldest card first: the last element is the open card that can be taken.
    /// </summary>
    public readonly List<string> Pile = new();
    public readonly Dictionary<string, string> Names = new();
    public bool MyTurn;
    public bool Drawn;
    /// <summary>
    /// BotBrain knocks only when this is 0, so starting at 1 holds knocking back until a message
    /// sets the count.
    /// </summary>
    public int KnockCount = 1;
    /// <summary>The card taken from the pile this turn: the server does not let it go straight back.</summary>
    public string TakenFromPile = "";
    /// <summary>Moves the server refused in this turn (by their text), so the bot tries something else.</summary>
    public readonly HashSet<string> Refused = new();
    /// <summary>Bumped on every message that concerns the local seat's turn, so the bot knows its request was answered.</summary>
    public int Version;

    public void Apply(string en, JsonNode data, string myId)
    {
        // A handled code falls through to the Version bump at the end; an unknown one returns
        // early and leaves Version alone.
        switch (en)
        {
            case "GT": Snapshot(data, myId); break;
            case "JT":
                Names[JsonRead.String(data, "_id", "")] = JsonRead.String(data, "un", "user");
                break;
            case "SDC":
                Spreads.Clear();
                Pile.Clear();
                Hand.Clear();
                CardCounts.Clear();
                // The first "UTS" raises this to 0, so the opening turn sees no turns before it.
                TurnsPlayed = -1;
                MyTurn = Drawn = false;
                foreach (var e in JsonRead.Elements(JsonRead.Json(data, "s")))
                {
                    int si = JsonRead.Int(e, "si", -1);
                    // Counts every element, readable code or not, so cards hidden from the local
                    // player still count for their seat.
                    var cards = JsonRead.Elements(JsonRead.Json(e, "cards")).Count();
                    CardCounts[si] = cards;
                    // The table plays five or seven cards; a deal of more than 5 to a seat is
                    // taken as the seven-card game.
                    HandSize = cards > 5 ? 7 : 5;
                    if (si == MySeat) Hand.AddRange(Codes(JsonRead.Json(e, "cards")));
                }
                break;
            case "UTS":
                TurnsPlayed++;
                // A missing "nt" reads as -1, which would match an unset MySeat; the second test
                // prevents that false turn.
                MyTurn = JsonRead.Int(data, "nt", -1) == MySeat && MySeat >= 0;
                Drawn = false;
                TakenFromPile = "";
                Refused.Clear();
                // Without a "kcount" the previous count stays in force.
                if (MyTurn) KnockCount = JsonRead.Int(data, "kcount", KnockCount);
                break;
            case "PPC":
            case "PTC":
            {
                var code = JsonRead.String(data, "c", "");
                // Only "PTC" takes the open card, so the pile loses its top; a draw with "PPC"
                // leaves the pile as it is.
                if (en == "PTC" && Pile.Count > 0) Pile.RemoveAt(Pile.Count - 1);
                Count(Seat(data), 1);
                // For other seats only the number of cards is tracked, so the hand and turn state
                // below are for the local seat.
                if (Seat(data) != MySeat) break;
                Hand.Add(code);
                Drawn = true;
                if (en == "PTC") TakenFromPile = code;
                break;
            }
            case "TCD":
            {
                var code = JsonRead.String(data, "c", "");
                Pile.Add(code);
                Count(Seat(data), -1);
                if (Seat(data) != MySeat) break;
                Hand.Remove(code);
                KnockCount = JsonRead.Int(data, "kcount", 0);
                // The throw ends the local turn at once, without waiting for the next "UTS".
                MyTurn = false;
                break;
            }
            case "TUT":
            {
                var code = JsonRead.String(data, "ctth", "");
                // A timed-out turn may come without a thrown card; then pile and counts stay put,
                // but the local turn still ends below.
                if (CARD.IsCode(code)) { Pile.Add(code); Count(Seat(data), -1); }
                if (Seat(data) != MySeat) break;
                if (CARD.IsCode(code)) Hand.Remove(code);
                MyTurn = false;
                break;
            }
            case "SPRD":
            {
                // Spreads are kept in rank order, here and after each hit.
                var meld = Codes(JsonRead.Json(data, "meld")).OrderBy(CARD.RankOf).ToList();
                int si = Seat(data);
                Spreads.Add(new SpreadRow(si, meld));
                Count(si, -meld.Count);
                if (si == MySeat) foreach (var c in meld) Hand.Remove(c);
                break;
            }
            case "HIT":
            {
                var code = JsonRead.String(data, "c", "");
                int owner = JsonRead.Int(data, "hitIndex", -1);
                // The owner alone may match several rows, so the first one the card really extends
                // is chosen.
                var row = Spreads.FirstOrDefault(s => s.Owner == owner && AutoplayBot.Extends(s.Codes, code));
                if (row is not null) { row.Codes.Add(code); row.Codes.Sort((a, b) => CARD.RankOf(a).CompareTo(CARD.RankOf(b))); }
                // The card has left the player's hand even when no matching row was found, so the
                // count drops either way.
                Count(Seat(data), -1);
                if (Seat(data) == MySeat) Hand.Remove(code);
                break;
            }
            case "WD":
                MyTurn = Drawn = false;
                break;
            default:
                return;
        }
        Version++;
    }

    private void Snapshot(JsonNode data, string myId)
    {
        Hand.Clear();
        Spreads.Clear();
        Pile.Clear();
        Pile.AddRange(Codes(JsonRead.Json(data, "thc")));
        CardCounts.Clear();
        TurnsPlayed = 2; // unknown after a join: assume the round is under way
        MyTurn = Drawn = false;
        int tos = JsonRead.Int(data, "tos", 0);
        // Outside these two states the snapshot cannot give the local seat a turn, even if "tos"
        // points at it.
        bool playing = JsonRead.String(data, "tst", "") is "RoundStarted" or "StartDealingCard";
        foreach (var e in JsonRead.Elements(JsonRead.Json(data, "pi")))
        {
            var id = JsonRead.String(e, "_id", "");
            Names[id] = JsonRead.String(e, "un", "user");
            int si = JsonRead.Int(e, "si", -1);
            foreach (var meld in JsonRead.Elements(JsonRead.Json(e, "hit")))
                Spreads.Add(new SpreadRow(si, Codes(meld).OrderBy(CARD.RankOf).ToList()));
            // Entries without a seat number are left out, so they cannot distort the opponents'
            // minimum or the stock count.
            if (si >= 0) CardCounts[si] = JsonRead.Elements(JsonRead.Json(e, "cards")).Count();
            // Other players add only their name, spreads and card count; the rest is read for the
            // local player alone.
            if (id != myId) continue;
            MySeat = si;
            KnockCount = JsonRead.Int(e, "kcount", 0);
            Hand.AddRange(Codes(JsonRead.Json(e, "cards")));
            if (playing && si == tos && JsonRead.String(e, "s", "").Length > 0)
            {
                MyTurn = true;
                // Joining in mid-turn, "PPC" as the seat's state means the draw is already done
                // and a throw is still owed.
                Drawn = JsonRead.String(e, "s", "") == "PPC";
            }
        }
    }

    /// <summary>The rules engine's view of the local seat, built from what this table has seen.</summary>
    public ISeatView SeatView(GameMode mode)
    {
        var hand = AutoplayBot.Parse(Hand).ToList();
        var taken = Card.TryParse(TakenFromPile, out var t) ? t.Value : default;
        var spreads = Spreads.Select(r =>
        {
            var cards = AutoplayBot.Parse(r.Codes).ToArray();
            // Only two kinds exist here, so whatever is not a set is passed on as a run.
            var kind = Melds.IsSet(cards) ? MeldKind.Set : MeldKind.Run;
            return new TableSpread(r.Owner, kind, cards);
        }).ToList();
        // With no opponent known the minimum becomes int.MaxValue, so nobody looks close to going
        // out.
        var others = CardCounts.Where(kv => kv.Key != MySeat).Select(kv => kv.Value).DefaultIfEmpty(int.MaxValue).Min();
        // The stock is what remains of 52 after hands, pile and spreads: two hands of 5 and one
        // open card leave 52 - 10 - 1 = 41. Drawn and taken cards count only during the local
        // turn, and TurnsPlayed is raised to 0 if no turn has started since the deal.
        return new PlainSeatView
        {
            Seat = MySeat,
            Mode = mode,
            HandSize = HandSize,
            Hand = hand,
            KnockCount = KnockCount,
            IsMyTurn = MyTurn,
            HasDrawn = MyTurn && Drawn,
            TakenFromDiscard = MyTurn ? taken : default,
            Discard = AutoplayBot.Parse(Pile).ToList(),
            Spreads = spreads,
            StockCount = Math.Max(0, 52 - CardCounts.Values.Sum() - Pile.Count - Spreads.Sum(r => r.Codes.Count)),
            TurnsPlayed = Math.Max(0, TurnsPlayed),
            FewestOpponentCards = others,
        };
    }

    private void Count(int seat, int change)
    {
        // Messages without a seat give -1 and change nothing; the count itself never goes below 0.
        if (seat < 0) return;
        CardCounts[seat] = Math.Max(0, CardCounts.GetValueOrDefault(seat) + change);
    }

    private static int Seat(JsonNode data) => JsonRead.Int(data, "si", -1);

    /// <summary>
    /// Drops entries too short to be a card code, so blank places do not enter the hand, pile or
    /// spreads.
    /// </summary>
    private static IEnumerable<string> Codes(JsonNode? array) =>
        JsonRead.Elements(array).Select(JsonRead.Text).Where(CARD.IsCode);
}
