using System.Globalization;
using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Client.Table.Autoplay;

/// <summary>One finished round as the autoplay prints it.</summary>
public sealed record RoundResult(int Number, string How, string Winner, double Pot, double Chips)
{
    public override string ToString() =>
        $"round {Number} {How} winner={Winner} pot={Amount(Pot)} chips={Amount(Chips)}";

    private static string Amount(double v) => v.ToString(v == Math.Floor(v) ? "0" : "0.##", CultureInfo.InvariantCulture);
}

/// <summary>Follows the end events and the winner declarations and makes one <see cref="RoundResult"/> per round.</summary>
public sealed class RoundLog
{
    private string _how = "";
    public List<RoundResult> Rounds { get; } = new();

    /// <summary>Reads one server message; returns the round it finished, if any.</summary>
    public RoundResult? Apply(string en, JsonNode data, string myId, IReadOnlyDictionary<string, string> names, double ownChips)
    {
        switch (en)
        {
            case "KOG": _how = "knock"; return null;
            case "TONK": _how = "tonk"; return null;
            case "TONKOUT": _how = "tonkout"; return null;
            case "AW": _how = "autowin"; return null;
            case "WD": break;
            default: return null;
        }
        string winner = "none";
        double chips = ownChips;
        bool hasWinner = false;
        foreach (var e in JsonRead.Elements(JsonRead.Json(data, "pi")))
        {
            var id = JsonRead.String(e, "_id", "");
            if (JsonRead.Has(e, "w"))
            {
                hasWinner = true;
                winner = names.TryGetValue(id, out var n) ? n : id;
            }
            if (id == myId) chips = JsonRead.Double(e, "chips", ownChips);
        }
        var how = hasWinner ? (_how.Length > 0 ? _how : "autowin") : "void";
        _how = "";
        var r = new RoundResult(Rounds.Count + 1, how, winner.Replace(' ', '_'), JsonRead.Double(data, "pv", 0), chips);
        Rounds.Add(r);
        return r;
    }
}
