using Tonk.Rules.Cards;
using Tonk.Server.Hosting;
using Tonk.Server.Tables;

namespace Tonk.Server.Tests.Tables;

public class ShuffleTests
{
    [Fact]
    public void The_live_shuffle_puts_every_card_in_every_place_equally_often()
    {
        const int decks = 26_000;
        var standard = Deck.Standard();
        var counts = new int[52, 52]; // card, position
        var source = new ShuffledDeckSource(new CryptoRandomSource());
        for (var n = 0; n < decks; n++)
        {
            var deck = source.NextDeck("T1");
            Assert.Equal(52, deck.Distinct().Count());
            for (var pos = 0; pos < 52; pos++) counts[Array.IndexOf(standard, deck[pos]), pos]++;
        }

        // chi-square of each card's positions against a flat 1/52; 51 degrees of freedom, so a fair shuffle stays
        // far below 120 (p < 1e-6), while a skew such as the classic off-by-one shuffle lands in the thousands
        const double expected = decks / 52.0;
        for (var card = 0; card < 52; card++)
        {
            var chi = 0.0;
            for (var pos = 0; pos < 52; pos++) chi += Math.Pow(counts[card, pos] - expected, 2) / expected;
            Assert.True(chi < 120, $"card {standard[card].Code}: chi-square {chi:F1}");
        }
    }
}
