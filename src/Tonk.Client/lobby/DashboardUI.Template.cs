/*
 * Builds the lobby's node tree in code and hands its parts to the DashboardUI behaviour that runs
 * it. Create adds that behaviour early, so the button handlers can capture it, then fills its
 * fields section by section, from the header down to the table list. PlayTile makes one game-mode
 * tile, and RestMark leaves the markers from which DashboardUI later reads where its sliding bars
 * belong. The tree is returned shrunk almost to nothing and shows once OpenUI is called with
 * "DashboardUI".
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Lobby;

public static class DashboardUITemplate
{
    /// <summary>
    /// The fields filled here are declared as null! in DashboardUI, so a new one must be assigned
    /// before any callback reads it; OnActivated, for one, already writes to maintanaceTxt.
    /// </summary>
    public static DashboardUI Create(Node parent)
    {
        var root = parent.AddChild("DashboardUI");
        root.StretchToParent();
        UiKit.FeltBackground(root);
        LobbyBackdrop.AddVignette(root);
        var d = root.Add<DashboardUI>();
        var assets = root.Game.Assets;

        // ----- header: picture, name, level; chips; settings -----
        var header = root.AddChild("Header");
        // Positions are centres with y pointing up. The bar is 104 high, so it spans 256 to 360
        // here, and the footer's 84 at -318 spans -360 to -276: a layout 720 high.
        header.LocalPosition = new Vector2(0, 308);
        UiKit.Panel(header, "Bar", new Vector2(1280, 104), UiKit.Wood, default, "UI/bar").Node.HitTarget = false;
        UiKit.Panel(header, "BarEdge", new Vector2(1280, 6), UiKit.Gold, new Vector2(0, -52)).Node.HitTarget = false;
        d.Header = header;
        // The mark is a sibling of the header, so both local positions share one parent and the
        // value read from it can be used directly as the header's slide target.
        d.HeaderRef = RestMark(root, "HeaderRef", header.LocalPosition);
        d.profileImg = IMGLoaderTemplate.Create(header, "ProfileImg", new Vector2(84, 84), new Vector2(-580, 0), assets.GetSprite("Avatars/0"));
        d.profileImg.Node.Add<Button>().Clicked += () => d.OnDashboardBtnClick("profile");
        d.userNameTxt = UiKit.Label(header, "UserName", "", 28, UiKit.Cream, new Vector2(300, 36), new Vector2(-360, 22), bold: true, align: AlignX.Left);
        d.lvltxt = UiKit.Label(header, "LevelText", "Level: 0", 20, UiKit.Gold, new Vector2(300, 26), new Vector2(-360, -8), align: AlignX.Left);
        d.lvlSlider = SliderKit.Create(header, "LevelSlider", new Vector2(280, 16), new Vector2(-370, -32), UiKit.ButtonGreen);
        // The slider only displays progress: LevelUp moves it from code, so dragging is off and
        // the handle is hidden.
        d.lvlSlider.Interactable = false;
        d.lvlSlider.Handle!.SetActive(false);

        var chips = UiKit.Panel(header, "Chips", new Vector2(330, 68), UiKit.WoodDark, new Vector2(90, 0));
        chips.Node.HitTarget = false;
        UiKit.Panel(chips.Node, "Coin", new Vector2(54, 54), Color.White, new Vector2(-132, 0), "UI/chip").Node.HitTarget = false;
        d.userCoinTxt = UiKit.Label(chips.Node, "UserCoin", "0", 38, UiKit.Cream, new Vector2(220, 56), new Vector2(10, 0), bold: true);
        UiKit.Button(chips.Node, "Add", "+", new Vector2(50, 50), UiKit.ButtonGreen, new Vector2(136, 0), () => d.OnDashboardBtnClick("chipstore"), 34);

        var avatar = UiKit.Panel(header, "Avatar", new Vector2(72, 72), Color.White, new Vector2(370, 0), "Avatars/1");
        d.avatarImg = avatar;
        // Order matters: index 0 is the sprite the panel starts with and matches the initial
        // _avatar of 0, so the first tap moves to index 1.
        d._avtarSprites = new[] { assets.GetSprite("Avatars/1"), assets.GetSprite("Avatars/2") };
        // The click sound is played here because onTapAvatar plays none, unlike
        // OnDashboardBtnClick, which plays its own.
        avatar.Node.Add<Button>().Clicked += () => { Tonk.Client.Core.GS.Inst?.PlaySFX(0); d.onTapAvatar(); };
        UiKit.Button(header, "Setting", "SETTINGS", new Vector2(170, 60), UiKit.ButtonBlue, new Vector2(540, 0), () => d.OnDashboardBtnClick("setting"), 22);

        // ----- body: the play tiles and the table lists -----
        var body = root.AddChild("Body");
        body.LocalPosition = new Vector2(0, 40);
        d.Body = body;
        var idle = d.idleNodes;
        // PlayTile returns the node of the tile's button, so the idle pulse scales the button and
        // leaves the tile around it still. The order of these additions also sets the stagger of
        // the pulse.
        idle.Add(PlayTile(body, "Knock", "CLASSIC", "5 cards · knock allowed", UiKit.ButtonGold, new Vector2(-450, 60), () => d.OnDashboardPlayClick("knock")));
        idle.Add(PlayTile(body, "NoKnock", "NO KNOCK", "5 cards · no knocking", UiKit.ButtonRed, new Vector2(-150, 60), () => d.OnDashboardPlayClick("noknock")));
        idle.Add(PlayTile(body, "SevenCards", "7 CARDS", "Classic with 7 cards", UiKit.ButtonBlue, new Vector2(150, 60), () => d.OnDashboardPlayClick("7CardsPlayClassic")));
        idle.Add(PlayTile(body, "Private", "PRIVATE", "Friends only, by code", new Color(120, 70, 160), new Vector2(450, 60), () => d.OnDashboardPlayClick("private"), "CREATE / JOIN"));
        UiKit.Button(body, "ClassicTables", "CLASSIC TABLES", new Vector2(300, 62), UiKit.Wood, new Vector2(-170, -132), () => d.ShowTables(false), 24);
        UiKit.Button(body, "NoKnockTables", "NO KNOCK TABLES", new Vector2(300, 62), UiKit.Wood, new Vector2(170, -132), () => d.ShowTables(true), 24);

        // ----- top players -----
        var rankersStrip = body.AddChild("LeaderboardRankers");
        rankersStrip.LocalPosition = new Vector2(0, -222);
        UiKit.Panel(rankersStrip, "Shelf", new Vector2(1220, 90), new Color(0, 0, 0, 70)).Node.HitTarget = false;
        UiKit.Label(rankersStrip, "Caption", "TOP PLAYERS", 22, UiKit.Gold, new Vector2(200, 30), new Vector2(-500, 0), bold: true);
        var container = rankersStrip.AddChild("RankerContainer");
        container.Size = new Vector2(980, 80);
        container.LocalPosition = new Vector2(100, 0);
        var layout = container.Add<HorizontalLayout>();
        layout.Spacing = 16;
        layout.AlignX = AlignX.Left;
        d.LeaderboardRankers = rankersStrip;
        d.rankerContainer = container;
        // Hidden until setRankerData receives at least one player, so an empty shelf is not shown.
        rankersStrip.SetActive(false);

        // ----- footer: the other screens -----
        var footer = root.AddChild("Footer");
        footer.LocalPosition = new Vector2(0, -318);
        UiKit.Panel(footer, "Bar", new Vector2(1280, 84), UiKit.Wood, default, "UI/bar").Node.HitTarget = false;
        UiKit.Panel(footer, "BarEdge", new Vector2(1280, 6), UiKit.Gold, new Vector2(0, 42)).Node.HitTarget = false;
        d.Footer = footer;
        d.FooterRef = RestMark(root, "FooterRef", footer.LocalPosition);
        (string Name, string Label)[] buttons =
        {
            ("profile", "PROFILE"), ("leaderboard", "RANKS"), ("buddies", "BUDDIES"), ("freediamonds", "FREE CHIPS"),
            ("chipstore", "STORE"), ("rules", "RULES"), ("share", "SHARE"), ("rate", "RATE"),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            // Declared inside the loop so that each handler captures its own name; a handler using
            // i would find it at 8 by the time of a press.
            var (name, label) = buttons[i];
            // Each name must match a case in OnDashboardBtnClick, or the press only clicks and
            // logs. Centres step by 140 for a width of 136, leaving gaps of 4: the first sits at
            // -560, the eighth at 420.
            UiKit.Button(footer, "Btn_" + name, label, new Vector2(136, 58), UiKit.WoodDark, new Vector2(-560 + 140 * i, 0), () => d.OnDashboardBtnClick(name), 20);
        }
        // Kept out of the loop because it has its own handler, colour and width. The eighth button
        // ends at 420 + 68 = 488 and this one spans 535 to 635, inside the bar's half width of
        // 640.
        UiKit.Button(footer, "Invite", "INVITE", new Vector2(100, 58), new Color(24, 119, 242), new Vector2(585, 0), d.OnInviteFBFrindz, 20);
        d.rankAnimator = null;

        d.maintanaceTxt = UiKit.Label(root, "MaintenanceText", "", 24, new Color(255, 120, 90), new Vector2(900, 32), new Vector2(0, -260), bold: true);

        // ----- the table list panel -----
        var tables = root.AddChild("PlayTableObj");
        tables.StretchToParent();
        var listHeader = tables.AddChild("PlayTableHeader");
        listHeader.LocalPosition = new Vector2(0, 300);
        // Reaches past the top edge so no strip of felt shows above it.
        UiKit.Panel(listHeader, "Bar", new Vector2(1280, 130), UiKit.Wood, new Vector2(0, 10)).Node.HitTarget = false;
        UiKit.Panel(listHeader, "BarEdge", new Vector2(1280, 6), UiKit.Gold, new Vector2(0, -55)).Node.HitTarget = false;
        UiKit.Button(listHeader, "Back", "BACK", new Vector2(150, 62), UiKit.ButtonRed, new Vector2(-540, 0), d.OnClosePlayNowTable, 24);
        UiKit.Label(listHeader, "Caption", "PUBLIC TABLES", 36, UiKit.Gold, new Vector2(420, 46), new Vector2(-170, 14), bold: true);
        var pt = tables.Add<PlayTable>();
        pt.playTableTitle = UiKit.Label(listHeader, "Mode", "", 24, UiKit.Cream, new Vector2(420, 32), new Vector2(-170, -26));
        var myChipsBox = UiKit.Panel(listHeader, "MyChips", new Vector2(300, 64), UiKit.WoodDark, new Vector2(420, 0));
        myChipsBox.Node.HitTarget = false;
        UiKit.Panel(myChipsBox.Node, "Coin", new Vector2(48, 48), Color.White, new Vector2(-115, 0), "UI/chip").Node.HitTarget = false;
        pt.myChips = UiKit.Label(myChipsBox.Node, "Value", "", 34, UiKit.Cream, new Vector2(220, 54), new Vector2(20, 0), bold: true);
        d.playTableHeader = listHeader;
        d.PlayTableHeaderRef = listHeader;

        var list = tables.AddChild("PlayTableList");
        list.Size = new Vector2(1080, 560);
        list.LocalPosition = new Vector2(0, -60);
        list.Add<Image>().Color = new Color(0, 0, 0, 60);
        list.ClipsChildren = true;
        var scroll = list.Add<ScrollList>();
        var rowsLayout = scroll.Content.Add<VerticalLayout>();
        rowsLayout.Spacing = 12;
        rowsLayout.Padding = Padding.All(14);
        rowsLayout.FitToContent = true;
        pt._parent = scroll.Content;
        pt.scroll = scroll;
        d.playTableList = list;
        d.playTableObj = tables;
        d.playTable = pt;
        // The list and the whole panel are shrunk separately because they open in two steps:
        // OnPlayTable restores the panel at once, and OpenPlayNowScreen grows the list after the
        // lobby body has gone.
        list.Scale = new Vector2(0.001f, 0.001f);
        tables.Scale = new Vector2(0.001f, 0.001f);
        // Parks the header out of view for its first slide in: its lower edge lies at 550 - 55 =
        // 495, well above the layout's top at 360. OnClosePlayNowTable sends it back to the same
        // height.
        listHeader.LocalPosition = new Vector2(0, 550);
        // The resting place of the list's header, captured on every open.
        d.PlayTableHeaderRef = RestMark(tables, "PlayTableHeaderRef", new Vector2(0, 300));

        // Shrunk rather than deactivated, since DashboardUI listens for OpenUI only while active
        // and has to hear the call that shows it.
        root.Scale = new Vector2(0.001f, 0.001f);
        return d;
    }

    /// <summary>
    /// An empty node that keeps a moving bar's resting place: the bars themselves slide away, so their
    /// own position is no anchor once they have moved.
    /// </summary>
    private static Node RestMark(Node parent, string name, Vector2 at)
    {
        var mark = parent.AddChild(name);
        mark.LocalPosition = at;
        // The mark exists only for its position, so it must not catch presses meant for what lies
        // beneath it.
        mark.BlocksPointer = false;
        return mark;
    }

    /// <summary>
    /// Stacks a gold panel of 276 by 286 behind a wood one of 270 by 280, which leaves a gold rim
    /// of 3 on each side. The inner layers are no hit targets, so they take no presses.
    /// </summary>
    private static Node PlayTile(Node body, string name, string title, string caption, Color color, Vector2 pos, Action play, string action = "PLAY NOW")
    {
        var tile = UiKit.Panel(body, name, new Vector2(276, 286), UiKit.Gold, pos).Node;
        UiKit.Panel(tile, "Wood", new Vector2(270, 280), UiKit.Wood).Node.HitTarget = false;
        UiKit.Panel(tile, "Inner", new Vector2(250, 260), UiKit.FeltDark).Node.HitTarget = false;
        var band = UiKit.Panel(tile, "Band", new Vector2(250, 64), color, new Vector2(0, 98));
        band.Node.HitTarget = false;
        UiKit.Label(band.Node, "Title", title, 34, Color.White, new Vector2(236, 56), bold: true);
        UiKit.Label(tile, "Caption", caption, 20, UiKit.Cream, new Vector2(236, 34), new Vector2(0, 44));
        UiKit.Panel(tile, "Chip", new Vector2(64, 64), Color.White, new Vector2(0, -18), "UI/chip").Node.HitTarget = false;
        // Longer captions get the smaller font to fit the same button: "CREATE / JOIN" has 13
        // characters and takes 22, "PLAY NOW" has 8 and takes 28.
        return UiKit.Button(tile, "Play", action, new Vector2(224, 68), UiKit.ButtonGreen, new Vector2(0, -92), play, action.Length > 10 ? 22 : 28).Node;
    }
}
