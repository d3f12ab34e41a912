/*
 * Turns the messages that end a round into one numbered result each. An end event only leaves its
 * kind in _how; the WinnerDeclared that follows combines it with the winner, pot and chips, stores
 * the result and clears _how for the next round. The two must therefore arrive in that order.
 */
using System.Globalization;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Client.Table.Autoplay;

/// <summary>One finished round as the autoplay prints it.</summary>
public sealed record RoundResult(int Number, string How, string Winner, double Pot, double Chips)
{
    public override string ToString() =>
        $"round {Number} {How} winner={Winner} pot={Amount(Pot)} chips={Amount(Chips)}";

    /// <summary>
    /// Whole amounts print without decimals, others with at most two: 3 gives "3", 12.5 gives
    /// "12.5".
    /// </summary>
    private static string Amount(double v) => v.ToString(v == Math.Floor(v) ? "0" : "0.##", CultureInfo.InvariantCulture);
}

/// <summary>Follows the end events and the winner declarations and makes one <see cref="RoundResult"/> per round.</summary>
public sealed class RoundLog
{
    private string _how = "";
    public List<RoundResult> Rounds { get; } = new();

    /// <summary>Reads one server message's record; returns the round it finished, if any.</summary>
    public RoundResult? Apply(object? body, string myId, IReadOnlyDictionary<string, string> names, double ownChips)
    {
        switch (body)
        {
            case Knocked: _how = "knock"; return null;
            case TonkMade: _how = "tonk"; return null;
            case TonkOut: _how = "tonkout"; return null;
            case AutoWin: _how = "autowin"; return null;
            case WinnerDeclared declared: return Declared(declared, myId, names, ownChips);
            default: return null;
        }
    }

    private RoundResult Declared(WinnerDeclared declared, string myId, IReadOnlyDictionary<string, string> names, double ownChips)
    {
        string winner = "none";
        double chips = ownChips;
        bool hasWinner = false;
        foreach (var e in declared.Players)
        {
            if (e.IsWinner)
            {
                hasWinner = true;
                winner = names.TryGetValue(e.Id, out var n) ? n : e.Id;
            }
            // The declared chips win over the caller's figure, which serves only when the entry
            // has none or the player is not listed.
            if (e.Id == myId) chips = e.Chips ?? ownChips;
        }
        // A winner without a preceding end event counts as "autowin"; no winner gives "void",
        // whatever event came before.
        var how = hasWinner ? (_how.Length > 0 ? _how : "autowin") : "void";
        _how = "";
        // Numbers start at 1, and underscores keep a name with spaces as one word in the printed
        // line.
        var r = new RoundResult(Rounds.Count + 1, how, winner.Replace(' ', '_'), declared.PotValue, chips);
        Rounds.Add(r);
        return r;
    }
}
