using System.Text.Json.Nodes;
using Tonk.Client.Table.Model;
using Tonk.Protocol;
using Tonk.Rules.Bots;
using Tonk.Rules.Round;

namespace Tonk.Client.Table.Autoplay;

/// <summary>One request the bot wants to send.</summary>
public sealed record BotMove(string Code, JsonObject Body)
{
    public override string ToString() => Code + " " + Body.ToJsonString();
}

/// <summary>
/// The local seat's bot: the rules engine's strategy, asked with the seat view of the table model. When the
/// server refuses its choice (the table may know less than the server), it falls back to the plain moves
/// that are always open: draw from the deck, then throw the heaviest card it may.
/// </summary>
public static class AutoplayBot
{
    /// <summary>The move to send now, skipping those the server refused in this turn; null when it is not the local turn.</summary>
    public static BotMove? Decide(TableModel t, IReadOnlySet<string> refused) =>
        Candidates(t).FirstOrDefault(m => !refused.Contains(m.ToString()));

    /// <summary>The strategy's move first, then the fallbacks.</summary>
    public static IEnumerable<BotMove> Candidates(TableModel t)
    {
        if (!t.IsLocalTurn || t.Hand.Count == 0) yield break;
        var view = t.SeatView();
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
}
