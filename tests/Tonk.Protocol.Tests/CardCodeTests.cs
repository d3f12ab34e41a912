using Tonk.Protocol;

namespace Tonk.Protocol.Tests;

public class CardCodeTests
{
    [Theory]
    [InlineData("l-1", Suit.Spades, 1)]
    [InlineData("k-10", Suit.Hearts, 10)]
    [InlineData("c-12", Suit.Clubs, 12)]
    [InlineData("f-13", Suit.Diamonds, 13)]
    public void Parses_and_formats(string text, Suit suit, int rank)
    {
        var card = CardCode.Parse(text);
        Assert.Equal(new CardCode(suit, rank), card);
        Assert.Equal(text, card.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("x-0")]
    [InlineData("l-0")]
    [InlineData("l-14")]
    [InlineData("l-01")]
    [InlineData("L-1")]
    [InlineData("l1")]
    [InlineData("l--1")]
    [InlineData("l-+1")]
    [InlineData("l-1 ")]
    public void Refuses_malformed_codes(string? text)
    {
        Assert.False(CardCode.TryParse(text, out _));
    }

    [Fact]
    public void Masked_code_is_not_a_card_and_the_deck_has_52_distinct_codes()
    {
        Assert.True(CardCode.IsMasked(CardCode.Masked));
        Assert.False(CardCode.TryParse(CardCode.Masked, out _));
        var codes = CardCode.FullDeck.Select(c => c.ToString()).ToHashSet();
        Assert.Equal(52, codes.Count);
        Assert.All(codes, c => Assert.True(CardCode.TryParse(c, out _)));
    }
}
