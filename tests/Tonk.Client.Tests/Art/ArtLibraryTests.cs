/*
 * Generates the client's pictures in code and checks them by key, size and pixel content, without
 * comparing against stored images. GeneratedArt builds the set once and the tests read it through
 * the class fixture, so a test must not alter a texture or it would disturb the others. CardCodes
 * supplies the 52 face codes both as theory data and for building expected keys. Colour checks go
 * through Count, which tests the pixels of a rectangle against a predicate. The registration test
 * also feeds the set into an AssetRegistry, as a client would use it.
 */
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Graphics;
using Engine.Graphics.Imaging;
using Tonk.Client.Art;
using Tonk.Client.Art.Sounds;

namespace Tonk.Client.Tests.Art;

/// <summary>Drawing everything takes a moment, so the tests share one generated set.</summary>
public sealed class GeneratedArt
{
    /// <summary>
    /// The initialiser runs once when the fixture is constructed; a property with "=&gt;" would
    /// draw the whole set again at each access.
    /// </summary>
    public ArtSet Set { get; } = ArtLibrary.Generate();
}

public class ArtLibraryTests(GeneratedArt art) : IClassFixture<GeneratedArt>
{
    private static readonly string[] Suits = ["l", "k", "c", "f"];

    /// <summary>
    /// Yields one-element rows because MemberData requires arrays: "l-1" to "l-13", then the same
    /// for the other suits, 4 x 13 = 52 codes.
    /// </summary>
    public static IEnumerable<object[]> CardCodes() =>
        from s in Suits from r in Enumerable.Range(1, 13) select new object[] { $"{s}-{r}" };

    [Fact]
    public void Every_key_the_screens_use_exists_and_is_a_real_picture()
    {
        var expected = new List<string> { "Cards/back", "UI/spinner", "UI/life_on", "UI/life_off", "UI/chip", "UI/diamond",
            "UI/panel", "UI/felt", "UI/lobby_bg", "UI/card_glow", "UI/hit_marker", "UI/timer_ring", "UI/coin", "UI/dealer", "UI/pot",
            "UI/close", "UI/settings", "UI/back", "UI/star", "UI/trophy", "UI/lock",
            "UI/medal_1", "UI/medal_2", "UI/medal_3", "UI/toggle_on", "UI/toggle_off", "UI/online", "UI/offline", "UI/check",
            "UI/wheel", "UI/wheel_pointer", "UI/glow_rays", "UI/icon", "Results/title_0", "Results/title_1", "Results/title_2", "Results/bg_0", "Results/bg_1", "Results/bg_2" };
        expected.AddRange(CardCodes().Select(c => "Cards/" + c[0]));
        expected.AddRange(Enumerable.Range(0, 12).Select(i => $"Emoji/{i}"));
        expected.AddRange(Enumerable.Range(0, 9).Select(i => $"Avatars/{i}"));
        expected.AddRange(Enumerable.Range(0, 6).Select(i => $"Packs/{i}"));
        expected.AddRange(new[] { "autowin", "spread", "hit", "knock", "tonk", "tonkout", "timeout" }.Select(l => "Labels/" + l));
        foreach (var colour in new[] { "green", "blue", "red", "gold", "grey" })
            expected.AddRange(new[] { $"UI/button_{colour}", $"UI/button_{colour}_pressed" });

        // The missing keys are collected first, so a failure lists them together instead of
        // stopping at the first.
        var missing = expected.Where(k => !art.Set.Contains(k)).ToList();
        Assert.Empty(missing);
        foreach (var key in art.Set.Keys)
        {
            var t = art.Set[key];
            Assert.False(TextureChecks.IsSingleColour(t), $"{key} is blank");
            // A texture is named after the part behind the last slash, so "Cards/l-1" must be
            // called "l-1". With no slash LastIndexOf gives -1 and the slice starts at 0, the
            // whole key.
            Assert.Equal(key[(key.LastIndexOf('/') + 1)..], t.Name);
        }
        Assert.Equal(art.Set.Keys, ArtLibrary.Keys);
        Assert.Equal(art.Set.Keys.Count, art.Set.Keys.Distinct().Count());
    }

