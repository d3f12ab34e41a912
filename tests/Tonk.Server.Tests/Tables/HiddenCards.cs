using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Tests.Tables;

/// <summary>
/// Replays what one player received and fails on any real card code the player could not know: before the winner
/// declaration a player may only see its own cards (dealt or drawn) and cards that were laid face up.
/// </summary>
public static class HiddenCards
{
    public static void AssertNoLeaks(TestPlayer player, IEnumerable<string> dealtToMe)
    {
        var own = new HashSet<string>(dealtToMe);
        var open = new HashSet<string>();
        var mySeat = -1;
        foreach (var m in player.Channel.Messages)
        {
            if (m.En == EventCodes.WinnerDeclared)
            {
                // hands are revealed; the next deal starts a new secret
                own.Clear();
                open.Clear();
                continue;
            }
            var body = m.Body;
            switch (m.En)
            {
                case EventCodes.GameTable:
                    foreach (var e in body["pi"]?.AsArray() ?? [])
                    {
                        if (e?["_id"]?.GetValue<string>() == player.Id) mySeat = e["si"]!.GetValue<int>();
                        foreach (var spread in e?["hit"]?.AsArray() ?? []) AddCodes(spread, open);
                    }
                    AddCodes(body["thc"], open);
                    break;
                case EventCodes.PickPileCard when Seat(body) == mySeat:
                    AddCodes(body["c"], own);
                    break;
                case EventCodes.PickThrownCard or EventCodes.ThrowCard or EventCodes.Hit:
                    AddCodes(body["c"], open);
                    break;
                case EventCodes.Spread:
                    AddCodes(body["meld"], open);
                    break;
                case EventCodes.TurnTimeout:
                    AddCodes(body["ctth"], open);
                    break;
            }
            var seen = new HashSet<string>();
            AddCodes(m.Data, seen);
            foreach (var code in seen)
                Assert.True(own.Contains(code) || open.Contains(code), $"{player.Id} saw hidden card {code} in {m}");
        }
    }

    private static int Seat(JsonObject body) => body["si"]?.GetValue<int>() ?? -1;

    private static void AddCodes(JsonNode? node, HashSet<string> into)
    {
        switch (node)
        {
            case JsonArray a: foreach (var x in a) AddCodes(x, into); break;
            case JsonObject o: foreach (var (_, v) in o) AddCodes(v, into); break;
            case JsonValue v when v.TryGetValue<string>(out var s) && Tonk.Rules.Cards.Card.TryParse(s, out _): into.Add(s); break;
        }
    }
}
