/*
 * Holds the gallery's pages under one root node and shows a single one at a time. Build creates
 * the root, has Populate make the tab bar and all the pages, and then calls Show to reveal the
 * requested page. Clicking a tab or pressing Tab goes through Show as well, so the page and the
 * tab colours change together.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using Tonk.Client.Art;

namespace Tonk.Desktop.Gallery;

/// <summary>
/// A screen for looking at the engine and the generated art: one page per subject, chosen by the
/// tabs along the top (or the Tab key).
/// </summary>
internal sealed class GalleryScreen : Behaviour
{
    /// <summary>
    /// The order matters: tabs, builders and pages are matched by position, so a new name needs its
    /// builder at the same place in Populate.
    /// </summary>
    public static readonly string[] PageNames = { "widgets", "easing", "cards", "pictures", "sounds" };

    private readonly List<Node> _pages = new();
    private readonly List<Image> _tabs = new();
    private int _current;

    public int CurrentPage => _current;

    /// <summary>Builds the gallery under the canvas; <paramref name="page"/> is one of <see cref="PageNames"/>.</summary>
    public static GalleryScreen Build(Game game, ArtSet art, string page = "widgets")
    {
        game.ClearColor = new Color(6, 30, 20);
        var root = game.AddNode("Gallery");
        root.StretchToParent();
        root.Add<Image>().Color = GalleryKit.Felt;
        var screen = root.Add<GalleryScreen>();
        screen.Populate(new GalleryKit(), art);
        // An unknown name gives -1 from IndexOf, which Max turns into 0, the first page.
        screen.Show(Math.Max(0, Array.IndexOf(PageNames, page)));
        return screen;
    }

    private void Populate(GalleryKit kit, ArtSet art)
    {
        var bar = kit.Box(Node, "Tabs", new Vector2(0, 326), new Vector2(1260, 56), GalleryKit.Panel).Node;
        GalleryKit.Label(bar, "Tonk gallery", new Vector2(-520, 0), new Vector2(200, 40), 24, GalleryKit.Caption, AlignX.Left, bold: true);
        for (int i = 0; i < PageNames.Length; i++)
        {
            // A copy per turn, because the handlers would otherwise share the loop variable and
            // all ask for index 5, its value after the loop.
            int index = i;
            var tab = kit.Button(bar, Title(PageNames[i]), new Vector2(-290 + i * 150, 0), new Vector2(140, 40), () => Show(index));
            _tabs.Add(tab.Node.Get<Image>()!);
        }
        GalleryKit.Label(bar, "F11 full screen · F12 screenshot", new Vector2(520, 0), new Vector2(210, 30), 14, GalleryKit.Muted, AlignX.Right);

        Action<Node>[] builders =
        {
            p => WidgetsPage.Build(p, kit),
            p => EasingPage.Build(p, kit),
            p => PicturesPage.BuildCards(p, kit, art),
            p => PicturesPage.BuildOthers(p, kit, art),
            p => SoundsPage.Build(p, kit),
        };
        // Zip stops at the shorter sequence, so a name without a builder would get a tab but no
        // page.
        foreach (var (name, build) in PageNames.Zip(builders))
        {
            var page = GalleryKit.Child(Node, name, new Vector2(0, -30), new Vector2(1280, 660));
            build(page);
            // Pages are built up front and hidden, so switching only toggles them and a page keeps
            // its state, such as typed text.
            page.SetActive(false);
            _pages.Add(page);
        }
        Game.Input.KeyPressed += OnKey;
    }

    private void OnKey(Key key)
    {
        // Tab is left alone while something has the input focus. The remainder wraps from the last
        // page, (4 + 1) % 5 = 0, to the first.
        if (key == Key.Tab && Game.Input.Focused == null) Show((_current + 1) % _pages.Count);
    }

    /// <summary>
    /// Expects an index from 0 to the last page; any other value would hide all the pages.
    /// </summary>
    public void Show(int index)
    {
        _current = index;
        for (int i = 0; i < _pages.Count; i++)
        {
            _pages[i].SetActive(i == index);
            _tabs[i].Color = i == index ? Color.White : GalleryKit.Gold;
        }
    }

    /// <summary>
    /// The input object belongs to the game, so without this a destroyed screen would still be
    /// called on key presses.
    /// </summary>
    protected override void OnDestroyed() => Game.Input.KeyPressed -= OnKey;

    private static string Title(string name) => char.ToUpperInvariant(name[0]) + name[1..];
}
