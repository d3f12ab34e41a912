/*
 * Pins down how JsonRead turns loosely typed JSON into plain values. The caller's default is used
 * when the key is missing or the node is not an object; a value that is present but unreadable
 * gives zero or false instead. The defaults passed here differ from those results, so a test can
 * tell the two apart.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Client.Tests.Core;

public class JsonReadTests
{
    private static JsonNode? Obj(string json) => JsonNode.Parse(json);

    [Theory]
    // json body, key, default, expected int
    [InlineData("""{"v":"7"}""", 3, 7)]          // quoted whole number is accepted
    [InlineData("""{"v":7}""", 3, 7)]
    [InlineData("""{"v":7.5}""", 3, 0)]          // present but not whole: 0, not the default
    [InlineData("""{"v":"5.5"}""", 3, 0)]
    [InlineData("""{"v":"abc"}""", 3, 0)]
    [InlineData("""{"v":null}""", 3, 0)]
    [InlineData("""{"v":true}""", 3, 0)]
    [InlineData("""{"v":{}}""", 3, 0)]
    [InlineData("""{"v":99999999999}""", 3, 0)]  // does not fit 32 bits
    [InlineData("""{"v":"\"\"8\"\""}""", 3, 8)] // every quote at both ends goes
    [InlineData("""{}""", 3, 3)]
    [InlineData("""[1,2]""", 3, 3)]              // not an object: no keys
    [InlineData("""5""", 3, 3)]
    public void Int_reader(string json, int fallback, int expected) =>
        Assert.Equal(expected, JsonRead.Int(Obj(json), "v", fallback));

    [Fact]
    public void Other_readers_follow_the_same_rule()
    {
        var o = Obj("""{"s":"José \"x\"","n":12,"f":2.5,"q":"2.5","b":"TRUE","bn":1,"nul":null,"big":99999999999,"arr":[1]}""");
        Assert.Equal("José \"x", JsonRead.String(o, "s", "d"));   // trailing quote trimmed
        Assert.Equal("12", JsonRead.String(o, "n", "d"));
        // A present null is read as the text "null", and the default is left for a missing key.
        Assert.Equal("null", JsonRead.String(o, "nul", "d"));
        Assert.Equal("[1]", JsonRead.String(o, "arr", "d"));
        Assert.Equal("d", JsonRead.String(o, "missing", "d"));
        Assert.Equal(99999999999L, JsonRead.Long(o, "big", 1));
        // A fraction is not cut down to 2: as a whole number 2.5 reads as 0, while Double below
        // returns it in full.
        Assert.Equal(0L, JsonRead.Long(o, "f", 1));
        Assert.Equal(2.5, JsonRead.Double(o, "f", 1));
        Assert.Equal(2.5, JsonRead.Double(o, "q", 1));
        Assert.Equal(0, JsonRead.Double(o, "s", 1));
        Assert.Equal(1, JsonRead.Double(o, "missing", 1));
        Assert.True(JsonRead.Bool(o, "b", false));
        Assert.False(JsonRead.Bool(o, "bn", true));               // 1 is not a boolean
        Assert.True(JsonRead.Bool(o, "missing", true));
        // A missing key gives an empty-handed caller an object to read from, but a key holding
        // null gives null, so callers must still expect null.
        Assert.IsType<JsonObject>(JsonRead.Json(o, "missing"));
        Assert.Null(JsonRead.Json(o, "nul"));
        Assert.IsType<JsonArray>(JsonRead.Json(o, "arr"));
    }

    [Fact]
    public void Built_values_read_like_parsed_ones()
    {
        // Nodes built in code hold C# values, not parsed JSON, so the readers meet a different
        // storage. "<b>&" also shows that text comes back without the escapes the serializer
        // writes by default.
        var o = new JsonObject { ["n"] = 7.5, ["s"] = "<b>&", ["i"] = 42 };
        Assert.Equal("7.5", JsonRead.String(o, "n", ""));
        Assert.Equal("<b>&", JsonRead.String(o, "s", ""));
        Assert.Equal(42, JsonRead.Int(o, "i", 0));
    }
}
