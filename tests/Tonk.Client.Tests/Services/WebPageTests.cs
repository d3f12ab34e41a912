/*
 * Checks how a page's HTML and address become something the client can show. PageBlocks.Parse
 * turns markup into a flat list of typed blocks, resolving picture paths against the page's own
 * address, and PageAddress decides which remote or packaged addresses may load and in what form.
 * The tests call these static methods directly and compare the exact text or address that comes
 * back. The packaged-page test also works on disk, inside a temporary folder that it removes
 * again.
 */
using Tonk.Client.Services.WebView;

namespace Tonk.Client.Tests.Services;

public class WebPageTests
{
    [Fact]
    public void Headings_paragraphs_lists_marks_and_pictures_become_blocks_and_scripts_are_dropped()
    {
        var blocks = PageBlocks.Parse("""
            <html><body><h1>Rules</h1><script>alert(1)</script>
            <p>Draw <b>one</b> card,
               <i>then</i> <a href="/x">throw</a>.</p><p>one<br>two</p>
            <ul><li>first</li><li>second</li></ul><ol><li>one</li></ol>
            <img src="/pic.png" alt="table"><div>plain &lt;b&gt; text</div></body></html>
            """, new Uri("http://host/rules/fennimar"));
        Assert.Equal(new[] { BlockKind.Heading, BlockKind.Paragraph, BlockKind.Paragraph, BlockKind.Bullet, BlockKind.Bullet, BlockKind.Numbered, BlockKind.Image, BlockKind.Paragraph },
            blocks.Select(b => b.Kind));
        Assert.Equal(1, blocks[0].Level);
        // The line break and indentation after "card," shrink to one space, and the link keeps its
        // text and colour but loses its target.
        Assert.Equal($"Draw <color={PageBlocks.BoldColor}>one</color> card, <color={PageBlocks.ItalicColor}>then</color> <color={PageBlocks.LinkColor}>throw</color>.", blocks[1].Text);
        Assert.Equal("one\ntwo", blocks[2].Text);
        // The path starts with a slash, so it resolves from the host and drops /rules/fennimar.
        Assert.Equal("http://host/pic.png", blocks[6].Source);
        // Escaped brackets come out as look-alike characters, which keeps them apart from the
        // color tags the same Text carries.
        Assert.Equal("plain ‹b› text", blocks[7].Text);
        Assert.DoesNotContain(blocks, b => b.Text.Contains("alert"));
    }

    [Fact]
    public void A_huge_page_is_cut_with_a_notice()
    {
        var html = "<body>" + string.Concat(Enumerable.Repeat("<p>line of text</p>", 5000)) + "</body>";
        var blocks = PageBlocks.Parse(html);
        // The extra one is the closing notice, so a cut page holds MaxBlocks blocks of content and
        // then TooLong.
        Assert.Equal(PageBlocks.MaxBlocks + 1, blocks.Count);
        Assert.Equal(PageBlocks.TooLong, blocks[^1].Text);
    }

    /// <summary>
    /// The refused rows are near misses: "httpx" merely begins with http, and "http:relative" has
    /// the scheme but no host. Their null means ForLoad is not called.
    /// </summary>
    [Theory]
    [InlineData("http://host/my rules page.html", true, "http://host/my%20rules%20page.html")]
    [InlineData("https://host/a", true, "https://host/a")]
    [InlineData("httpx://host/a", false, null)]
    [InlineData("http:relative", false, null)]
    public void Remote_addresses_load_with_spaces_escaped_and_only_over_http(string url, bool allowed, string? loaded)
    {
        Assert.Equal(allowed, PageAddress.IsAllowedRemote(url));
        if (loaded is not null) Assert.Equal(loaded, PageAddress.ForLoad(url));
    }

    [Theory]
    [InlineData("a.html", true)]
    [InlineData("../a.html", false)]
    [InlineData("/etc/a.html", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Packaged_pages_are_plain_names(string name, bool allowed) => Assert.Equal(allowed, PageAddress.IsAllowedPackaged(name));

    [Fact]
    public void A_packaged_page_copies_its_picture_script_and_page_in_that_order_then_shows_the_copy()
    {
        var root = Path.Combine(Path.GetTempPath(), "tonk-pages-" + Guid.NewGuid().ToString("N"));
        var src = Path.Combine(root, "src");
        var dst = Path.Combine(root, "my data");
        Directory.CreateDirectory(src);
        try
        {
            // Each file holds its own extension as text, and all three share the base name "a", by
            // which the copy finds them.
            foreach (var ext in new[] { ".jpg", ".js", ".html" }) File.WriteAllText(Path.Combine(src, "a" + ext), ext);
            var order = new List<string>();
            var address = PageAddress.CopyPackaged("a.html", src, dst, order.Add);
            Assert.Equal(new[] { "a.jpg", "a.js", "a.html" }, order);
            Assert.Equal("file://" + Path.Combine(dst, "a.html").Replace(" ", "%20"), address);
            // The earlier copy of a.js still stands in dst, yet its absence from src must stop the
            // run: the picture is copied, the script fails, the page is never reached and the
            // result is null.
            File.Delete(Path.Combine(src, "a.js"));
            order.Clear();
            Assert.Null(PageAddress.CopyPackaged("a.html", src, dst, order.Add));
            Assert.Equal(new[] { "a.jpg" }, order);
        }
        finally { Directory.Delete(root, true); }
    }
}
