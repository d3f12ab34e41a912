using System.Collections.Concurrent;
using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;
using Tonk.Client.Art.Sounds;
using Tonk.Rules.Cards;

namespace Tonk.Client.Art;

/// <summary>Makes every picture of the game from code, once at start-up.</summary>
public static class ArtLibrary
{
    /// <summary>
    /// Draws every picture. Pictures are independent, so they are drawn in parallel and then
    /// stored in a fixed order (folders together, numbered items in number order).
    /// </summary>
    public static ArtSet Generate()
    {
        var jobs = Jobs();
        var made = new Texture[jobs.Count];
        // Large backgrounds start first and items are handed out one at a time, so no core is left
        // finishing a big picture after the others are idle.
        var order = Enumerable.Range(0, jobs.Count).OrderByDescending(i => IsLarge(jobs[i].Key)).ToList();
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), i => made[i] = jobs[i].Make());
        var set = new ArtSet();
        for (int i = 0; i < jobs.Count; i++) set.Add(jobs[i].Key, made[i]);
        return set;
    }

    private static bool IsLarge(string key) => key is "UI/felt" or "UI/lobby_bg" || key.StartsWith("Results/bg_", StringComparison.Ordinal);

    /// <summary>Draws one picture by key (without the rest); throws for a key the library does not make.</summary>
    public static Texture Make(string key)
    {
        foreach (var (k, make) in Jobs())
            if (k == key)
            {
                var t = make();
                t.Name = key[(key.LastIndexOf('/') + 1)..];
                return t;
            }
        throw new KeyNotFoundException($"no generated picture '{key}'");
    }

    /// <summary>Every key the library makes, in order.</summary>
    public static IReadOnlyList<string> Keys => Jobs().Select(j => j.Key).ToList();

    /// <summary>Nine-slice border (pixels on each side that must not stretch) for pictures meant to be stretched; 0 for the rest.</summary>
    public static int SliceBorder(string key) => key switch
    {
        "UI/panel" => 28,
        _ when key.StartsWith("UI/button_", StringComparison.Ordinal) => 30,
        _ => 0,
    };

    private static List<(string Key, Func<Texture> Make)> Jobs()
    {
        var jobs = new List<(string, Func<Texture>)>();
        foreach (var suit in Suits.All)
            for (int rank = 1; rank <= 13; rank++)
            {
                var (s, r) = (suit, rank);
                jobs.Add((CardArt.Key(s, r), () => CardArt.Face(s, r)));
            }
        jobs.Add(("Cards/back", CardArt.Back));
        for (int i = 0; i < EmojiArt.Count; i++) { int n = i; jobs.Add(($"Emoji/{n}", () => EmojiArt.Make(n))); }
        for (int i = 0; i < AvatarArt.Count; i++) { int n = i; jobs.Add(($"Avatars/{n}", () => AvatarArt.Make(n))); }
        foreach (var (key, text, colour) in LabelArt.All) jobs.Add(($"Labels/{key}", () => LabelArt.Badge(text, colour)));
        for (int i = 0; i < PackArt.Count; i++) { int n = i; jobs.Add(($"Packs/{n}", () => PackArt.Pack(n))); }
        jobs.Add(("UI/spinner", UiArt.Spinner));
        jobs.Add(("UI/life_on", () => UiArt.Life(true)));
        jobs.Add(("UI/life_off", () => UiArt.Life(false)));
        jobs.Add(("UI/timer_ring", UiArt.TimerRing));
        jobs.Add(("UI/panel", UiArt.Panel));
        foreach (var (name, colour) in UiArt.ButtonColours)
        {
            jobs.Add(($"UI/button_{name}", () => UiArt.Button(colour, false)));
            jobs.Add(($"UI/button_{name}_pressed", () => UiArt.Button(colour, true)));
        }
        jobs.Add(("UI/felt", () => UiArt.Felt()));
        jobs.Add(("UI/lobby_bg", () => UiArt.Lobby()));
        jobs.Add(("UI/card_glow", UiArt.CardGlow));
        jobs.Add(("UI/hit_marker", IconArt.HitMarker));
        jobs.Add(("UI/chip", IconArt.Chip));
        jobs.Add(("UI/diamond", IconArt.Diamond));
        jobs.Add(("UI/coin", IconArt.Coin));
        jobs.Add(("UI/dealer", IconArt.Dealer));
        jobs.Add(("UI/pot", IconArt.Pot));
        jobs.Add(("UI/close", IconArt.Close));
        jobs.Add(("UI/settings", IconArt.Settings));
        jobs.Add(("UI/back", IconArt.Back));
        jobs.Add(("UI/star", IconArt.Star));
        jobs.Add(("UI/trophy", IconArt.Trophy));
        jobs.Add(("UI/lock", IconArt.Lock));
        for (int i = 1; i <= 3; i++) { int n = i; jobs.Add(($"UI/medal_{n}", () => ExtraArt.Medal(n))); }
        jobs.Add(("UI/toggle_on", () => ExtraArt.Toggle(true)));
        jobs.Add(("UI/toggle_off", () => ExtraArt.Toggle(false)));
        jobs.Add(("UI/online", () => ExtraArt.Presence(true)));
        jobs.Add(("UI/offline", () => ExtraArt.Presence(false)));
        jobs.Add(("UI/check", ExtraArt.Check));
        jobs.Add(("UI/wheel", ExtraArt.Wheel));
        jobs.Add(("UI/wheel_pointer", ExtraArt.WheelPointer));
        jobs.Add(("UI/glow_rays", ExtraArt.GlowRays));
        jobs.Add(("UI/icon", ExtraArt.Icon));
        for (int i = 0; i < ExtraArt.Titles.Length; i++)
        {
            int n = i;
            jobs.Add(($"Results/title_{n}", () => ExtraArt.Title(n)));
            jobs.Add(($"Results/bg_{n}", () => ExtraArt.ResultBackground(n)));
        }
        return jobs;
    }

    /// <summary>Hands every picture to any registry by key.</summary>
    public static void Register(ArtSet set, Action<string, Texture> register)
    {
        foreach (var key in set.Keys) register(key, set[key]);
    }

    /// <summary>
    /// Puts the pictures (as sprites under their keys, named by the part after the folder, with
    /// nine-slice borders where they stretch), both fonts (regular is the default) and the sounds
    /// into the engine's asset store.
    /// </summary>
    public static void Register(AssetRegistry assets, ArtSet set, SoundBank? sounds = null)
    {
        foreach (var key in set.Keys)
        {
            var texture = set[key];
            float b = SliceBorder(key);
            assets.AddSprite(key, new Sprite(texture, null, texture.Name, b, b, b, b));
        }
        assets.AddFont(Fonts.Regular.Name, Fonts.Regular, makeDefault: true);
        assets.AddFont(Fonts.Bold.Name, Fonts.Bold);
        if (sounds is null) return;
        foreach (var clip in sounds.Clips) assets.AddClip(clip);
        assets.AddClip(sounds.Deal);
    }

    /// <summary>Draws everything and lays it out on one sheet (the gallery screen's picture).</summary>
    public static Texture ContactSheet() => ContactSheet(Generate());

    /// <summary>All pictures on one sheet in key order, each scaled into a labelled cell (for the gallery and for checking by eye).</summary>
    public static Texture ContactSheet(ArtSet set, int columns = 10, int cell = 128)
    {
        int rows = (set.Count + columns - 1) / columns;
        const int label = 16;
        var sheet = new Canvas(columns * cell, rows * (cell + label), "contact-sheet");
        sheet.Clear(new Color(58, 62, 70));
        for (int i = 0; i < set.Count; i++)
        {
            var key = set.Keys[i];
            var tex = set[key];
            int cx = i % columns * cell, cy = i / columns * (cell + label);
            // Checks behind each picture show where it is transparent.
            for (int y = 0; y < cell; y += 8)
                for (int x = 0; x < cell; x += 8)
                    if ((x / 8 + y / 8) % 2 == 0) sheet.FillRect(new RectF(cx + x, cy + y, 8, 8), new Color(72, 76, 84));
            float scale = MathF.Min((cell - 8f) / tex.Width, (cell - 8f) / tex.Height);
            float w = tex.Width * scale, h = tex.Height * scale;
            sheet.DrawImage(ScaleForSheet(tex, w, h), new RectF(cx + (cell - w) / 2, cy + (cell - h) / 2, w, h));
            sheet.DrawTextFitted(Fonts.Regular, key, new RectF(cx + 2, cy + cell, cell - 4, label), Color.White, 11);
        }
        return sheet.Finish();
    }

    // Large pictures are shrunk in halving steps first so the cell shows an average, not a few sampled pixels.
    private static Texture ScaleForSheet(Texture tex, float w, float h)
    {
        while (tex.Width > w * 2 && tex.Height > h * 2)
            tex = Engine.Graphics.Imaging.TextureScaler.ScaleBilinear(tex, Math.Max(1, tex.Width / 2), Math.Max(1, tex.Height / 2));
        return tex;
    }
}
