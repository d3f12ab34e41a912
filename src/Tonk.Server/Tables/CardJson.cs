using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Rules.Cards;

namespace Tonk.Server.Tables;

/// <summary>Cards on the wire. Hidden cards always go out as the masked code, one per card, so counts stay right.</summary>
internal static class CardJson
{
    public static JsonArray Codes(IReadOnlyList<Card> cards)
    {
        var array = new JsonArray();
        for (var i = 0; i < cards.Count; i++) array.Add(cards[i].Code);
        return array;
    }

    public static JsonArray Masked(int count)
    {
        var array = new JsonArray();
        for (var i = 0; i < count; i++) array.Add(CardCode.Masked);
        return array;
    }

    /// <summary>The hand as one viewer may see it.</summary>
    public static JsonArray Hand(IReadOnlyList<Card> cards, bool visible) => visible ? Codes(cards) : Masked(cards.Count);
}
