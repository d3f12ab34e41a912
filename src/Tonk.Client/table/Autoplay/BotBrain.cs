using System.Text.Json.Nodes;
using Tonk.Client.Table.Cards;
using Tonk.Protocol;

namespace Tonk.Client.Table.Autoplay;

/// <summary>One request the bot wants to send.</summary>
public sealed record BotMove(string Code, JsonObject Body)
{
    public override string ToString() => Code + " " + Body.ToJsonString();
}

/// <summary>
/// A plain, sensible Tonk player: knock with a tiny hand, take the open card when it makes a meld,
/// lay melds and hits, throw the heaviest loose card. Only what a player at the table could see is used.
/// </summary>
public static class BotBrain
{
    /// <summary>Deadwood at or below which the bot knocks when it may.</summary>
    public const int KnockAt = 5;

    public static BotMove? Decide(BotTable t, bool classic) =>
        Candidates(t, classic).FirstOrDefault(m => !t.Refused.Contains(m.ToString()));

    /// <summary>Every move worth trying now, best first; a move the server refused this turn is skipped by the caller.</summary>
    public static IEnumerable<BotMove> Candidates(BotTable t, bool classic)
    {
        if (!t.MyTurn || t.Hand.Count == 0) yield break;
        var hand = t.Hand.Select(c => new CARD(c)).ToList();
        if (!t.Drawn)
        {
            if (classic && t.KnockCount == 0 && Deadwood(hand) <= KnockAt)
                yield return new BotMove(EventCodes.Knock, new JsonObject());
            if (t.Pile.Count > 0 && MakesMeld(hand, new CARD(t.Pile[^1])))
                yield return new BotMove(EventCodes.PickThrownCard, new JsonObject());
            yield return new BotMove(EventCodes.PickPileCard, new JsonObject());
            yield break;
        }

        // Keep at least one card that may be thrown.
        var meld = BestMeld(hand);
        if (meld is not null && hand.Count - meld.Count >= 1 && Throwable(t, hand.Except(meld).ToList()) is not null)
        {
            var arr = new JsonArray();
            foreach (var c in meld.OrderBy(c => c.card_rank)) arr.Add(c.card_name);
            yield return new BotMove(EventCodes.Spread, new JsonObject { ["meld"] = arr });
        }
        if (hand.Count > 1)
            foreach (var card in hand)
            {
                var row = t.Spreads.FirstOrDefault(s => Extends(s.Codes, card.card_name!));
                if (row is not null && Throwable(t, hand.Where(c => c != card).ToList()) is not null)
                    yield return new BotMove(EventCodes.Hit, new JsonObject { ["c"] = card.card_name, ["hitIndex"] = row.Owner });
            }
        var order = hand.Where(c => c.card_name != t.TakenFromPile)
            .OrderBy(c => Connected(hand, c) ? 1 : 0).ThenByDescending(c => c.card_value).ThenByDescending(c => c.card_rank);
        foreach (var c in order) yield return new BotMove(EventCodes.ThrowCard, new JsonObject { ["c"] = c.card_name });
    }

    public static int Deadwood(IEnumerable<CARD> hand) => hand.Sum(c => c.card_value);

    /// <summary>The heaviest card that is in no pair or partial run and was not just taken from the pile.</summary>
    private static CARD? Throwable(BotTable t, List<CARD> hand)
    {
        var candidates = hand.Where(c => c.card_name != t.TakenFromPile).ToList();
        if (candidates.Count == 0) return null;
        return candidates.OrderBy(c => Connected(hand, c) ? 1 : 0).ThenByDescending(c => c.card_value).ThenByDescending(c => c.card_rank).First();
    }

    private static bool Connected(List<CARD> hand, CARD c) =>
        hand.Any(o => o != c && (o.card_rank == c.card_rank || (o.card_type == c.card_type && Math.Abs(o.card_rank - c.card_rank) == 1)));

    private static bool MakesMeld(List<CARD> hand, CARD top) => BestMeld(hand.Append(top).ToList()) is { } m && m.Contains(top);

    /// <summary>The run or set of three or more with the largest deadwood.</summary>
    public static List<CARD>? BestMeld(List<CARD> hand)
    {
        var robot = new RobotMove();
        var melds = robot.PureSequeces(hand).Concat(robot.Trios(hand)).Where(m => m.Count >= 3).ToList();
        return melds.OrderByDescending(m => m.Sum(c => c.card_value)).FirstOrDefault();
    }

    /// <summary>True when the card extends the spread as a run or a set.</summary>
    public static bool Extends(List<string> spread, string code)
    {
        if (!CARD.IsCode(code) || spread.Contains(code)) return false;
        var robot = new RobotMove();
        var list = spread.Select(c => new CARD(c)).Append(new CARD(code)).ToList();
        return robot.isValidSequence(new List<CARD>(list)) || robot.isValidTrios(new List<CARD>(list));
    }
}
