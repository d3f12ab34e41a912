/*
 * Flattens an HTML document into a list of drawable blocks, in reading order. Parse owns the list
 * and the character count, and its local Add is the one gate that Walk, AddText and AddImage
 * deliver through, so the size limits are kept in one place. Text goes through Inline, which adds
 * colour markup, and then Collapse, which tidies white space. No state outlives a call, so Parse
 * can run on a worker thread.
 */
using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Tonk.Client.Services.WebView;

public enum BlockKind { Heading, Paragraph, Bullet, Numbered, Image, Notice }

/// <summary>One laid-out piece of a page: a heading, a paragraph, a list item or a picture.</summary>
public sealed record PageBlock(BlockKind Kind, string Text, int Level = 0, string Source = "", IReadOnlyList<string>? Links = null);

/// <summary>
/// Turns HTML into blocks the panel can draw: headings, paragraphs, list items with bold, italic and
/// links marked in colour, and pictures. Scripts and styles are dropped, never run. Big pages are cut.
/// </summary>
public static class PageBlocks
{
    public const int MaxBlocks = 300;
    /// <summary>
    /// Counts the block text with its colour markup: a bold "hi" costs 25 characters, 15 for the
    /// opening tag, 2 for the word and 8 for the closing tag.
    /// </summary>
    public const int MaxChars = 40_000;
    public const string TooLong = "page too long";

    public const string BoldColor = "#3A1E08", ItalicColor = "#5A6A7A", LinkColor = "#1F5FBF";

    /// <summary>Page text beyond this is not even parsed; what is shown ends with the notice anyway.</summary>
    public const int MaxHtmlChars = 2_000_000;

    public static List<PageBlock> Parse(string html, Uri? baseAddress = null)
    {
        bool truncated = html.Length > MaxHtmlChars;
        var doc = new HtmlParser().ParseDocument(truncated ? html[..MaxHtmlChars] : html);
        var blocks = new List<PageBlock>();
        int chars = 0;
        bool cut = false;
        // A block that would pass a limit is dropped whole and the notice takes its place, after
        // which cut turns away the rest. With 39,990 characters gathered, a 20-character paragraph
        // ends the page. The list can therefore reach 301 entries, 300 blocks and the notice.
        void Add(PageBlock b)
        {
            if (cut) return;
            if (blocks.Count >= MaxBlocks || chars + b.Text.Length > MaxChars)
            {
                cut = true;
                blocks.Add(new PageBlock(BlockKind.Notice, TooLong));
                return;
            }
            chars += b.Text.Length;
            blocks.Add(b);
        }
        if (doc.Body is { } body) Walk(body, Add, baseAddress);
        // When Add has already cut the page the notice is there, so this adds it just for pages
        // shortened before parsing.
        if (truncated && !cut) blocks.Add(new PageBlock(BlockKind.Notice, TooLong));
        return blocks;
    }

    private static void Walk(IElement element, Action<PageBlock> add, Uri? baseAddress)
    {
        foreach (var child in element.Children)
        {
            switch (child.LocalName)
            {
                case "script" or "style" or "noscript" or "template" or "head":
                    break;
                case "h1" or "h2" or "h3" or "h4" or "h5" or "h6":
                    // The digit in the tag name becomes the level: for "h3", '3' - '0' is 3.
                    AddText(add, BlockKind.Heading, child, child.LocalName[1] - '0');
                    break;
                case "p" or "blockquote" or "pre" or "figcaption" or "dt" or "dd":
                    AddText(add, BlockKind.Paragraph, child);
                    // Inline takes no text from an img, so pictures are collected separately and
                    // come after the paragraph's whole text.
                    foreach (var img in child.QuerySelectorAll("img")) AddImage(add, img, baseAddress);
                    break;
                case "ul" or "ol":
                    // Level carries the item's number here, not a heading depth; the view prints
                    // it for numbered items and ignores it for bullets.
                    foreach (var li in child.Children.Where(c => c.LocalName == "li"))
                        AddText(add, child.LocalName == "ol" ? BlockKind.Numbered : BlockKind.Bullet, li, li.Index() + 1);
                    break;
                case "img":
                    AddImage(add, child, baseAddress);
                    break;
                default:
                    // A container is entered when a direct child is a block, otherwise its whole
                    // text becomes one paragraph. A div holding two p elements gives two blocks,
                    // while a div holding "a" and a bold "b" gives one.
                    if (child.Children.Any(c => IsBlock(c.LocalName))) Walk(child, add, baseAddress);
                    else AddText(add, BlockKind.Paragraph, child);
                    break;
            }
        }
    }

    private static bool IsBlock(string name) => name is "p" or "div" or "section" or "article" or "main" or "header" or "footer"
        or "ul" or "ol" or "img" or "h1" or "h2" or "h3" or "h4" or "h5" or "h6" or "table" or "blockquote" or "pre";

    /// <summary>
    /// Emptiness is tested after collapsing, so an element holding nothing but white space makes no
    /// block and uses up none of the limit.
    /// </summary>
    private static void AddText(Action<PageBlock> add, BlockKind kind, IElement e, int level = 0)
    {
        var links = new List<string>();
        var sb = new StringBuilder();
        Inline(e, sb, links);
        var text = Collapse(sb.ToString());
        if (text.Length > 0) add(new PageBlock(kind, text, level, "", links));
    }

    private static void Inline(INode node, StringBuilder sb, List<string> links)
    {
        foreach (var child in node.ChildNodes)
        {
            // Page text is escaped before any markup is written around it, which leaves the colour
            // tags added below as the sole angle brackets in the result.
            if (child is IText t) { sb.Append(Escape(t.Data)); continue; }
            if (child is not IElement el) continue;
            string? colour = el.LocalName switch
            {
                "b" or "strong" => BoldColor,
                "i" or "em" => ItalicColor,
                "a" => LinkColor,
                _ => null,
            };
            if (el.LocalName is "script" or "style") continue;
            if (el.LocalName == "br") { sb.Append(LineBreak); continue; }
            if (el.LocalName == "a" && el.GetAttribute("href") is { Length: > 0 } href) links.Add(href);
            if (colour is not null) sb.Append("<color=").Append(colour).Append('>');
            Inline(el, sb, links);
            if (colour is not null) sb.Append("</color>");
        }
    }

    private static void AddImage(Action<PageBlock> add, IElement img, Uri? baseAddress)
    {
        var src = img.GetAttribute("src") ?? "";
        if (src.Length == 0) return;
        // A relative source is resolved against the page: "img/a.png" on a page under "/help/"
        // becomes "/help/img/a.png" on the same host. With no base, or when resolving fails, the
        // source stays as written.
        if (baseAddress is not null && Uri.TryCreate(baseAddress, src, out var abs)) src = abs.AbsoluteUri;
        add(new PageBlock(BlockKind.Image, img.GetAttribute("alt") ?? "", 0, src));
    }

    // A <br>, kept apart from the page's own newlines, which are only white space.
    private const char LineBreak = '\u2028';

    // The panel's text takes colour markup, so a page's own angle brackets must not read as tags.
    private static string Escape(string s) => s.Replace("<", "‹").Replace(">", "›");

    private static string Collapse(string s)
    {
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (var c in s)
        {
            // This test must precede the white space test, because U+2028 counts as white space
            // and the break would be lost. Spaces around a break vanish: "a", space, break, space,
            // "b" gives "a", newline, "b".
            if (c == LineBreak) { sb.Append('\n'); space = false; continue; }
            if (char.IsWhiteSpace(c)) { space = true; continue; }
            if (space && sb.Length > 0 && sb[^1] != '\n') sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }
}
