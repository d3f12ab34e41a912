/*
 * Tests the reading of colour markup in text: splitting it into runs, stripping it and parsing a
 * single colour. The cases go through Show, which turns the runs into one string that is easy to
 * compare.
 */
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    private static string Show(string markup) =>
        string.Join("|", RichText.Parse(markup).Select(r => r.Color is { } c ? $"{r.Text}@{c.R},{c.G},{c.B},{c.A}" : r.Text));

    /// <summary>
    /// Closing a tag returns to the colour around it, and an unclosed one lasts to the end. Unknown
    /// tags and colours stay as text, but a stray closing tag is dropped and still splits the run.
    /// In eight-digit colours the last pair is alpha: 80 hex is 128.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>- </color>5", "- @255,0,0,255|5")]
    [InlineData("<color=yellow>Tonk!", "Tonk!@255,255,0,255")]
    [InlineData("<color=black>Level: </color>7", "Level: @0,0,0,255|7")]
    [InlineData("<color=#1A2B3C>x</color>", "x@26,43,60,255")]
    [InlineData("<color=#FF000080>half</color>", "half@255,0,0,128")]
    [InlineData("<color=\"blue\">q</color>", "q@0,0,255,255")]
    [InlineData("<b>bold</b> text", "bold text")]
    [InlineData("a <color=red>b <color=green>c</color> d</color> e", "a |b @255,0,0,255|c@0,128,0,255| d@255,0,0,255| e")]
    [InlineData("5 < 6 and <unknown> tag", "5 < 6 and <unknown> tag")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x")]
    [InlineData("extra </color> close", "extra | close")]
    [InlineData("<color=red>", "")]
    public void Markup_is_read_into_coloured_runs(string markup, string expected)
    {
        Assert.Equal(expected, Show(markup));
    }

    [Fact]
    public void Strip_removes_markup_only()
    {
        Assert.Equal("[SocketIO] SEND : GT", RichText.Strip("<color=blue>[SocketIO] SEND : </color>GT"));
        // Three-digit colours double each digit, so a becomes AA.
        Assert.True(RichText.TryColor("#abc", out var c));
        Assert.Equal(new Color(0xAA, 0xBB, 0xCC), c);
    }
}
