/*
 * Builds the invite screen and, separately, one row of its list. InviteUITemplate.Create wires the
 * filter field and the buttons to onUIClick by name and stores the row builder as a delegate;
 * InitUI later calls that delegate once per buddy and fills each row through InviteCell.Init.
 * Nothing is listed until InitUI has run.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Social;

public static class InviteUITemplate
{
    public static InviteUI Create(Node parent)
    {
        // Frame wants the close handler before the component exists, so the handler captures the
        // variable and reads it only when clicked.
        InviteUI? ui = null;
        var (root, board) = SocialKit.Frame(parent, "InviteUI", new Vector2(820, 620), "INVITE BUDDIES", () => ui!.onUIClick("close"));
        ui = root.Add<InviteUI>();
        ui.inviteUI = root;
        ui.Popup = board;
        ui.inviteFriendField = UiKit.Input(board, "Filter", "Search a buddy by name", new Vector2(520, 56), new Vector2(-110, 200), 24);
        // Filtering happens on each change of the text; the SEARCH button just runs the same step
        // again.
        ui.inviteFriendField.Changed += _ => ui.onUIClick("search");
        UiKit.Button(board, "Search", "SEARCH", new Vector2(170, 56), UiKit.ButtonBlue, new Vector2(270, 200), () => ui.onUIClick("search"), 22);
        var list = SocialKit.List(board, "List", new Vector2(740, 330), new Vector2(0, -5));
        ui._cellParent = list.Content;
        ui.inviteRowTemplate = InviteCellTemplate.Create;
        // Lies at the same centre as the list, so InitUI must switch it off when there are
        // buddies.
        ui.noBuddyObj = UiKit.Label(board, "NoBuddy", "No buddies to invite yet", 28, UiKit.Cream, new Vector2(700, 60), new Vector2(0, -5), bold: true).Node;
        UiKit.Button(board, "Submit", "INVITE", new Vector2(240, 64), UiKit.ButtonGreen, new Vector2(0, -232), () => ui.onUIClick("submit"), 28);
        return ui;
    }
}

public static class InviteCellTemplate
{
    private static readonly Color Online = new(70, 210, 90), Offline = new(130, 130, 130);

    public static InviteCell Create(Node parent)
    {
        var n = parent.AddChild("Invitee");
        n.Size = new Vector2(720, 80);
        n.Add<Image>().Color = SocialKit.RowColor;
        var cell = n.Add<InviteCell>();
        n.Add<Button>().Clicked += cell.onSelectClick;
        cell.profileImg = IMGLoaderTemplate.Create(n, "Pic", new Vector2(64, 64), new Vector2(-310, 0), parent.Game.Assets.GetSprite("Avatars/0"));
        cell.profileImg.Node.BlocksPointer = false;
        // The order matters: InviteCell.Init treats index 0 as the online mark and index 1 as the
        // offline one.
        cell.onOff =
        [
            Dot(n, "Online", Online, "UI/online"),
            Dot(n, "Offline", Offline, "UI/offline"),
        ];
        cell.usernameTxt = SocialKit.RowLabel(n, "Name", "", 28, new Vector2(270, 56), new Vector2(-95, 0), bold: true);
        UiKit.Panel(n, "Chip", new Vector2(34, 34), Color.White, new Vector2(95, 0), "UI/chip").Node.HitTarget = false;
        cell.userChips = SocialKit.RowLabel(n, "Chips", "", 26, new Vector2(150, 56), new Vector2(195, 0));
        var box = UiKit.Panel(n, "Tick", new Vector2(50, 50), UiKit.Cream, new Vector2(315, 0));
        box.Node.HitTarget = false;
        var tick = UiKit.Panel(box.Node, "Mark", new Vector2(44, 44), UiKit.ButtonGreen, Vector2.Zero, "UI/check");
        // When the art is there, white lets it show in its own colours; otherwise the panel stays
        // a plain green square.
        if (tick.Sprite is not null) tick.Color = Color.White;
        tick.Node.HitTarget = false;
        // Selection toggles only the inner mark, so the empty box remains visible on unselected
        // rows.
        cell.selectObj = tick.Node;
        return cell;
    }

    /// <summary>
    /// Both dots sit on the same spot at the picture's lower right, and Init shows one of them. The
    /// given colour is used only when the sprite is missing.
    /// </summary>
    private static Node Dot(Node row, string name, Color color, string art)
    {
        var dot = UiKit.Panel(row, name, new Vector2(22, 22), color, new Vector2(-283, -24), art);
        if (dot.Sprite is not null) dot.Color = Color.White;
        dot.Node.HitTarget = false;
        return dot.Node;
    }
}
