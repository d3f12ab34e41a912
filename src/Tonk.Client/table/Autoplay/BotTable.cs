using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.Client.Table.Cards;

namespace Tonk.Client.Table.Autoplay;

/// <summary>
/// What the local bot knows of the table, kept from the server's messages alone: its own hand, every
/// spread, the open pile and whose turn it is. It never reads the screen, so it plays the same however
/// the table draws.
/// </summary>
public sealed class BotTable
{
    public sealed record SpreadRow(int Owner, List<string> Codes);

    public int MySeat = -1;
    public readonly List<string> Hand = new();
    public readonly List<SpreadRow> Spreads = new();
    public readonly List<string> Pile = new();
    public readonly Dictionary<string, string> Names = new();
    public bool MyTurn;
    public bool Drawn;
    public int KnockCount = 1;
    /// <summary>The card taken from the pile this turn: the server does not let it go straight back.</summary>
    public string TakenFromPile = "";
    /// <summary>Moves the server refused in this turn (by their text), so the bot tries something else.</summary>
    public readonly HashSet<string> Refused = new();
    /// <summary>Bumped on every message that concerns the local seat's turn, so the bot knows its request was answered.</summary>
    public int Version;

    public void Apply(string en, JsonNode data, string myId)
    {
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
                MyTurn = Drawn = false;
                foreach (var e in JsonRead.Elements(JsonRead.Json(data, "s")))
                    if (JsonRead.Int(e, "si", -1) == MySeat) Hand.AddRange(Codes(JsonRead.Json(e, "cards")));
                break;
            case "UTS":
                MyTurn = JsonRead.Int(data, "nt", -1) == MySeat && MySeat >= 0;
                Drawn = false;
                TakenFromPile = "";
                Refused.Clear();
                if (MyTurn) KnockCount = JsonRead.Int(data, "kcount", KnockCount);
                break;
            case "PPC":
            case "PTC":
            {
                var code = JsonRead.String(data, "c", "");
                if (en == "PTC" && Pile.Count > 0) Pile.RemoveAt(Pile.Count - 1);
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
                if (Seat(data) != MySeat) break;
                Hand.Remove(code);
                KnockCount = JsonRead.Int(data, "kcount", 0);
                MyTurn = false;
                break;
            }
            case "TUT":
            {
                var code = JsonRead.String(data, "ctth", "");
                if (CARD.IsCode(code)) Pile.Add(code);
                if (Seat(data) != MySeat) break;
                if (CARD.IsCode(code)) Hand.Remove(code);
                MyTurn = false;
                break;
            }
            case "SPRD":
            {
                var meld = Codes(JsonRead.Json(data, "meld")).OrderBy(CARD.RankOf).ToList();
                int si = Seat(data);
                Spreads.Add(new SpreadRow(si, meld));
                if (si == MySeat) foreach (var c in meld) Hand.Remove(c);
                break;
            }
            case "HIT":
            {
                var code = JsonRead.String(data, "c", "");
                int owner = JsonRead.Int(data, "hitIndex", -1);
                var row = Spreads.FirstOrDefault(s => s.Owner == owner && BotBrain.Extends(s.Codes, code));
                if (row is not null) { row.Codes.Add(code); row.Codes.Sort((a, b) => CARD.RankOf(a).CompareTo(CARD.RankOf(b))); }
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
        MyTurn = Drawn = false;
        int tos = JsonRead.Int(data, "tos", 0);
        bool playing = JsonRead.String(data, "tst", "") is "RoundStarted" or "StartDealingCard";
        foreach (var e in JsonRead.Elements(JsonRead.Json(data, "pi")))
        {
            var id = JsonRead.String(e, "_id", "");
            Names[id] = JsonRead.String(e, "un", "user");
            int si = JsonRead.Int(e, "si", -1);
            foreach (var meld in JsonRead.Elements(JsonRead.Json(e, "hit")))
                Spreads.Add(new SpreadRow(si, Codes(meld).OrderBy(CARD.RankOf).ToList()));
            if (id != myId) continue;
            MySeat = si;
            KnockCount = JsonRead.Int(e, "kcount", 0);
            Hand.AddRange(Codes(JsonRead.Json(e, "cards")));
            if (playing && si == tos && JsonRead.String(e, "s", "").Length > 0)
            {
                MyTurn = true;
                Drawn = JsonRead.String(e, "s", "") == "PPC";
            }
        }
    }

    private static int Seat(JsonNode data) => JsonRead.Int(data, "si", -1);

    private static IEnumerable<string> Codes(JsonNode? array) =>
        JsonRead.Elements(array).Select(JsonRead.Text).Where(CARD.IsCode);
}
