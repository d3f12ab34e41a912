/*
 * Checks that IsMasked accepts the masked code but neither "l-1" nor null.
 */
namespace Tonk.Protocol.Tests;

public class CardCodeTests
{
    [Fact]
    public void Only_the_masked_code_is_masked()
    {
        Assert.True(CardCode.IsMasked(CardCode.Masked));
        Assert.False(CardCode.IsMasked("l-1"));
        Assert.False(CardCode.IsMasked(null));
    }
}
