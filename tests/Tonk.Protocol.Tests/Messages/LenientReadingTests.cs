/*
 * Fixes the forgiving rules by which message bodies are read: a value of the wrong type gives a
 * fallback and doesn't fail the message. The central distinction is between an absent field, which
 * keeps the record's default, and a present but unreadable one, which gets the fallback for its
 * kind. Most tests feed a small JSON text through the Read helper and look at one field of a real
 * message record. The last one reads from a parsed tree and must get the same result as the byte
 * path.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Protocol.Tests.Messages;

public class LenientReadingTests
{
    /// <summary>
    /// Encodes to UTF-8 first, so these tests use the reader that works on raw bytes.
    /// </summary>
    private static T Read<T>(string data) where T : class, new() =>
        MessageCatalog.ServerMessage<T>().Read(Encoding.UTF8.GetBytes(data));

    /// <summary>
    /// Seat suits this test because its default is -1, which sets an absent field (-1) apart from
    /// an unreadable one (0). 2.5 is not cut down to 2, and a value too large for an int gives 0
    /// instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData("""{"si": 2}""", 2)]
    [InlineData("""{"si": "2"}""", 2)]          // quoted whole numbers are accepted
    [InlineData("""{"si": 2.5}""", 0)]          // present but not a whole number: 0, not the default
    [InlineData("""{"si": "abc"}""", 0)]
    [InlineData("""{"si": true}""", 0)]
    [InlineData("""{"si": null}""", 0)]
    [InlineData("""{"si": {"x": 1}}""", 0)]
    [InlineData("""{"si": [1]}""", 0)]
    [InlineData("""{"si": 99999999999}""", 0)]  // out of range
    [InlineData("""{}""", -1)]                  // absent: the record's default
    public void Whole_numbers_read_by_the_lenient_rules(string data, int expected) =>
        Assert.Equal(expected, Read<Knocked>(data).Seat);

    /// <summary>
    /// Exponent notation must read the same with and without quotes. The default here is also 0, so
    /// absent and unreadable give the same result.
    /// </summary>
    [Theory]
    [InlineData("""{"Chips": 500}""", 500)]
    [InlineData("""{"Chips": "2.5"}""", 2.5)]
    [InlineData("""{"Chips": 1E+07}""", 1e7)]
    [InlineData("""{"Chips": "1E+07"}""", 1e7)]
    [InlineData("""{"Chips": "lots"}""", 0)]
    [InlineData("""{"Chips": false}""", 0)]
    [InlineData("""{}""", 0)]
    public void Decimals_read_quoted_or_bare(string data, double expected) =>
        Assert.Equal(expected, Read<ChipsUpdate>(data).Chips);

    /// <summary>
    /// A JSON null becomes the four-letter text "null", so a caller can't take an empty text as the
    /// sign for null; the empty text comes from an absent field.
    /// </summary>
    [Theory]
    [InlineData("""{"c": "l-1"}""", "l-1")]
    [InlineData("""{"c": "\"l-1\""}""", "l-1")]   // quotes around the text are trimmed
    [InlineData("""{"c": 12}""", "12")]           // a number gives its digits
    [InlineData("""{"c": null}""", "null")]
    [InlineData("""{"c": true}""", "true")]
    [InlineData("""{}""", "")]
    public void Texts_read_as_text(string data, string expected) =>
        Assert.Equal(expected, Read<DrewFromDeck>(data).Card);

    /// <summary>
    /// Just the word true counts, bare or quoted; the number 1 does not.
    /// </summary>
    [Theory]
    [InlineData("""{"MM": true}""", true)]
    [InlineData("""{"MM": "True"}""", true)]
    [InlineData("""{"MM": "yes"}""", false)]
    [InlineData("""{"MM": 1}""", false)]
    [InlineData("""{}""", false)]
    public void Booleans_read_as_true_or_false_in_any_case(string data, bool expected) =>
        Assert.Equal(expected, Read<Tonk.Protocol.Messages.Session.MaintenanceUpdate>(data).Now);

    [Fact]
    public void Lists_of_the_wrong_shape_read_as_empty_and_bad_elements_as_defaults()
    {
        Assert.Empty(Read<TableSnapshot>("""{"pi": "nobody"}""").Players);
        Assert.Empty(Read<TableSnapshot>("""{"pi": null}""").Players);
        // The 7 isn't an object, yet it keeps its place as a default player, so the list has two
        // entries and later positions don't shift. Card elements that aren't texts are kept as
        // their JSON text.
        var snapshot = Read<TableSnapshot>("""{"pi": [7, {"_id": "a", "si": "1", "cards": ["l-1", 5, {"x":1}]}], "thc": {"a": 1}}""");
        Assert.Equal(2, snapshot.Players.Count);
        Assert.Equal(-1, snapshot.Players[0].Seat);
        Assert.Equal(("a", 1), (snapshot.Players[1].Id, snapshot.Players[1].Seat));
        Assert.Equal(new[] { "l-1", "5", """{"x":1}""" }, snapshot.Players[1].Cards);
        // "thc" holds an object where a list belongs, so the pile reads as empty.
        Assert.Empty(snapshot.OpenPile);
    }

    [Fact]
    public void Optional_fields_tell_absent_from_present()
    {
        var left = Read<PlayerLeft>("""{"ap": "2"}""");
        // Null here means that the field wasn't sent; a caller must test for it before use.
        Assert.Null(left.UserId);
        Assert.Equal(2, left.ActivePlayers);
        Assert.Null(Read<TurnStarted>("""{"nt": 1}""").KnockCount);
        // "w" is null in the first entry and still marks a winner, because presence alone decides.
        // The second entry lacks the key and so is no winner.
        var result = Read<WinnerDeclared>("""{"pi": [{"si": 0, "w": null}, {"si": 1, "chips": 40}]}""");
        Assert.True(result.Players[0].IsWinner);
        Assert.Null(result.Players[0].Chips);
        Assert.False(result.Players[1].IsWinner);
        Assert.Equal(40, result.Players[1].Chips);
    }

    [Fact]
    public void Chips_spelled_with_a_capital_win_over_the_lower_case_field()
    {
        // With both spellings present the capital one gives 2; the lower-case field serves when it
        // stands alone.
        var seat = Read<PlayerJoined>("""{"chips": 1, "Chips": 2}""");
        Assert.Equal(2, seat.Chips);
        Assert.Equal(1, Read<PlayerJoined>("""{"chips": 1}""").Chips);
    }

    /// <summary>
    /// The last case is an empty body, which must behave like the wrong shapes: defaults, with
    /// "classic" as the game type, and no exception.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("")]
    public void A_body_that_is_not_an_object_reads_as_the_defaults(string data)
    {
        var snapshot = Read<TableSnapshot>(data);
        Assert.Equal(("classic", 0, ""), (snapshot.GameType, snapshot.Players.Count, snapshot.TableId));
    }

    [Fact]
    public void A_list_body_reads_from_the_bare_array()
    {
        // The message's data is the array itself, not an object with a list field. The stray 3
        // stays as an item with an empty Id, and a body that isn't an array gives no items.
        var top = Read<TopDashboardUsers>("""[{"_id": "a", "pp": "p"}, 3]""");
        Assert.Equal(new[] { "a", "" }, top.Items.Select(u => u.Id));
        Assert.Empty(Read<TopDashboardUsers>("""{"not": "an array"}""").Items);
    }

    [Fact]
    public void Reading_from_a_tree_gives_the_same_record()
    {
        var node = JsonNode.Parse("""{"si": "3", "c": "k-12"}""");
        // Compares the whole record by value, so a field filled by mistake would show as well.
        Assert.Equal(new DrewFromPile { Seat = 3, Card = "k-12" }, MessageCatalog.ServerMessage<DrewFromPile>().Read(node));
    }
}
