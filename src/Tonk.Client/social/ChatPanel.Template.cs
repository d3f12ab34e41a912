/*
 * Builds the chat and emoji panels. Both go through Shell, which makes the backdrop, the two
 * marker nodes and the sliding board, and hands back the scroll list that takes the rows. Each
 * Create method then gives its panel a row template and the row parent; the rows themselves appear
 * when ChatPanel.OnFirstFrame calls AddRow, so these fields must be set by then.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Social;

public static class ChatPanelTemplate
{
    private static readonly Vector2 PanelSize = new(420, 600);
    private const float OpenX = 410, ClosedX = 900;

    public static ChatUI CreateChat(Node parent)
    {
        var ui = Shell<ChatUI>(parent, "ChatUI", "CHAT", out var list);
        ui._chatTemplate = row =>
        {
            // The button needs its callback before the cell can be added to the button's node, so
            // the variable is captured while null and assigned straight after. The callback reads
            // it only on a click.
            ChatCell? cell = null;
            var b = UiKit.Button(row, "Message", "", new Vector2(370, 62), UiKit.ButtonBlue, Vector2.Zero, () => cell!.onChatClick(), 24);
            cell = b.Node.Add<ChatCell>();
            cell.chatTxt = b.Node.Find("Label")!.Get<Text>()!;
            return cell;
        };
        ui.RowParent = list.Content;
        return ui;
    }

    public static EmojiChatUI CreateEmoji(Node parent)
    {
        const int perRow = 4;
        const float cellSize = 86;
        var ui = Shell<EmojiChatUI>(parent, "EmojiUI", "EMOJI", out var list);
        // Shared by successive template calls, which must therefore come in index order from 0.
        // Index 4 starts Line1 (4 % 4 is 0), and 5 to 7 are added to that same line.
        Node? line = null;
        ui._emojiTemplate = (rows, index) =>
        {
            if (index % perRow == 0)
            {
                line = rows.AddChild("Line" + index / perRow);
                line.Size = new Vector2(perRow * (cellSize + 6), cellSize);
                var h = line.Add<HorizontalLayout>();
                h.Spacing = 6;
            }
            var n = line!.AddChild("Emoji" + index);
            n.Size = new Vector2(cellSize, cellSize);
            n.Add<Image>().Color = new Color(0, 0, 0, 70);
            var pic = n.AddChild("Picture");
            pic.Size = new Vector2(cellSize - 10, cellSize - 10);
            pic.BlocksPointer = false;
            var img = pic.Add<Image>();
            img.PreserveAspect = true;
            var cell = n.Add<EmojiCell>();
            cell.emojiImg = img;
            var b = n.Add<Button>();
            b.Target = n.Get<Image>();
            b.Clicked += cell.onEmojiClick;
            return cell;
        };
        ui.RowParent = list.Content;
        return ui;
    }

    /// <summary>
    /// Leaves the board at the closed marker; OnFirstFrame slides it to the open one. The component
    /// is added before the backdrop's click is wired, since that handler belongs to it.
    /// </summary>
    private static T Shell<T>(Node parent, string name, string title, out ScrollList list) where T : ChatPanel, new()
    {
        var root = parent.AddChild(name);
        root.StretchToParent();
        var backdrop = UiKit.Fill(root, "Backdrop", new Color(0, 0, 0, 140)).Node;
        var ui = root.Add<T>();
        backdrop.Add<Button>().Clicked += ui.onCloseScreen;
        ui._blurBG = backdrop;
        var open = root.AddChild("OpenRect");
        open.LocalPosition = new Vector2(OpenX, -20);
        open.BlocksPointer = false;
        var closed = root.AddChild("CloseRect");
        closed.LocalPosition = new Vector2(ClosedX, -20);
        closed.BlocksPointer = false;
        ui._openRect = open;
        ui._closeRect = closed;
        var panel = UiKit.Board(root, "Panel", PanelSize, title);
        panel.LocalPosition = closed.LocalPosition;
        ui._Obj = panel;
        // The list measures 380 by 490, enough for the 370-wide message buttons and the 368-wide
        // emoji lines.
        list = SocialKit.List(panel, "List", PanelSize - new Vector2(40, 110), new Vector2(0, -28), spacing: 8);
        return ui;
    }
}
