/*
 * Checks card codes and the meld rules the rounds are built on. A code is a suit letter, a dash
 * and a rank from 1 to 13; TryParse and Code must be exact inverses, so each card has one
 * spelling. Melds.Classify judges a whole group of cards, and Melds.Extends judges one card
 * against a meld whose kind is already known.
 */
using Tonk.Rules.Cards;
using static Tonk.Rules.Tests.Decks;

namespace Tonk.Rules.Tests;

public class CardAndMeldTests
{
    /// <summary>
    /// Rank and value part ways above 10: f-12 has rank 12 but counts 10.
    /// </summary>
    [Theory]
    [InlineData("l-1", Suit.Spades, 1, 1)]
    [InlineData("k-7", Suit.Hearts, 7, 7)]
    [InlineData("c-10", Suit.Clubs, 10, 10)]
    [InlineData("f-12", Suit.Diamonds, 12, 10)]
    public void Codes_parse_to_suit_rank_and_value_and_print_back(string code, Suit suit, int rank, int value)
    {
        Assert.True(Card.TryParse(code, out var card));
        Assert.Equal(suit, card!.Value.Suit);
        Assert.Equal(rank, card.Value.Rank);
        Assert.Equal(value, card.Value.Value);
        Assert.Equal(code, card.Value.Code);
    }

    /// <summary>
    /// Spellings such as l-01 and l-+1 would pass a lenient number parser, but they would print
    /// back as l-1 and break the round trip.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("x-0")]
    [InlineData("l-0")]
    [InlineData("l-14")]
    [InlineData("l-01")]
    [InlineData("l1")]
    [InlineData("z-3")]
    [InlineData("l-1x")]
    [InlineData("L-1")]
    [InlineData("l--1")]
    [InlineData("l-+1")]
    public void Bad_codes_are_rejected(string? code) => Assert.False(Card.TryParse(code, out _));

    [Fact]
    public void Every_card_has_a_distinct_code()
    {
        var codes = Deck.Standard().Select(c => c.Code).ToArray();
        Assert.Equal(52, codes.Distinct().Count());
        // Parsing back every code shows that TryParse accepts the whole deck, not just the samples
        // above.
        Assert.All(codes, c => Assert.True(Card.TryParse(c, out var back) && back.Value.Code == c));
    }

    /// <summary>
    /// Input order doesn't matter: k-7, k-5, k-6 is a run. Both kinds need at least three different
    /// cards.
    /// </summary>
    [Theory]
    [InlineData(MeldKind.Run, "l-1", "l-2", "l-3")]
    [InlineData(MeldKind.Run, "k-7", "k-5", "k-6")]
    [InlineData(MeldKind.Run, "c-10", "c-11", "c-12", "c-13")]
    [InlineData(MeldKind.None, "l-12", "l-13", "l-1")] // ace is low only
    [InlineData(MeldKind.None, "l-5", "l-6", "k-7")]
    [InlineData(MeldKind.None, "l-5", "l-7", "l-8")]
    [InlineData(MeldKind.None, "l-5", "l-6")]
    [InlineData(MeldKind.Set, "l-9", "k-9", "c-9")]
    [InlineData(MeldKind.Set, "l-9", "k-9", "c-9", "f-9")]
    [InlineData(MeldKind.None, "l-5", "k-5", "c-6")]
    [InlineData(MeldKind.None, "l-5", "l-5", "k-5")] // the same card twice is no meld
    public void Classify_recognises_runs_and_sets(MeldKind expected, params string[] codes) =>
        Assert.Equal(expected, Melds.Classify(Cs(codes)));

    /// <summary>
    /// A run takes a card of its own suit at either end: l-4 to l-6 accepts l-3 or l-7, but not
    /// l-8, which leaves a gap. Nothing follows a 13, so l-1 is refused there.
    /// </summary>
    [Theory]
    [InlineData(MeldKind.Run, "l-4 l-5 l-6", "l-3", true)]
    [InlineData(MeldKind.Run, "l-4 l-5 l-6", "l-7", true)]
    [InlineData(MeldKind.Run, "l-4 l-5 l-6", "l-8", false)]
    [InlineData(MeldKind.Run, "l-4 l-5 l-6", "k-7", false)]
    [InlineData(MeldKind.Run, "l-11 l-12 l-13", "l-1", false)]
    [InlineData(MeldKind.Set, "l-9 k-9 c-9", "f-9", true)]
    [InlineData(MeldKind.Set, "l-9 k-9 c-9", "f-8", false)]
    public void Extends_checks_a_hit(MeldKind kind, string meld, string card, bool fits) =>
        Assert.Equal(fits, Melds.Extends(kind, Cs(meld.Split(' ')), C(card)));
}
