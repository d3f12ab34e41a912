/*
 * Shows the generated art in two ways: BuildCards sets the cards out in a fixed grid, and
 * BuildOthers groups the remaining pictures by folder in a scrolling list. Both draw through
 * Picture, which finds art by its key and puts a grey box where there is none. The part of a key
 * before the first slash decides its group.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Tonk.Client.Art;

namespace Tonk.Desktop.Gallery;

/// <summary>The generated pictures: the 52 cards with the back on one page, every other folder on another.</summary>
internal static class PicturesPage
{
    public static void BuildCards(Node page, GalleryKit kit, ArtSet art)
    {
        // Suits in sort order: spades, hearts, clubs, diamonds.
        var suits = new[] { 'l', 'k', 'c', 'f' };
        var card = new Vector2(82, 115);
        const float gap = 6;
        // Centre of the first card, at (-571, 231.5). Columns are 88 apart and rows 145, which
        // leaves 30 under a card for its label; the shift of 40 to the left makes room for the
        // back.
        var origin = new Vector2(-6.5f * (card.X + gap) + card.X / 2 - 40, 1.5f * (card.Y + 30) + 14);
        for (int s = 0; s < suits.Length; s++)
            for (int rank = 1; rank <= 13; rank++)
            {
                var key = $"Cards/{suits[s]}-{rank}";
                var at = origin + new Vector2((rank - 1) * (card.X + gap), -s * (card.Y + 30));
                Picture(page, art, key, at, card);
                GalleryKit.Label(page, key["Cards/".Length..], at + new Vector2(0, -card.Y / 2 - 11), new Vector2(card.X, 18), 14, GalleryKit.Muted);
            }
        // One column past the last rank plus 14, at x 587, and 1.5 rows down at y 14, midway
        // between the second and third suits.
        var back = new Vector2(origin.X + 13 * (card.X + gap) + 14, origin.Y - 1.5f * (card.Y + 30));
        Picture(page, art, "Cards/back", back, card * 1.1f);
        GalleryKit.Label(page, "back", back + new Vector2(0, -card.Y * 0.55f - 12), new Vector2(card.X, 18), 14, GalleryKit.Muted);
    }

    public static void BuildOthers(Node page, GalleryKit kit, ArtSet art)
    {
        // Folders appear in the order in which their first key turns up; the cards are left out
        // because they have their own page.
        var folders = art.Keys.Select(FolderOf).Where(f => f != "Cards").Distinct().ToList();
        var view = GalleryKit.Child(page, "Pictures", new Vector2(0, -4), new Vector2(1220, 600));
        kit.Box(view, "Back", Vector2.Zero, view.Size, GalleryKit.Panel).Node.StretchToParent();
        var list = view.Add<ScrollList>();
        var layout = list.Content.Add<VerticalLayout>();
        layout.Padding = Padding.All(12);
        layout.Spacing = 10;
        layout.FitToContent = true;
        // The height starts at 0 because FitToContent leaves it to the layout, which also places
        // the rows; that is why they are given a zero position.
        list.Content.Size = new Vector2(view.Size.X, 0);
        // With nothing to list, a message takes the place of the rows and no scrollbar is made.
        if (folders.Count == 0)
        {
            GalleryKit.Label(list.Content, "No other pictures yet", Vector2.Zero, new Vector2(1180, 40), 22, GalleryKit.Muted);
            return;
        }
        const int perRow = 10;
        var cell = new Vector2(112, 112);
        foreach (var folder in folders)
        {
            var keys = art.Keys.Where(k => FolderOf(k) == folder).ToList();
            GalleryKit.Label(list.Content, $"{folder} ({keys.Count})", Vector2.Zero, new Vector2(1180, 30), 20, GalleryKit.Caption, AlignX.Left, bold: true);
            // Cuts a folder's keys into rows of ten, the last one shorter if need be: 23 keys give
            // rows of 10, 10 and 3.
            for (int start = 0; start < keys.Count; start += perRow)
            {
                var row = GalleryKit.Child(list.Content, folder + " row", Vector2.Zero, new Vector2(1180, cell.Y + 22));
                for (int i = start; i < Math.Min(keys.Count, start + perRow); i++)
                {
                    // Pictures run from the left edge of the 1180-wide row: the first centre is
                    // -590 + 56 = -534 and the tenth 528. Lifting them by 10 leaves room for the
                    // name below.
                    var at = new Vector2(-590 + cell.X / 2 + (i - start) * (cell.X + 6), 10);
                    Picture(row, art, keys[i], at, cell - new Vector2(8, 8));
                    var name = GalleryKit.Label(row, keys[i][(folder.Length + 1)..], at + new Vector2(0, -cell.Y / 2 - 4), new Vector2(cell.X, 18), 13, GalleryKit.Muted);
                    name.BestFit = true;
                    name.MinFontSize = 9;
                }
            }
        }
        var barTrack = kit.Box(page, "Scrollbar", new Vector2(622, -4), new Vector2(14, 600), GalleryKit.Track).Node;
        var bar = barTrack.Add<Scrollbar>();
        bar.Handle = kit.Box(barTrack, "Handle", Vector2.Zero, new Vector2(14, 80), GalleryKit.Muted).Node;
        list.Scrollbar = bar;
    }

    /// <summary>
    /// Takes the text before the first slash, so "Cards/back" gives "Cards"; a key with no slash
    /// goes under "Other".
    /// </summary>
    private static string FolderOf(string key)
    {
        int slash = key.IndexOf('/');
        return slash < 0 ? "Other" : key[..slash];
    }

    /// <summary>A picture fitted into a box, keeping its shape; a grey box when it does not exist (yet).</summary>
    private static void Picture(Node parent, ArtSet art, string key, Vector2 at, Vector2 box)
    {
        var image = GalleryKit.Child(parent, key, at, box).Add<Image>();
        if (art.TryGet(key, out var texture))
        {
            // Prefers the sprite the game's assets hold under this key and wraps the texture
            // itself only when there is none.
            image.Sprite = parent.Game.Assets.GetSprite(key) ?? Sprite.FromTexture(texture, key);
            image.PreserveAspect = true;
        }
        else
        {
            image.Color = new Engine.Graphics.Color(90, 90, 96);
        }
    }
}
