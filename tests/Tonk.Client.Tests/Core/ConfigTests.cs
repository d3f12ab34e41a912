/*
 * Builds Config records from JSON text and checks how keys are read: defaults when absent, quoted
 * numbers, required versions, lists and maintenance dates. Read wraps a fragment in a complete
 * answer with valid versions, so a test states just the keys it is about. The clock stands at
 * 08:00 UTC in a zone two hours ahead, which makes expected local times fixed numbers.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Client.Tests.Core;

public class ConfigTests
{
    private static readonly FakeTime Plus2 = new(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero), zoneHours: 2);

    /// <summary>
    /// The comma is added only when there is config text, since a trailing comma would make the
    /// JSON unparsable. The top argument holds keys that sit beside config, not inside it.
    /// </summary>
    private static Config Read(string config, string top = "\"host\":\"h\"") =>
        new(JsonNode.Parse($$"""{ {{top}}, "config": { "AV": 1.0, "IV": "1.0" {{(config.Length > 0 ? "," : "")}} {{config}} } }"""), Plus2);

    [Fact]
    public void Absent_keys_take_their_defaults()
    {
        // Passing an unrelated top-level key replaces the usual host, so host, port and proto all
        // show their defaults.
        var c = Read("", "\"x\":0");
        Assert.Equal(("", "", "http"), (c.host, c.port, c.proto));
        Assert.Equal((30, 5, 5, 0, 0), (c.STT, c.RST, c.NRT, c.IA, c.RA));
        Assert.False(c.FRONTEND_LOG || c.IS_IOS_OPEN_ADD || c.MM || c.MMSFLAG);
        Assert.Equal(new[] { 100, 500, 1000, 2500 }, c.BootAmountSlot);
        Assert.Empty(c.prize);
        Assert.Equal("We are under maintanance!", c.MMMSG);
        Assert.Equal(new DateTime(2024, 5, 1, 10, 0, 0), c.MMSD);   // local now
    }

    /// <summary>
    /// Absent and unreadable differ: a missing STT gives 30, while "abc" gives 0. A fraction counts
    /// as unreadable too, so 12.5 becomes 0 and is not cut to 12.
    /// </summary>
    [Theory]
    [InlineData("\"STT\":\"abc\"", 0)]  // present but not a number: 0, not 30
    [InlineData("\"STT\":\"12\"", 12)]
    [InlineData("\"STT\":12.5", 0)]
    [InlineData("", 30)]
    public void Integer_keys_follow_the_reader(string entry, int stt) => Assert.Equal(stt, Read(entry).STT);

    [Theory]
    [InlineData("\"FRONTEND_LOG\":1", true)]
    [InlineData("\"FRONTEND_LOG\":\"1\"", true)]
    [InlineData("\"FRONTEND_LOG\":true", false)]  // a boolean is not the integer 1
    [InlineData("\"FRONTEND_LOG\":2", false)]
    public void Frontend_log_is_the_integer_one(string entry, bool on) => Assert.Equal(on, Read(entry).FRONTEND_LOG);

    [Fact]
    public void Versions_accept_numbers_and_quoted_numbers_and_are_required()
    {
        var c = new Config(JsonNode.Parse("""{"config":{"AV":"1.8","IV":2}}"""));
        Assert.Equal((1.8f, 2f), (c.AV, c.IV));
        Assert.Throws<ConfigException>(() => new Config(JsonNode.Parse("""{"config":{"IV":1}}""")));
        Assert.Throws<ConfigException>(() => new Config(JsonNode.Parse("""{"config":{"AV":1}}""")));
        Assert.Throws<ConfigException>(() => new Config(JsonNode.Parse("""{"config":{"AV":"x","IV":1}}""")));
        // Both versions are present here but beside config instead of inside it, which counts as
        // missing.
        Assert.Throws<ConfigException>(() => new Config(JsonNode.Parse("""{"AV":1,"IV":1}""")));
    }

    [Fact]
    public void Lists_are_read_element_by_element()
    {
        // BootAmountSlot is sorted, but DAILY_BONUS keeps its order because the position matters
        // to the result. An unreadable element becomes 0 and is not dropped, and 5000000000 needs
        // the long type as it exceeds an int.
        var c = Read("\"BootAmountSlot\":[2500,\"100\",500], \"DAILY_BONUS\":[\"100\", 5000000000, \"x\"]");
        Assert.Equal(new[] { 100, 500, 2500 }, c.BootAmountSlot);
        Assert.Equal(new[] { 100L, 5000000000L, 0L }, c.prize);
        // An empty array stays empty; the default slots apply only when the key is absent.
        Assert.Empty(Read("\"BootAmountSlot\":[]").BootAmountSlot);
    }

    /// <summary>
    /// With the zone at +2, 10:00+05:00 is 05:00 UTC and so 07:00 local, and 23:30 UTC crosses
    /// midnight to 01:30 on the next day.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T10:00:00", 2024, 5, 1, 12, 0)]        // no zone: taken as UTC
    [InlineData("2024-05-01T10:00:00Z", 2024, 5, 1, 12, 0)]
    [InlineData("2024-05-01T10:00:00+05:00", 2024, 5, 1, 7, 0)]   // converted from its own offset
    [InlineData("2024-05-01 23:30", 2024, 5, 2, 1, 30)]
    [InlineData("not a date", 1, 1, 1, 0, 0)]                      // unparsable: year 1
    public void Maintenance_dates_end_up_in_local_time(string text, int y, int mo, int d, int h, int mi)
    {
        var c = Read($"\"MMSD\":\"{text}\", \"MMSFLAG\":true");
        Assert.Equal(new DateTime(y, mo, d, h, mi, 0), new DateTime(c.MMSD.Ticks));
        Assert.True(c.MMSFLAG);
    }

    [Fact]
    public void Maintenance_update_rereads_four_keys_but_not_the_flag()
    {
        var c = Read("\"MM\":false, \"MMSFLAG\":true, \"MMMSG\":\"old\"");
        c.updateMMConfig(JsonNode.Parse("""{"MM":true,"MMSFLAG":false,"MMSD":"2024-06-01T00:00:00Z","MMMSG":"new"}"""));
        Assert.True(c.MM);
        Assert.True(c.MMSFLAG);
        Assert.Equal("new", c.MMMSG);
        Assert.Equal(new DateTime(2024, 6, 1, 2, 0, 0), new DateTime(c.MMSD.Ticks));
        // An absent key goes back to its default on an update, so an empty object clears MM and
        // the message instead of keeping the earlier values.
        c.updateMMConfig(new JsonObject());
        Assert.Equal("We are under maintanance!", c.MMMSG);
        Assert.False(c.MM);
    }

    /// <summary>
    /// The constructor without arguments applies no defaults: STT is 0, not 30, and host is null,
    /// not empty. The slot list is empty but not null, so it can be enumerated.
    /// </summary>
    [Fact]
    public void Empty_record_is_all_zero()
    {
        var c = new Config();
        Assert.Null(c.host);
        Assert.Equal(0, c.STT);
        Assert.Empty(c.BootAmountSlot);
        Assert.Equal(default, c.MMSD);
    }
}
