/*
 * Pins down how card codes are parsed, how runs and same-rank groups are recognised and collected,
 * how hands are sorted and how cards leave the stock. Hand turns codes into cards, and Names and
 * Groups turn results back into text with " | " between groups, so one string comparison covers
 * both membership and order.
 */
using Tonk.Rules.Cards;
using Tonk.Client.Table.Cards;

namespace Tonk.Client.Tests.Cards;

public class CardRulesTests
{
    private static List<CARD> Hand(params string[] codes) => codes.Select(c => new CARD(c)).ToList();
    private static string Names(IEnumerable<CARD> cards) => string.Join(" ", cards.Select(c => c.card_name));
    private static string Groups(List<List<CARD>> groups) => string.Join(" | ", groups.Select(Names));

    /// <summary>
    /// The letter gives the suit and the number the rank. Value follows the rank up to 10 and stays
    /// there, so l-13 has rank 13 but value 10, while the ace c-1 counts 1. Deadwood starts out
    /// equal to the value.
    /// </summary>
    [Theory]
    [InlineData("f-12", Suit.Diamonds, 12, 10)]
    [InlineData("k-7", Suit.Hearts, 7, 7)]
    [InlineData("c-1", Suit.Clubs, 1, 1)]
    [InlineData("l-10", Suit.Spades, 10, 10)]
    [InlineData("l-13", Suit.Spades, 13, 10)]
    public void A_code_becomes_a_card(string code, Suit suit, int rank, int value)
    {
        var card = new CARD(code);
        Assert.Equal((code, suit, rank, value, value), (card.card_name, card.card_type, card.card_rank, card.card_value, card.deadwoodValue));
    }

    [Fact]
    public void A_new_card_is_blank() =>
        Assert.Equal((null as string, Suit.Spades, 0, 0), (new CARD().card_name, new CARD().card_type, new CARD().card_rank, new CARD().card_value));

    /// <summary>
    /// Two neighbouring cards of one suit already pass; a single card, a repeated rank or an empty
    /// hand does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "k-5" }, false)]
    [InlineData(new[] { "k-5", "k-6" }, true)]
    [InlineData(new[] { "k-1", "k-2", "k-3" }, true)]
    [InlineData(new[] { "k-12", "k-13", "k-1" }, false)]  // ranks never wrap
    [InlineData(new[] { "k-5", "k-6", "c-7" }, false)]
    [InlineData(new[] { "k-5", "k-5" }, false)]
    [InlineData(new string[0], false)]
    public void Run_test(string[] codes, bool valid) => Assert.Equal(valid, new RobotMove().isValidSequence(Hand(codes)));

    /// <summary>
    /// The check reorders the list it is given, so a caller that needs the old order has to pass a
    /// copy.
    /// </summary>
    [Fact]
    public void Run_test_sorts_its_argument()
    {
        var list = Hand("k-7", "k-5", "k-6");
        Assert.True(new RobotMove().isValidSequence(list));
        Assert.Equal("k-5 k-6 k-7", Names(list));
    }

    [Theory]
    [InlineData(new[] { "k-5" }, false)]
    [InlineData(new[] { "k-5", "c-5" }, true)]
    [InlineData(new[] { "k-5", "c-5", "l-5", "f-5" }, true)]
    [InlineData(new[] { "k-5", "c-5", "l-6" }, false)]
    public void Set_test(string[] codes, bool valid) => Assert.Equal(valid, new RobotMove().isValidTrios(Hand(codes)));

    /// <summary>
    /// Collecting runs is stricter than isValidSequence: k-2 k-3 passes there as a pair, but here a
    /// run needs three cards, so that hand yields nothing. The hand itself must keep its order,
    /// hence the comparison with before.
    /// </summary>
    [Theory]
    [InlineData(new[] { "k-8", "k-2", "k-3", "k-4", "k-6", "k-7" }, "k-2 k-3 k-4 | k-6 k-7 k-8")]
    [InlineData(new[] { "k-2", "k-3", "k-5", "k-6" }, "")]
    [InlineData(new[] { "k-2", "c-3", "f-4" }, "")]
    [InlineData(new[] { "l-3", "l-4", "l-5", "c-9", "c-10", "c-11", "c-12" }, "c-9 c-10 c-11 c-12 | l-3 l-4 l-5")]
    [InlineData(new[] { "f-1", "f-2", "f-3", "k-11", "k-12", "k-13", "l-1" }, "f-1 f-2 f-3 | k-11 k-12 k-13")]
    public void Runs_in_a_hand(string[] codes, string expected)
    {
        var hand = Hand(codes);
        var before = Names(hand);
        Assert.Equal(expected, Groups(new RobotMove().PureSequeces(hand)));
        Assert.Equal(before, Names(hand));
    }

    /// <summary>
    /// Two cards of a rank are enough for a group, and single cards such as l-12 are dropped.
    /// Groups come out by rising rank, and k-3 l-3 comes back with the spade first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "k-9", "k-4", "c-9", "l-12", "c-4", "f-9" }, "k-4 c-4 | k-9 c-9 f-9")]
    [InlineData(new[] { "k-1", "k-2", "k-3" }, "")]
    [InlineData(new[] { "k-1" }, "")]
    [InlineData(new[] { "k-3", "l-3" }, "l-3 k-3")]
    [InlineData(new[] { "k-3", "l-5", "c-5", "f-5", "l-3" }, "l-3 k-3 | l-5 c-5 f-5")]
    public void Same_rank_groups(string[] codes, string expected)
    {
        var robot = new RobotMove();
        var result = robot.Trios(Hand(codes));
        Assert.Equal(expected, Groups(result));
        // The returned list is the very object kept in _List, so changing one changes the other.
        Assert.Same(result, robot._List);
    }

    /// <summary>
    /// SortByValueColor puts suit first (l, k, c, f) and rank second; SortbyValue puts rank first.
    /// Both reorder the list they receive and return that same list.
    /// </summary>
    [Fact]
    public void Sorts_order_in_place()
    {
        var hand = Hand("f-2", "l-9", "k-2", "c-1", "l-2");
        Assert.Same(hand, CardSorts.SortByValueColor(hand));
        Assert.Equal("l-2 l-9 k-2 c-1 f-2", Names(hand));
        Assert.Same(hand, CardSorts.SortbyValue(hand));
        Assert.Equal("c-1 l-2 k-2 f-2 l-9", Names(hand));
    }

    [Fact]
    public void Stock_gives_each_card_once()
    {
        var log = new List<string>();
        var stock = CardStock.Build(Deck.Standard().Select(c => (c.Code, (Engine.Assets.Sprite?)null)));
        Assert.Equal(52, stock.Count);
        var card = CardStock.Take(stock, "c-7", log.Add);
        Assert.Equal(("c-7", 51), (card.card_name, stock.Count));
        // Taking c-7 a second time does not throw: it logs the code, returns a blank card with a
        // null name and leaves the stock at 51.
        var again = CardStock.Take(stock, "c-7", log.Add);
        Assert.Equal((null as string, 0, 51), (again.card_name, again.deadwoodValue, stock.Count));
        Assert.Equal(new[] { "================CARD NOT FOUNDc-7" }, log);
        Assert.Equal(52, CardStock.Build(Deck.Standard().Select(c => (c.Code, (Engine.Assets.Sprite?)null))).Count);
    }
}
