/*
 * Builds the node tree of one buddy notice and fills the widget fields of its BuddyReqCell. Create
 * counts the notices already under the parent to choose a vertical slot, lays out the buttons for
 * both variants, and wires each button to onBuddyOptionClick with a string that its switch
 * handles. The texts are still empty when Create returns: the caller must then run Init, which
 * picks the variant, fills the labels and starts the countdown.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Social;

public static class BuddyReqCellTemplate
{
    public static readonly Vector2 Size = new(620, 150);
    // The first notice's close button (its top edge 83 above the notice's middle) stays under the
    // table's top bar, which ends at 282, so it never covers INVITE or the other bar buttons.
    private const float TopY = 190, Step = 162;

    /// <summary>A notice under <paramref name="parent"/>, below the notices already showing there.</summary>
    public static BuddyReqCell Create(Node parent)
    {
        // Counted before the new node is added, so the first notice gets 0. With the modulo the
        // slots are Y 190, 28 and -134, and a fourth notice starts again at 190.
        var stacked = parent.Children.Count(c => c.Get<BuddyReqCell>() is not null);
        var n = parent.AddChild("BuddyRequest");
        n.Size = Size;
        n.LocalPosition = new Vector2(0, TopY - Step * (stacked % 3));
        n.HitTarget = false;
        var cell = n.Add<BuddyReqCell>();
        var box = UiKit.Panel(n, "Popup", Size, UiKit.Gold).Node;
        // Being 8 smaller in each direction, the dark panel leaves a gold rim 4 wide around it.
        UiKit.Panel(box, "Inside", Size - new Vector2(8, 8), UiKit.WoodDark).Node.HitTarget = false;
        cell.popup = box;
        cell.profileImg = IMGLoaderTemplate.Create(box, "Pic", new Vector2(96, 96), new Vector2(-245, 0), parent.Game.Assets.GetSprite("Avatars/0"));
        cell.inviteTxt = UiKit.Label(box, "Text", "", 24, UiKit.Cream, new Vector2(430, 64), new Vector2(40, 32), bold: true);
        cell.gameTypeTxt = UiKit.Label(box, "GameType", "", 24, UiKit.Gold, new Vector2(180, 40), new Vector2(-90, -36), bold: true);
        var entry = UiKit.Panel(box, "Entry", new Vector2(170, 40), new Color(0, 0, 0, 100), new Vector2(100, -36));
        entry.Node.HitTarget = false;
        UiKit.Panel(entry.Node, "Chip", new Vector2(30, 30), Color.White, new Vector2(-68, 0), "UI/chip").Node.HitTarget = false;
        cell.entryAmountTxt = UiKit.Label(entry.Node, "Value", "", 24, UiKit.Cream, new Vector2(120, 36), new Vector2(14, 0), bold: true);

        // Both groups are built here and share the same row; Init then activates just the one for
        // its variant. Close hangs on the box itself, so it works for either.
        cell.buddyButtons = box.AddChild("BuddyButtons");
        cell.buddyButtons.HitTarget = false;
        UiKit.Button(cell.buddyButtons, "Accept", "ACCEPT", new Vector2(150, 50), UiKit.ButtonGreen, new Vector2(-20, -36), () => cell.onBuddyOptionClick("acceptbuddyreq"), 22);
        UiKit.Button(cell.buddyButtons, "Decline", "DECLINE", new Vector2(150, 50), UiKit.ButtonRed, new Vector2(150, -36), () => cell.onBuddyOptionClick("declinebuddyreq"), 22);
        cell.inviteButtons = box.AddChild("InviteButtons");
        cell.inviteButtons.HitTarget = false;
        UiKit.Button(cell.inviteButtons, "Play", "PLAY", new Vector2(110, 50), UiKit.ButtonGreen, new Vector2(245, -36), () => cell.onBuddyOptionClick("acceptinvitereq"), 22);
        UiKit.Button(box, "Close", "X", new Vector2(44, 44), UiKit.ButtonRed, new Vector2(Size.X / 2 - 14, Size.Y / 2 - 14), () => cell.onBuddyOptionClick("close"), 22);
        return cell;
    }
}
