/*
 * Draws a parsed page into an empty holder node. Build first adds the white background, clipping,
 * scroll list and vertical layout to the holder, then one child per block, and places them all
 * with a single layout pass at the end. Pictures start as grey frames of fixed size that the
 * view's LoadPicture fills in later, so a slow picture does not move the text.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Art;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Services.WebView;

/// <summary>Lays page blocks out top to bottom in a scroll list, like a plain page on white.</summary>
internal static class PageViewBuilder
{
    private static readonly Color Ink = new(30, 30, 30);

    public static void Build(WebViewUI view, Node holder, IReadOnlyList<PageBlock> blocks)
    {
        holder.Add<Image>().Color = Color.White;
        holder.ClipsChildren = true;
        var scroll = holder.Add<ScrollList>();
        scroll.Content.StretchWidthToParent();
        var layout = scroll.Content.Add<VerticalLayout>();
        layout.Spacing = 10;
        layout.Padding = new Padding(40, 24, 40, 40);
        layout.FitToContent = true;
        layout.AlignX = AlignX.Left;
        // A holder without a width yet falls back on the view's ContentWidth. The 80 added there
        // cancels the 80 taken off for the side margins, so 1160 gives 1160, and the result is at
        // least 200.
        float w = MathF.Max(200, (holder.Width > 0 ? holder.Width : view.ContentWidth + 80) - 80);
        int i = 0;
        foreach (var b in blocks)
        {
            i++;
            if (b.Kind == BlockKind.Image)
            {
                var pic = UiKit.Panel(scroll.Content, "Image" + i, new Vector2(360, 220), new Color(230, 230, 230));
                pic.PreserveAspect = true;
                pic.Node.HitTarget = false;
                view.LoadPicture(pic, b.Source);
                continue;
            }
            var (size, bold, prefix, color) = b.Kind switch
            {
                BlockKind.Heading => (b.Level <= 1 ? 40f : b.Level == 2 ? 32f : 28f, true, "", new Color(20, 60, 40)),
                BlockKind.Bullet => (26f, false, "•  ", Ink),
                BlockKind.Numbered => (26f, false, b.Level + ".  ", Ink),
                BlockKind.Notice => (24f, true, "", new Color(170, 40, 30)),
                _ => (26f, false, "", Ink),
            };
            var node = scroll.Content.AddChild("Block" + i);
            node.BlocksPointer = false;
            float indent = b.Kind is BlockKind.Bullet or BlockKind.Numbered ? 30 : 0;
            // The height of 10 is provisional. The width has to be set first, because the wrapped
            // text's PreferredHeight, read below, depends on it.
            node.Size = new Vector2(w - indent, 10);
            var t = node.Add<Text>();
            t.Font = bold ? Fonts.Bold : Fonts.Regular;
            t.FontSize = size;
            t.Color = color;
            t.AlignX = AlignX.Left;
            // A heading after other text gets its room above it, so it sits with the text it introduces.
            bool headingAfterText = b.Kind == BlockKind.Heading && i > 1;
            t.AlignY = headingAfterText ? AlignY.Bottom : AlignY.Top;
            t.Wrap = true;
            t.Content = prefix + b.Text;
            // The 18 extra units fall above a heading because its text is aligned to the bottom.
            node.Size = new Vector2(w - indent, t.PreferredHeight + (headingAfterText ? 18 : 2));
        }
        layout.Apply();
    }
}
