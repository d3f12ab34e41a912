/*
 * Builds the leaderboard screen and, separately, one of its rows. LeaderboardUITemplate.Create
 * wires both tabs to onLeaderTypeClick and stores the row builder, which ListUpdate calls for each
 * entry. Rows are built blank, with medal and rank number both present; SetCellDetail then decides
 * what is shown and fills it in.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Social;

public static class LeaderboardUITemplate
{
    public static LeaderboardUI Create(Node parent)
    {
        // Captured by the close handler before the component exists; it is assigned on the next
        // lines and read only on a click.
        LeaderboardUI? ui = null;
        var (root, board) = SocialKit.Frame(parent, "LeaderboardUI", new Vector2(1000, 640), "LEADERBOARD", () => ui!.onCloseScreen());
        ui = root.Add<LeaderboardUI>();
        ui.popup = board;
        ui.userCoinTxt = SocialKit.ChipsBox(board, new Vector2(-340, 262));
        var global = UiKit.Button(board, "Global", "ALL TIME", new Vector2(260, 56), SocialKit.TabNormal, new Vector2(-140, 196), () => ui.onLeaderTypeClick("global"), 22);
        var weekly = UiKit.Button(board, "Weekly", "THIS WEEK", new Vector2(260, 56), SocialKit.TabNormal, new Vector2(140, 196), () => ui.onLeaderTypeClick(LeaderboardUI.SecondTab), 22);
        // Index 0 must be the all-time tab and index 1 the weekly one, because ListUpdate colours
        // them by position. Both start in the normal colour and stay so until the first list
        // arrives.
        ui.btns = [global.Node.Get<Image>()!, weekly.Node.Get<Image>()!];
        ui.List = SocialKit.List(board, "List", new Vector2(940, 430), new Vector2(0, -70));
        ui.leaderboardParent = ui.List.Content;
        // Centred on the same point as the list, to take its place when there are no entries.
        ui.noDataTxt = SocialKit.EmptyNotice(board, new Vector2(880, 60), new Vector2(0, -70));
        ui.m_cellTemplate = LeaderboardCellTemplate.Create;
        return ui;
    }
}

public static class LeaderboardCellTemplate
{
    public static LeaderboardCell Create(Node parent)
    {
        var assets = parent.Game.Assets;
        var n = parent.AddChild("Leader");
        n.Size = new Vector2(920, 86);
        // No colour is set here; SetCellDetail picks it depending on whose row it is.
        var bg = n.Add<Image>();
        var cell = n.Add<LeaderboardCell>();
        cell.leaderboardCellImg = bg;
        // Indexed by the zero-based rank, so the order is first, second, third. An entry may be
        // null, and then the medal panel keeps its gold colour.
        cell.rankSprites = [assets.GetSprite("UI/medal_1"), assets.GetSprite("UI/medal_2"), assets.GetSprite("UI/medal_3")];
        cell.rankImg = UiKit.Panel(n, "Medal", new Vector2(62, 62), UiKit.Gold, new Vector2(-405, 0));
        cell.rankImg.Node.HitTarget = false;
        // Shares the medal's position at -405; SetCellDetail activates only one of the two.
        cell._cellID = SocialKit.RowLabel(n, "Rank", "", 22, new Vector2(100, 60), new Vector2(-405, 0), AlignX.Center, bold: true);
        cell._profilePic = IMGLoaderTemplate.Create(n, "Pic", new Vector2(70, 70), new Vector2(-310, 0), assets.GetSprite("Avatars/0"));
        cell.playerName = SocialKit.RowLabel(n, "Name", "", 28, new Vector2(260, 40), new Vector2(-125, 14), bold: true);
        // Two labels 128 wide, centred at -64 and 64, fill 256 of the strip's 260.
        var tags = UiKit.Panel(n, "Tags", new Vector2(260, 30), UiKit.Cream, new Vector2(-125, -22));
        tags.Node.HitTarget = false;
        cell.playerrank = UiKit.Label(tags.Node, "Rank", "", 20, UiKit.ButtonBlue, new Vector2(128, 28), new Vector2(-64, 0), bold: true);
        cell.playerLvl = UiKit.Label(tags.Node, "Level", "", 20, UiKit.ButtonBlue, new Vector2(128, 28), new Vector2(64, 0), bold: true);
        UiKit.Panel(n, "Chip", new Vector2(40, 40), Color.White, new Vector2(210, 0), "UI/chip").Node.HitTarget = false;
        cell.playerChips = SocialKit.RowLabel(n, "Chips", "", 30, new Vector2(200, 60), new Vector2(340, 0), bold: true);
        return cell;
    }
}
