/*
 * Builds the input of the dispatch benchmark as finished JSON strings, so that no building or
 * printing is timed. Round makes one message of each kind with Seat and Message, and Take repeats
 * that round in order up to the wanted count. The values are fixed, so each call gives the same
 * texts and the checksums of the two roads can be compared. Codes and field names must stay those
 * that the dispatchers and their handlers read.
 */
using System.Text.Json.Nodes;

namespace Tonk.Bench.Protocol;

/// <summary>
/// The messages of the dispatch benchmark: a table round's worth of server messages as the client
/// holds them after deciphering (plain JSON text), repeated to the count asked for.
/// </summary>
internal static class DispatchMessages
{
    /// <summary>
    /// Only the id, the seat number and the cards vary; the name and picture follow from the id.
    /// The chips carry a fraction, so the cut to a whole number in both seat handlers is exercised.
    /// </summary>
    private static JsonObject Seat(string id, int si, params string[] cards) => new()
    {
        ["_id"] = id, ["si"] = si, ["un"] = "Player " + id, ["pp"] = "https://pics/" + id + ".png", ["Chips"] = 125000.5, ["TCount"] = 3,
        ["kcount"] = 1, ["tonkcount"] = 2, ["hw"] = 14, ["thp"] = 40, ["lvc"] = 7, ["ulp"] = 30, ["tlp"] = 100, ["s"] = "playing",
        ["cards"] = new JsonArray(cards.Select(c => (JsonNode)c).ToArray()),
        ["hit"] = new JsonArray(new JsonArray("l-3", "l-4", "l-5")),
    };

    /// <summary>
    /// Wraps the data in the envelope. The status must not be "error", or LegacyDispatcher would
    /// show an alert and return before its switch. The data node gets this envelope as its parent,
    /// so it must not already belong to another tree.
    /// </summary>
    private static string Message(string code, JsonNode? data) =>
        new JsonObject { ["en"] = code, ["status"] = "success", ["message"] = "", ["data"] = data }.ToJsonString();

    public static IReadOnlyList<string> Round()
    {
        // A JsonNode can have only one parent, so this array may go into one message only; adding
        // it to a second would throw.
        var seats = new JsonArray(Seat("p1", 0, "l-1", "k-2", "c-3", "f-4", "l-5"), Seat("p2", 1, "x-0", "x-0", "x-0", "x-0", "x-0"),
            Seat("p3", 2, "x-0", "x-0", "x-0", "x-0", "x-0"));
        // Table i has a "bv" of 100 * (i + 1), so 100 to 600, and a "cap" that cycles through 0,
        // 1, 2.
        var lists = new JsonArray(Enumerable.Range(0, 6).Select(i => (JsonNode)new JsonObject
        {
            ["_id"] = "t" + i, ["cn"] = "Table " + i, ["bv"] = 100 * (i + 1), ["lvl"] = i, ["cap"] = i % 3,
            ["circleColor"] = "FF8800FF", ["titleColor"] = "FFFFFFFF",
        }).ToArray());
        return new[]
        {
            Message("GT", new JsonObject
            {
                ["gameType"] = "classic", ["gameCardType"] = "fiveCards", ["_ip"] = 0, ["pv"] = 300, ["bv"] = 100, ["_id"] = "T1",
                ["pi"] = seats, ["thc"] = new JsonArray("k-9", "c-10"), ["tst"] = "RoundStarted", ["tos"] = 1, ["Timer"] = 12, ["ap"] = 3,
            }),
            Message("JT", Seat("p4", 3, "x-0")),
            Message("RTS", new JsonObject()),
            Message("CBV", new JsonObject { ["s"] = new JsonArray(0, 1, 2) }),
            Message("SDC", new JsonObject { ["s"] = new JsonArray(
                new JsonObject { ["si"] = 0, ["cards"] = new JsonArray("l-1", "k-2", "c-3", "f-4", "l-5") },
                new JsonObject { ["si"] = 1, ["cards"] = new JsonArray("x-0", "x-0", "x-0", "x-0", "x-0") },
                new JsonObject { ["si"] = 2, ["cards"] = new JsonArray("x-0", "x-0", "x-0", "x-0", "x-0") }) }),
            Message("UTS", new JsonObject { ["nt"] = 1, ["ap"] = 3, ["kcount"] = 2 }),
            Message("PPC", new JsonObject { ["si"] = 1, ["c"] = "x-0" }),
            Message("TCD", new JsonObject { ["si"] = 1, ["c"] = "k-12", ["kcount"] = 3 }),
            Message("SPRD", new JsonObject { ["si"] = 0, ["meld"] = new JsonArray("l-1", "l-2", "l-3") }),
            Message("HIT", new JsonObject { ["si"] = 0, ["hitIndex"] = 1, ["c"] = "l-6" }),
            Message("KOG", new JsonObject { ["si"] = 2 }),
            Message("WD", new JsonObject { ["pv"] = 300, ["pi"] = new JsonArray(
                new JsonObject { ["_id"] = "p1", ["si"] = 0, ["chips"] = 125300, ["cards"] = new JsonArray("k-2"), ["w"] = true },
                new JsonObject { ["_id"] = "p2", ["si"] = 1, ["chips"] = 124900, ["cards"] = new JsonArray("c-3", "f-4"), ["penalty"] = "20" },
                new JsonObject { ["_id"] = "p3", ["si"] = 2, ["cards"] = new JsonArray("f-9") }) }),
            Message("UC", new JsonObject { ["Chips"] = 125300 }),
            Message("GTL", new JsonObject { ["lists"] = lists }),
            Message("LVLUP", new JsonObject { ["bonus"] = 5000, ["lvc"] = 8, ["ulp"] = 0, ["tlp"] = 120 }),
            Message("LT", new JsonObject { ["uid"] = "p4", ["ap"] = 3 }),
        };
    }

    /// <summary>
    /// Builds the round once and repeats references to its 16 strings: index 15 is LT and index 16
    /// is GT again. A count of 0 gives an empty array, and a negative one makes Enumerable.Range
    /// throw.
    /// </summary>
    public static string[] Take(int count)
    {
        var round = Round();
        return Enumerable.Range(0, count).Select(i => round[i % round.Count]).ToArray();
    }
}
