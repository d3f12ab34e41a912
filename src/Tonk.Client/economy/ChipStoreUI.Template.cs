/*
 * Builds the store's node tree and hands ChipStoreUI the nodes, labels, sprites and row factories
 * it works with. The two fixed rows are made once here; the other rows are made later, when
 * ChipStoreUI calls a factory for each catalogue entry. Chip and deck rows come out with mostly
 * blank texts, and ChipStoreUI then sets their _detail and calls Init. Create leaves the three
 * pages inactive, so a tab must be chosen through onStoreCategories before any rows show.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Economy;

/// <summary>The store's screen template: a board sliding up from below with tabs on the left and rows on the right.</summary>
public static class ChipStoreUITemplate
{
    public static readonly Vector2 BoardSize = new(1180, 650);
    public static readonly Vector2 RowSize = new(880, 104);
    public static readonly string[] TabNames = { "CHIPS", "DECKS", "QUESTS" };

    public static ChipStoreUI Create(Node parent)
    {
        var root = parent.AddChild("ChipStoreUI");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 170));
        var board = UiKit.Board(root, "Popup", BoardSize, "STORE");
        // Starts 550 units below the resting place; ChipStoreUI's first frame slides the board up
        // to 0, and closing sends it back to -550.
        board.LocalPosition = new Vector2(0, -550);
        var s = root.Add<ChipStoreUI>();
        // Must be set before the first frame, when the opening slide uses it.
        s.popup = board;

        UiKit.Button(board, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(BoardSize.X / 2 - 20, BoardSize.Y / 2 - 20),
            () => s.OnUIBtnClick("close"), 30);
        var balance = UiKit.Panel(board, "Balance", new Vector2(260, 56), UiKit.WoodDark, new Vector2(-420, BoardSize.Y / 2 - 50));
        balance.Node.HitTarget = false;
        UiKit.Panel(balance.Node, "Chip", new Vector2(44, 44), Color.White, new Vector2(-100, 0), "UI/chip").Node.HitTarget = false;
        s.userCoinTxt = UiKit.Label(balance.Node, "Value", "", 30, UiKit.Cream, new Vector2(190, 48), new Vector2(24, 0), bold: true);

        for (int i = 0; i < 3; i++)
        {
            // A copy per pass is needed: the button lambdas would otherwise share i, which is 3
            // once the loop ends, and each tab would ask for a page that does not exist.
            int tab = i;
            s.sideBarItemsBtn[i] = UiKit.Button(board, "Tab" + i, TabNames[i], new Vector2(200, 84), UiKit.ButtonBlue,
                new Vector2(-465, 150 - i * 110), () => s.onStoreCategories(tab), 28);
            // The chosen tab is not pressable; it shows gold rather than greyed.
            s.sideBarItemsBtn[i].DisabledTint = Color.White;
            var page = board.AddChild("Page" + i);
            page.Size = new Vector2(910, 520);
            page.LocalPosition = new Vector2(105, -40);
            page.Add<Image>().Color = new Color(0, 0, 0, 70);
            var scroll = page.Add<ScrollList>();
            var rows = scroll.Content.Add<VerticalLayout>();
            rows.Spacing = 10;
            rows.Padding = Padding.All(12);
            rows.FitToContent = true;
            s.categoriesObj[i] = page;
            s._CellParent[i] = scroll.Content;
            page.SetActive(false);
        }
        // Called by onStoreCategories with the chosen index. It swaps each tab's face between gold
        // and blue art, together with the matching pressed art; a tab without an image, a pressed
        // look or the art is left as it is.
        s.TabLook = chosen =>
        {
            for (int i = 0; i < 3; i++)
                if (s.sideBarItemsBtn[i].Node.Get<Image>() is { } face && face.Node.Get<UiKit.PressedLook>() is { } look
                    && UiKit.Art(face.Node, i == chosen ? "UI/button_gold" : "UI/button_blue") is { } art)
                    UiKit.SetFaceArt(face, art, UiKit.PressedArt(face.Node, art));
        };

        var assets = parent.Game.Assets;
        // Eight entries from six pictures: indices 0 to 7 load packs 0, 1, 2, 3, 4, 5, 5, 5. A
        // sprite that is not found is skipped, which moves the later ones down one index.
        for (int i = 0; i < 8; i++) if (assets.GetSprite("Packs/" + Math.Min(i, 5)) is { } pack) s.chipsImgs.Add(pack);
        // The names count from 1 and the list from 0, so pack 1 is at index 0 as long as no
        // picture is missing.
        for (int i = 1; i <= 8; i++) if (DeckBackArt.For(parent.Game, "korvanefennimardeckpack" + i) is { } back) s.deckImgs.Add(back);

        s._storecellTemplate = CreateChipRow;
        s._deckcellTemplate = CreateDeckRow;
        s._questcellTemplate = (rows, quest) => Social.QuestCellTemplate.Create(rows, quest);
        // Fixed rows share the chip page with the packs. They are added first, and SetStoreDetails
        // later places the packs ahead of them.
        FixedRow(s._CellParent[0], "WatchVideo", "FREE CHIPS", "Watch a short video and get free chips", "UI/coin", "WATCH", UiKit.ButtonGold,
            cell => cell.onWatchAds());
        // The localized price is read once, when the screen is built; an absent manager, a null or
        // an empty price shows "BUY".
        var removeAds = FixedRow(s._CellParent[0], "RemoveAds", "REMOVE ADS", "Play on without adverts", "UI/lock",
            InAppManager.Inst?.getLocalizeRemovePackPrice() is { Length: > 0 } p ? p : "BUY", UiKit.ButtonGreen, cell => cell.onRemoveAds());
        removeAds.Node.Name = "RemoveAds";
        return s;
    }

    private static Image RowBack(Node parent, string name, Vector2 size)
    {
        var bg = UiKit.Panel(parent, name, size, new Color(58, 34, 16, 220));
        // Centred 1.5 below the top edge, so the 3-unit line stays inside the row: at height 104
        // it is centred at 50.5 and reaches exactly 52.
        UiKit.Panel(bg.Node, "Edge", new Vector2(size.X, 3), UiKit.Gold, new Vector2(0, size.Y / 2 - 1.5f)).Node.HitTarget = false;
        Services.Effects.CustomeFish.Attach(bg.Node, parent.Parent); // rows ease smaller toward the page's edges, like a carousel
        return bg;
    }

    public static StoreCell CreateChipRow(Node parent)
    {
        var row = RowBack(parent, "ChipRow", RowSize).Node;
        var cell = row.Add<StoreCell>();
        cell._chipsImg = UiKit.Panel(row, "Pack", new Vector2(118, 92), Color.White, new Vector2(-365, 0));
        cell._chipsImg.PreserveAspect = true;
        cell._chipsImg.Node.HitTarget = false;
        cell._Amount = UiKit.Label(row, "Amount", "", 34, UiKit.Cream, new Vector2(420, 50), new Vector2(-70, 0), bold: true, align: AlignX.Left);
        var bonus = row.AddChild("Bonus");
        bonus.BlocksPointer = false;
        // Groups the bonus texts under one node so they can be shown or hidden together. They
        // cover the same area as the plain Amount label, so the two would overprint if both were
        // visible with text.
        cell.BonusGroup = bonus;
        cell._Total = UiKit.Label(bonus, "Total", "", 36, UiKit.Gold, new Vector2(420, 46), new Vector2(-70, 16), bold: true, align: AlignX.Left);
        cell._Amount1 = UiKit.Label(bonus, "Amount1", "", 22, UiKit.Cream, new Vector2(190, 30), new Vector2(-185, -26), align: AlignX.Left);
        UiKit.Label(bonus, "BonusWord", "BONUS +", 20, UiKit.Gold, new Vector2(100, 30), new Vector2(-30, -26), align: AlignX.Right);
        cell._Bonus = UiKit.Label(bonus, "BonusValue", "", 22, UiKit.Gold, new Vector2(150, 30), new Vector2(100, -26), bold: true, align: AlignX.Left);
        var buy = UiKit.Button(row, "Buy", "", new Vector2(210, 66), UiKit.ButtonGreen, new Vector2(320, 0), () => cell.OnBuyBtnClick(), 28);
        // Relies on UiKit.Button naming its text child "Label"; renaming that child would make
        // this lookup fail when a row is built.
        cell._Price = buy.Node.Find("Label")!.Get<Text>()!;
        return cell;
    }

    public static DeckCell CreateDeckRow(Node parent)
    {
        var row = RowBack(parent, "DeckRow", RowSize + new Vector2(0, 16)).Node;
        var cell = row.Add<DeckCell>();
        cell._deckImg = UiKit.Panel(row, "Deck", new Vector2(70, 98), Color.White, new Vector2(-370, 0));
        cell._deckImg.PreserveAspect = true;
        cell._deckImg.Node.HitTarget = false;
        cell._Amount = UiKit.Label(row, "Title", "", 32, UiKit.Cream, new Vector2(420, 46), new Vector2(-90, 18), bold: true, align: AlignX.Left);
        var track = UiKit.Panel(row, "Track", new Vector2(420, 16), new Color(0, 0, 0, 140), new Vector2(-90, -26));
        track.Node.HitTarget = false;
        // As large as its track; FillAmount reveals the share from 0 to 1, so 0.5 shows half of
        // the 420 width.
        cell.progressiveImage = UiKit.Panel(track.Node, "Fill", new Vector2(420, 16), UiKit.Gold);
        cell.progressiveImage.Fill = FillMethod.Horizontal;
        cell.progressiveImage.FillAmount = 0;
        cell.progressiveImage.Node.HitTarget = false;
        var price = UiKit.Button(row, "Buy", "", new Vector2(210, 66), UiKit.ButtonGreen, new Vector2(320, 0), () => cell.OnBuyBtnClick(), 28);
        cell.PriceButton = price.Node;
        cell._Price = price.Node.Find("Label")!.Get<Text>()!;
        // Sits at the same place and size as the Buy button. Both nodes are handed to the cell so
        // that it can switch between them.
        var use = UiKit.Button(row, "Use", DeckCell.Use, new Vector2(210, 66), UiKit.ButtonBlue, new Vector2(320, 0), () => cell.OnUse(), 28);
        cell.UseButton = use.Node;
        cell.UseButtonControl = use;
        cell._Use = use.Node.Find("Label")!.Get<Text>()!;
        return cell;
    }

    private static StoreCell FixedRow(Node parent, string name, string title, string hint, string icon, string button, Color colour,
        Action<StoreCell> press)
    {
        var row = RowBack(parent, name, RowSize).Node;
        var cell = row.Add<StoreCell>();
        // Marks the row as fixed: SetStoreDetails destroys just the unlocked cells, so this one
        // survives a new catalogue.
        cell.isLocked = true;
        UiKit.Panel(row, "Icon", new Vector2(76, 76), Color.White, new Vector2(-365, 0), icon).Node.HitTarget = false;
        cell._Amount = UiKit.Label(row, "Title", title, 32, UiKit.Gold, new Vector2(440, 42), new Vector2(-60, 18), bold: true, align: AlignX.Left);
        cell._Amount1 = UiKit.Label(row, "Hint", hint, 22, UiKit.Cream, new Vector2(440, 32), new Vector2(-60, -22), align: AlignX.Left);
        // A fixed row has no bonus or total label, so those fields point at the hint; writing to
        // any of the three changes the hint text.
        cell._Bonus = cell._Total = cell._Amount1;
        // The action gets the cell itself, which lets the caller bind a cell method before the
        // cell exists.
        var b = UiKit.Button(row, "Action", button, new Vector2(210, 66), colour, new Vector2(320, 0), () => press(cell), 28);
        cell._Price = b.Node.Find("Label")!.Get<Text>()!;
        return cell;
    }
}
