using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Rules.Bots;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;

namespace Tonk.Client.Table.Autoplay;

/// <summary>One request the bot wants to send.</summary>
public sealed record BotMove(string Code, JsonObject Body)
{
    public override string ToString() => Code + " " + Body.ToJsonString();
}

/// <summary>
/// The local seat's bot: the rules engine's strategy, asked with the seat view the table gives. When the
/// server refuses its choice (the table may know less than the server), it falls back to the plain moves
/// that are always open: draw from the deck, then throw the heaviest card it may.
/// </summary>
public static class AutoplayBot
{
    public static BotMove? Decide(BotTable t, bool classic) =>
        Candidates(t, classic).FirstOrDefault(m => !t.Refused.Contains(m.ToString()));

    /// <summary>The strategy's move first, then the fallbacks; a move the server refused this turn is skipped by the caller.</summary>
    public static IEnumerable<BotMove> Candidates(BotTable t, bool classic)
    {
        if (!t.MyTurn || t.Hand.Count == 0) yield break;
        var view = t.SeatView(classic ? GameMode.Classic : GameMode.NoKnock);
        yield return Request(BotStrategy.Decide(view));
        if (!view.HasDrawn)
        {
            yield return Request(Move.DrawStock());
            yield break;
        }
        var hand = view.Hand.Where(c => c != view.TakenFromDiscard).ToList();
        foreach (var c in hand.OrderByDescending(c => c.Value).ThenByDescending(c => c.Rank))
            yield return Request(Move.Throw(c));
    }

    /// <summary>The request that makes a move, with the wire's codes and fields.</summary>
    public static BotMove Request(Move move) => move.Kind switch
    {
        MoveKind.DrawStock => new BotMove(EventCodes.PickPileCard, new JsonObject()),
        MoveKind.DrawDiscard => new BotMove(EventCodes.PickThrownCard, new JsonObject()),
        MoveKind.Knock => new BotMove(EventCodes.Knock, new JsonObject()),
        MoveKind.Throw => new BotMove(EventCodes.ThrowCard, new JsonObject { ["c"] = move.Card.Code }),
        MoveKind.Hit => new BotMove(EventCodes.Hit, new JsonObject { ["c"] = move.Card.Code, ["hitIndex"] = move.TargetSeat }),
        MoveKind.Spread => new BotMove(EventCodes.Spread, new JsonObject
        {
            ["meld"] = new JsonArray((move.Meld ?? []).OrderBy(c => c.Rank).Select(c => (JsonNode?)JsonValue.Create(c.Code)).ToArray()),
        }),
        _ => throw new ArgumentOutOfRangeException(nameof(move)),
    };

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
}