    [Fact]
    public void Card_faces_are_all_different_and_card_sized()
    {
        // Hashing the pixels lets 53 pictures be compared in one pass: Add returns false when the
        // same content was seen before.
        var hashes = new HashSet<string>();
        foreach (var code in CardCodes().Select(c => (string)c[0]).Append("back"))
        {
            var t = art.Set["Cards/" + code];
            Assert.Equal((180, 252), (t.Width, t.Height));
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(t.Pixels))), $"Cards/{code} duplicates another card");
        }
        // Rounded corners: the very corner is clear, the middle of the edge is card.
        var ace = art.Set["Cards/l-1"];
        Assert.Equal(0, ace.GetPixel(0, 0).A);
        Assert.Equal(255, ace.GetPixel(90, 1).A);
    }

    /// <summary>
    /// Looks at the printed ink alone. The 40 x 76 corner holds the index, and more than 20
    /// matching pixels are asked for so that a few stray ones do not decide the result. Ranks above
    /// 10 are left out of the check on the whole card, so red in a black court card is allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(CardCodes))]
    public void Red_suits_are_printed_red_and_black_suits_never(string code)
    {
        var t = art.Set["Cards/" + code];
        bool red = code[0] is 'k' or 'f';
        int rank = int.Parse(code[2..]);
        // The corner index of every card carries the suit colour...
        Assert.Equal(red, CountRed(t, 0, 0, 40, 76) > 20);
        // The comparison binds before "!=", so this reads (dark > 20) != red: a black suit needs
        // more than 20 dark pixels and a red suit must have at most 20.
        Assert.True(CountDark(t, 0, 0, 40, 76) > 20 != red, $"{code}: index ink is the wrong colour");
        // ...and a pip card has no red anywhere unless its suit is red.
        if (rank <= 10) Assert.Equal(red, CountRed(t, 0, 0, t.Width, t.Height) > 0);
    }

    [Fact]
    public void Pip_layouts_hold_as_many_pips_as_the_rank_and_mirror_top_to_bottom()
    {
        // Starts at 2 and stops at 10, so neither the ace nor the court cards are held to these
        // layout rules.
        for (int rank = 2; rank <= 10; rank++)
        {
            var pips = CardArt.Layout(rank).ToList();
            Assert.Equal(rank, pips.Count);
            Assert.Equal(pips.Count, pips.Distinct().Count());
            // Every pip has a partner turned half a turn about the centre (the seven's extra pip aside).
            if (rank == 7) continue;
            // Columns run from 0 to 2 and rows from 0 to 1, so half a turn maps (0, 0.25) to (2,
            // 0.75), and a pip at (1, 0.5) is its own partner. The tolerance absorbs float
            // rounding in the rows.
            foreach (var (col, row) in pips)
                Assert.Contains(pips, p => p.Col == 2 - col && Math.Abs(p.Row - (1 - row)) < 1e-4f);
        }
    }

    [Fact]
    public void Store_packs_grow_and_labels_are_wide_badges()
    {
        // Size is measured as the number of pixels that are more than half opaque, and it must
        // rise strictly from pack to pack, so two equal packs fail.
        var covered = Enumerable.Range(0, 6).Select(i => Opaque(art.Set[$"Packs/{i}"])).ToList();
        for (int i = 1; i < covered.Count; i++) Assert.True(covered[i] > covered[i - 1], $"pack {i} is not bigger than pack {i - 1}");
        foreach (var key in art.Set.Keys.Where(k => k.StartsWith("Labels/")))
            Assert.True(art.Set[key].Width > art.Set[key].Height * 1.5, key);
        Assert.True(art.Set["Labels/tonkout"].Width > art.Set["Labels/hit"].Width);
        Assert.Equal(12, art.Set.Folder("Emoji").Count);
        // Folder must return numeric order. Sorted as text, "10" and "11" would come right after
        // "1", and an emoji picked by its index would be the wrong one.
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11" }, art.Set.Folder("Emoji").Select(t => t.Name));
    }

    [Fact]
    public void Register_hands_over_every_picture_and_the_contact_sheet_shows_them()
    {
        var seen = new Dictionary<string, Texture>();
        // Dictionary.Add throws on a repeated key, so handing over the same picture twice fails
        // here before the counts are compared.
        ArtLibrary.Register(art.Set, (k, t) => seen.Add(k, t));
        Assert.Equal(art.Set.Count, seen.Count);
        Assert.Same(art.Set["UI/felt"], seen["UI/felt"]);
        // A border above 0 marks a picture that can be stretched with its edges kept. Pressed
        // buttons need one as well, while a card is drawn whole and has 0.
        Assert.True(ArtLibrary.SliceBorder("UI/panel") > 0 && ArtLibrary.SliceBorder("UI/button_red_pressed") > 0);
        Assert.Equal(0, ArtLibrary.SliceBorder("Cards/l-1"));

        var assets = new AssetRegistry();
        ArtLibrary.Register(assets, art.Set, SoundBank.Generate());
        Assert.Equal("l-1", assets.GetSprite("Cards/l-1")!.Name);
        // The back shares the folder with the faces and is left out, which leaves 4 x 13.
        Assert.Equal(52, assets.GetSprites("Cards").Count(s => s.Name != "back"));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString()), assets.GetSprites("Emoji").Select(s => s.Name));
        Assert.True(assets.GetSprite("UI/panel")!.HasBorders);
        Assert.False(assets.GetSprite("UI/felt")!.HasBorders);
        Assert.Same(Fonts.Regular, assets.DefaultFont);
        Assert.NotNull(assets.GetClip("deal"));

        var sheet = ArtLibrary.ContactSheet(art.Set, columns: 10, cell: 64);
        Assert.Equal(640, sheet.Width);
        // Adding 9 before the integer division rounds the rows up: 95 pictures give 104 / 10 = 10
        // rows, at least 640 pixels. The sheet may be taller than that.
        Assert.True(sheet.Height >= (art.Set.Count + 9) / 10 * 64);
        Assert.NotNull(ImageCodec.Decode(ImageCodec.EncodePng(sheet)));
    }

    /// <summary>
    /// The wide gap between the red limit and the green and blue limits leaves out pale edge pixels
    /// where ink blends into the card, and the alpha limit leaves out the clear corners.
    /// </summary>
    private static int CountRed(Texture t, int x0, int y0, int w, int h) =>
        Count(t, x0, y0, w, h, c => c.A > 200 && c.R > 150 && c.G < 90 && c.B < 90);

    private static int CountDark(Texture t, int x0, int y0, int w, int h) =>
        Count(t, x0, y0, w, h, c => c.A > 200 && c.R < 60 && c.G < 60 && c.B < 60);

    private static int Opaque(Texture t) => Count(t, 0, 0, t.Width, t.Height, c => c.A > 128);

    /// <summary>
    /// The rectangle is not clipped to the texture, so callers must keep it inside; the right and
    /// bottom edges (x0 + w, y0 + h) are themselves excluded.
    /// </summary>
    private static int Count(Texture t, int x0, int y0, int w, int h, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(t.GetPixel(x, y))) n++;
        return n;
    }
}
