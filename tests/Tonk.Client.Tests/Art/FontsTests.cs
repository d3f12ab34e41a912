/*
 * Checks that the two shipped faces are each loaded once and kept, hold a glyph for the four suit
 * symbols, and that bold measures wider than regular at one size.
 */
using Tonk.Client.Art;

namespace Tonk.Client.Tests.Art;

public class FontsTests
{
    [Fact]
    public void Shipped_faces_load_once_and_carry_the_suit_symbols()
    {
        Assert.Same(Fonts.Regular, Fonts.Regular);
        Assert.NotSame(Fonts.Regular, Fonts.Bold);
        foreach (var font in new[] { Fonts.Regular, Fonts.Bold })
            foreach (var suit in "♠♥♣♦")
                Assert.True(font.AtSize(24).TryGetGlyph(suit, out _), $"{font.Name} lacks {suit}");
        Assert.True(Fonts.Bold.AtSize(30).Measure("TONK OUT!") > Fonts.Regular.AtSize(30).Measure("TONK OUT!"));
    }
}
