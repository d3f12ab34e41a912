/*
 * Feeds malformed server messages straight into the GS message handler and requires that its fault
 * counter stays at zero. Hostile_table runs each fixed message in a new harness, while the random
 * test sends 4000 messages through one harness, so odd state left by one message meets the next.
 * Both draw on the same codes and keys. Exceptions from handlers are counted by the dispatcher
 * instead of reaching the caller, which is why the tests read DispatchFaults.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Client.Tests.Core;

/// <summary>No server message, however malformed, may throw out of the dispatcher.</summary>
public class HostileMessageTests
{
    /// <summary>
    /// Each code adds ten rows to the table: five message shapes and five values spread over the
    /// keys. With 45 codes and nine single messages that makes 459 rows.
    /// </summary>
    private static readonly string[] Codes =
    {
        "GL", "GT", "JT", "LT", "RTS", "CBV", "SDC", "UTS", "PPC", "PTC", "TCD", "TUT", "SPRD", "HIT", "KOG", "TONK", "TONKOUT",
        "AW", "WD", "COR", "MP", "LB", "topDashboardUsers", "OBL", "BL", "RBL", "BUL", "ABR", "IPR", "ITF", "RML", "GTL", "UC",
        "LVLUP", "CS", "DeckStore", "myQuests", "HP", "DTOC", "VB", "CACHB", "MMOF", "DS", "", "XYZ",
    };

    /// <summary>
    /// Property names are case-sensitive, so "chips" and "Chips" are separate entries and can stand
    /// in one body together.
    /// </summary>
    private static readonly string[] Keys =
    {
        "_id", "si", "un", "pp", "chips", "Chips", "Coins", "ult", "tbid", "achievements", "gameType", "gameCardType", "pv", "bv",
        "pi", "s", "MessageList", "lists", "bonus", "lvc", "ulp", "tlp", "MM", "MMSD", "MMED", "MMMSG", "MMSFLAG", "c", "meld",
        "hitIndex", "nt", "ap", "cards", "type", "index", "uid",
    };

    /// <summary>
    /// RandomValue returns these as C# strings, so they arrive as quoted JSON text: "[]" is a
    /// two-character string there, not an array. Real arrays and objects come from its other cases.
    /// </summary>
    private static readonly string[] Values =
    {
        "null", "true", "false", "0", "-1", "1e400", "-1e400", "99999999999999999999999999", "1.5", "\"\"", "\"abc\"",
        "\"\\\"\\\"\"", "\"\\u0000\"", "[]", "{}", "[null]", "[[[[[]]]]]", "{\"a\":{\"b\":[1,{\"c\":null}]}}", "\"2024-13-45\"",
        "[1,\"x\",{},[]]", "\"NaN\"", "\"-Infinity\"",
    };

    public static IEnumerable<object[]> Table()
    {
        foreach (var code in Codes)
        {
            yield return new object[] { $$"""{"en":"{{code}}","status":"success"}""" };
            yield return new object[] { $$"""{"en":"{{code}}","status":"success","data":null}""" };
            yield return new object[] { $$"""{"en":"{{code}}","status":"success","data":[1,2,3]}""" };
            yield return new object[] { $$"""{"en":"{{code}}","status":"success","data":"text"}""" };
            // Here the envelope itself has wrong types: an object as status and an array as
            // message.
            yield return new object[] { "{\"en\":\"" + code + "\",\"status\":{},\"message\":[1],\"data\":{}}" };
            // One value is written under every key at once, as in {"_id":null,"si":null,...}, so
            // whichever fields a code reads, it meets that value. Here the text is spliced in raw,
            // so 1e400 is a real JSON number beyond the range of a double.
            foreach (var v in new[] { "null", "1e400", "\"abc\"", "[]", "{\"x\":[]}" })
                yield return new object[] { "{\"en\":\"" + code + "\",\"status\":\"success\",\"data\":{" + string.Join(",", Keys.Select(k => $"\"{k}\":{v}")) + "}}" };
        }
        // JsonNode.Parse builds objects lazily, so a repeated key causes an error only when the
        // object's properties are first read, which is inside the handler. The three rows repeat a
        // key in the envelope, in the body and in a nested element.
        yield return new object[] { """{"en":"UC","en":"GL","status":"success","data":{}}""" };
        yield return new object[] { """{"en":"UC","status":"success","data":{"Chips":1,"Chips":2}}""" };
        yield return new object[] { """{"en":"GT","status":"success","data":{"pi":[{"_id":"a","_id":"b"}]}}""" };
        // Parsing the text null yields a C# null, so the handler is called with no node at all.
        yield return new object[] { "null" };
        yield return new object[] { "[]" };
        yield return new object[] { "42" };
        yield return new object[] { """{"en":5,"status":"success","data":{}}""" };
        yield return new object[] { """{"en":null,"status":null}""" };
        yield return new object[] { """{"en":"GT","status":"success","data":{"pi":[null,1,"x",{"_id":null}]}}""" };
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Hostile_table(string json)
    {
        using var h = new SpineHarness();
        h.Frames(2);
        h.GS.currentState = UIState.Dashboard;
        h.GS.SocketHandler_OnSocketResponse(JsonNode.Parse(json));
        Assert.Equal(0, h.GS.DispatchFaults);
    }

    [Fact]
    public void Thousands_of_random_messages()
    {
        using var h = new SpineHarness();
        h.Frames(2);
        // The fixed seed gives the same messages on every run, so a failure can be repeated.
        var random = new Random(20240501);
        for (int i = 0; i < 4000; i++)
        {
            h.GS.currentState = (UIState)random.Next(4);
            var data = RandomValue(random, 3, objectLikely: true);
            var message = new JsonObject
            {
                ["en"] = Codes[random.Next(Codes.Length)],
                ["status"] = random.Next(5) == 0 ? RandomValue(random, 1, false) : "success",
                ["data"] = data,
            };
            if (random.Next(10) == 0) message.Remove("data");
            // Writing to text and parsing again gives the handler nodes backed by parsed JSON, as
            // from the wire, instead of nodes holding C# values.
            h.GS.SocketHandler_OnSocketResponse(JsonNode.Parse(message.ToJsonString()));
        }
        Assert.Equal(0, h.GS.DispatchFaults);
    }

    /// <summary>
    /// Builds a random node at most a few levels deep. Despite its name, objectLikely forces an
    /// object. Otherwise depth 0 draws from kinds 0 to 5, which are plain values, and that ends the
    /// recursion; arrays need a depth above 0.
    /// </summary>
    private static JsonNode? RandomValue(Random r, int depth, bool objectLikely)
    {
        int kind = objectLikely ? 6 : r.Next(depth > 0 ? 8 : 6);
        switch (kind)
        {
            case 0: return null;
            case 1: return r.Next(2) == 0;
            // The common type of the three arms is double, so the small integers travel as doubles
            // too, and long.MaxValue rounds up to 2^63, just past the range of a long.
            case 2: return r.Next(3) switch { 0 => r.Next(-5, 20), 1 => r.NextDouble() * 1e12, _ => long.MaxValue };
            case 3: return Values[r.Next(Values.Length)];
            case 4: return r.Next(14).ToString();
            case 5: return "l-" + r.Next(0, 15);
            case 6:
            {
                var o = new JsonObject();
                int n = r.Next(0, 8);
                // A key drawn twice overwrites its earlier value, so the object may hold fewer
                // than n entries. An object forced at depth 0 gets null values instead of
                // recursing further.
                for (int i = 0; i < n; i++) o[Keys[r.Next(Keys.Length)]] = depth > 0 ? RandomValue(r, depth - 1, false) : null;
                return o;
            }
            default:
            {
                var a = new JsonArray();
                int n = r.Next(0, 5);
                for (int i = 0; i < n; i++) a.Add(RandomValue(r, depth - 1, r.Next(2) == 0));
                return a;
            }
        }
    }
}
