/*
 * Builds the profile card and its picture chooser in code and returns the ProfileUI component that
 * drives them. Create lays out the framed board, hands the nodes and labels to the component's
 * fields, then calls BuildChooser for the avatar grid and the camera and gallery buttons. Presses
 * reach the component as short strings such as "edit" or "camera", which must match the cases of
 * its switches. The player's labels start empty until ProfileUI.SetPlayerDetails fills them and
 * opens the card.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Social;

public static class ProfileUITemplate
{
    public static ProfileUI Create(Node parent)
    {
        // Declared before the frame because the close button's lambda needs it, while the
        // component can be added only to the root that the frame returns. The lambda reads the
        // variable when pressed, by which time it is set.
        ProfileUI? ui = null;
        var (root, board) = SocialKit.Frame(parent, "ProfileUI", new Vector2(960, 580), "PROFILE", () => ui!.OnProfileBtnClick("close"));
        ui = root.Add<ProfileUI>();
        ui.profileUI = root;
        ui.popup = board;
        var avatar = parent.Game.Assets.GetSprite("Avatars/0");
        ui.profilePic = IMGLoaderTemplate.Create(board, "Picture", new Vector2(220, 220), new Vector2(-290, 60), avatar);
        var level = UiKit.Panel(board, "Level", new Vector2(220, 44), UiKit.Cream, new Vector2(-290, -88));
        level.Node.HitTarget = false;
        ui.lvlNumberTxt = UiKit.Label(level.Node, "Text", "", 26, UiKit.ButtonBlue, new Vector2(200, 40), bold: true);
        ui.editObj = UiKit.Button(board, "Edit", "CHANGE PICTURE", new Vector2(260, 56), UiKit.ButtonBlue, new Vector2(-290, -160),
            () => ui.OnProfileBtnClick("edit"), 22).Node;

        ui.nametxt = UiKit.Label(board, "Name", "", 38, UiKit.Gold, new Vector2(520, 56), new Vector2(130, 185), bold: true, align: AlignX.Left);
        // The order must match the tuple assignment after the loop: "Win rate" stands at index 3,
        // so values[3] becomes percentageTxt. Moving a caption alone would put a number beside the
        // wrong heading.
        string[] captions = ["Chips", "Games played", "Games won", "Win rate", "Tonks", "Player ID"];
        var values = new Text[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            // Rows are 44 high and 50 apart, leaving a gap of 6: the first sits at 120, the sixth
            // at 120 - 5 * 50 = -130.
            var y = 120 - i * 50;
            var line = UiKit.Panel(board, "Stat" + i, new Vector2(520, 44), new Color(0, 0, 0, 70), new Vector2(130, y));
            line.Node.HitTarget = false;
            UiKit.Label(line.Node, "Caption", captions[i], 24, UiKit.Cream, new Vector2(240, 40), new Vector2(-130, 0), align: AlignX.Left);
            values[i] = UiKit.Label(line.Node, "Value", "", 26, Color.White, new Vector2(240, 40), new Vector2(130, 0), bold: true, align: AlignX.Right);
        }
        (ui.chipTxt, ui.playTxt, ui.wonTxt, ui.percentageTxt, ui.tonkTxt, ui.uniqueIDTxt) = (values[0], values[1], values[2], values[3], values[4], values[5]);

        // The three buddy buttons share one position, so SetPlayerDetails must leave at most one
        // of them active.
        ui.addBuddy = UiKit.Button(board, "AddBuddy", "ADD BUDDY", new Vector2(240, 60), UiKit.ButtonGreen, new Vector2(130, -210),
            () => ui.OnProfileBtnClick("addbuddy"), 24).Node;
        ui.removeBuddy = UiKit.Button(board, "RemoveBuddy", "REMOVE BUDDY", new Vector2(240, 60), UiKit.ButtonRed, new Vector2(130, -210),
            () => ui.OnProfileBtnClick("removebuddy"), 24).Node;
        ui.unblockBuddy = UiKit.Button(board, "UnblockBuddy", "UNBLOCK", new Vector2(240, 60), UiKit.ButtonBlue, new Vector2(130, -210),
            () => ui.OnProfileBtnClick("unblockbuddy"), 24).Node;

        BuildChooser(root, ui);
        return ui;
    }

    /// <summary>The picture chooser: the built-in avatars, the camera and the gallery; hidden (scale 0) until "edit".</summary>
    private static void BuildChooser(Node root, ProfileUI ui)
    {
        // Hangs from the root, not the card's board, so the board's opening and closing moves do
        // not carry it along.
        var rect = root.AddChild("Chooser");
        rect.StretchToParent();
        UiKit.Fill(rect, "Dim", new Color(0, 0, 0, 150));
        var board = UiKit.Board(rect, "Board", new Vector2(860, 560), "CHOOSE A PICTURE");
        UiKit.Button(board, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(410, 260), () => ui.OnProfileOptionBtnClick("close"), 30);
        var list = SocialKit.List(board, "Avatars", new Vector2(780, 330), new Vector2(0, 40));
        var grid = list.Content.AddChild("Grid");
        grid.Size = new Vector2(760, 120);
        var layout = grid.Add<GridLayout>();
        layout.Columns = 6;
        layout.Cell = new Vector2(112, 112);
        ui._storeParent = grid;
        // ProfileUI.OnFirstFrame calls this once for each avatar it offers; each call's lambda
        // keeps its own sprite, so a press reports the right one.
        ui._profileTemplate = (parent, sprite) =>
        {
            var choice = IMGLoaderTemplate.Create(parent, "Avatar " + sprite.Name, new Vector2(112, 112), Vector2.Zero, sprite);
            var b = choice.Node.Add<Button>();
            b.Target = choice.Node.Get<Image>();
            b.Clicked += () => ui.onProfileStoreClick(sprite);
            return choice;
        };
        UiKit.Label(board, "Or", "or use a photo", 24, UiKit.Cream, new Vector2(400, 34), new Vector2(0, -160));
        UiKit.Button(board, "Camera", "CAMERA", new Vector2(220, 60), UiKit.ButtonBlue, new Vector2(-130, -220), () => ui.OnProfileOptionBtnClick("camera"), 24);
        UiKit.Button(board, "Gallery", "GALLERY", new Vector2(220, 60), UiKit.ButtonGreen, new Vector2(130, -220), () => ui.OnProfileOptionBtnClick("gallery"), 24);
        // The scale doubles as the open flag: ProfileUI takes dropped files only while it is above
        // 0.5. Hiding the chooser in another way would need that test changed too.
        rect.Scale = Vector2.Zero;
        ui._storeRect = rect;
    }
}
