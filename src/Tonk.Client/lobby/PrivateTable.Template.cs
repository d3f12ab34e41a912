/*
 * Builds the node trees of the private-table chooser and of its create and join pop-ups, and wires
 * their buttons to the behaviours that run them. PopupFrame supplies the dimmed root and the
 * board; a template then adds its behaviour to the root, fills that behaviour's public fields and
 * returns it. The fields must be set before the behaviour's first frame, which animates the board
 * and reads the controls. SliderKit assembles the stake slider out of plain nodes.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Lobby;

internal static class PopupFrame
{
    /// <summary>A dimmed full-screen group with a board in the middle and a close button at its corner.</summary>
    public static (Node Root, Node Board) Build(Node parent, string name, Vector2 size, string title, Action close)
    {
        var root = parent.AddChild(name);
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 170));
        var board = UiKit.Board(root, "Popup", size, title);
        // Starts invisible; the behaviour's first frame grows it to full size. Until the scale
        // reaches 0.01, PopupBackKey does not count this pop-up as open.
        board.Scale = Vector2.Zero;
        // PopupBackKey finds the button by the name "Close" and clicks it, so the back key takes
        // the same path as a press, sound included. Renaming it would cut that link.
        UiKit.Button(board, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(size.X / 2 - 20, size.Y / 2 - 20), () =>
        {
            Tonk.Client.Core.GS.Inst?.PlaySFX(0);
            close();
        }, 30);
        // Both nodes are returned because the behaviour sits on the root while the contents go on
        // the board; destroying the root removes the dim and the board together.
        return (root, board);
    }
}

public static class PrivateTableTemplate
{
    public static PrivateTable Create(Node parent)
    {
        // Declared ahead of the frame because the close action needs the behaviour, which can only
        // be added once the frame's root exists. The lambda reads the variable at the press, when
        // it is set.
        PrivateTable? p = null;
        var (root, board) = PopupFrame.Build(parent, "PrivateTable", new Vector2(760, 420), "PRIVATE TABLE", () => p!.OnCloseScreen());
        p = root.Add<PrivateTable>();
        p.CreateTableUI = root;
        p.Popup = board;
        UiKit.Label(board, "Hint", "Play with friends at a table only they can join", 26, UiKit.Cream, new Vector2(660, 40), new Vector2(0, 100));
        // The action word must match one that OnPrivateTableAction tests for; any other word
        // closes the chooser and opens nothing.
        Tile(board, "Create", "CREATE TABLE", "Pick the rules and the stake,\nthen share the code", UiKit.ButtonGold, new Vector2(-170, -40), () => p.OnPrivateTableAction("createTable"));
        Tile(board, "Join", "JOIN TABLE", "Type the code a friend\nsent you", UiKit.ButtonBlue, new Vector2(170, -40), () => p.OnPrivateTableAction("joinTable"));
        return p;
    }

    /// <summary>
    /// The button sits 20 above the given position and the hint 70 below it: for a tile at y -40
    /// that is -20 and -110.
    /// </summary>
    private static void Tile(Node board, string name, string label, string hint, Color color, Vector2 pos, Action click)
    {
        UiKit.Button(board, name, label, new Vector2(300, 90), color, pos + new Vector2(0, 20), click, 28);
        UiKit.Label(board, name + "Hint", hint, 20, UiKit.Cream, new Vector2(300, 60), pos + new Vector2(0, -70));
    }
}

public static class CreateTableTemplate
{
    public static CreateTable Create(Node parent)
    {
        CreateTable? c = null;
        var (root, board) = PopupFrame.Build(parent, "CreateTable", new Vector2(860, 540), "CREATE TABLE", () => c!.OnCloseScreen());
        c = root.Add<CreateTable>();
        c.CreateTableUI = root;
        c.Popup = board;
        UiKit.Label(board, "VariantCaption", "RULES", 24, UiKit.Gold, new Vector2(300, 34), new Vector2(0, 165), bold: true);
        string[] names = { "CLASSIC", "NO KNOCK", "7 CARDS" };
        c.btns = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // A copy per pass, since the lambda would otherwise share the loop's i and all three
            // buttons would pass 3.
            int type = i;
            var b = UiKit.Button(board, "Variant" + i, names[i], new Vector2(230, 70), UiKit.Muted, new Vector2(-250 + 250 * i, 105), () => c.onTypeSelection(type), 26);
            c.btns[i] = b.Node.Get<Image>()!;
        }
        var assets = parent.Game.Assets;
        // Art is used only when both pictures exist, so chosen and unchosen buttons never mix
        // styles; otherwise CreateTable's own gold and muted colours stay.
        if (assets.GetSprite("UI/button_gold") is { } chosen && assets.GetSprite("UI/button_grey") is { } other)
        {
            c.btnSprites = new[] { chosen, other };
            // White leaves the pictures untinted when ShowVariantLook sets the button's colour.
            c.btnColors = new[] { Color.White, Color.White };
        }
        // The template starts with the first variant looking chosen.
        for (int i = 0; i < 3; i++) c.ShowVariantLook(c.btns[i], i == 0 ? 0 : 1);
        UiKit.Label(board, "StakeCaption", "BOOT AMOUNT", 24, UiKit.Gold, new Vector2(300, 34), new Vector2(0, 35), bold: true);
        var chip = UiKit.Panel(board, "BetBox", new Vector2(300, 66), UiKit.WoodDark, new Vector2(0, -20));
        chip.Node.HitTarget = false;
        c.betValueTxt = UiKit.Label(chip.Node, "BetValue", "", 40, UiKit.Cream, new Vector2(280, 60), bold: true);
        c.betSlider = SliderKit.Create(board, "BetSlider", new Vector2(560, 26), new Vector2(0, -95));
        c.minTxt = UiKit.Label(board, "Min", "", 22, UiKit.Cream, new Vector2(90, 30), new Vector2(-372, -95), align: AlignX.Right);
        c.maxTxt = UiKit.Label(board, "Max", "", 22, UiKit.Cream, new Vector2(110, 30), new Vector2(350, -95), align: AlignX.Left);
        UiKit.Button(board, "Create", "CREATE", new Vector2(280, 80), UiKit.ButtonGreen, new Vector2(0, -190), c.OnPlayOptionsClick, 32);
        return c;
    }
}

public static class JoinTableTemplate
{
    public static JoinTable Create(Node parent)
    {
        JoinTable? j = null;
        var (root, board) = PopupFrame.Build(parent, "JoinTable", new Vector2(760, 420), "JOIN TABLE", () => j!.OnCloseScreen());
        j = root.Add<JoinTable>();
        j.CreateTableUI = root;
        j.Popup = board;
        UiKit.Label(board, "Hint", "Enter the private table code", 26, UiKit.Cream, new Vector2(620, 40), new Vector2(0, 100));
        j.joinCodeField = UiKit.Input(board, "Code", "CODE", new Vector2(440, 76), new Vector2(0, 20),
            Lobby.JoinCodeFilter.MaxLength, CharacterFilters.Alphanumeric);
        j.joinCodeField.TextView.FontSize = 38;
        j.joinCodeField.PlaceholderView.FontSize = 34;
        // Submitting the field takes the same path as the JOIN button, so the empty-code and
        // waiting checks hold for both.
        j.joinCodeField.Submitted += _ => j.onTableJoin();
        UiKit.Button(board, "Join", "JOIN", new Vector2(260, 80), UiKit.ButtonGreen, new Vector2(0, -110), j.onTableJoin, 32);
        return j;
    }
}

internal static class SliderKit
{
    public static Slider Create(Node parent, string name, Vector2 size, Vector2 position, Color? fill = null)
    {
        var n = parent.AddChild(name);
        n.Size = size;
        n.LocalPosition = position;
        n.Add<Image>().Color = UiKit.WoodDark;
        var fillNode = n.AddChild("Fill");
        // Leaves a rim of 3 on each side: a 560 by 26 track gets a 554 by 20 fill.
        fillNode.Size = size - new Vector2(6, 6);
        var fillImg = fillNode.Add<Image>();
        fillImg.Color = fill ?? UiKit.Gold;
        fillImg.Fill = FillMethod.Horizontal;
        fillNode.HitTarget = false;
        var handle = n.AddChild("Handle");
        // A square 26 larger than the track's height, so a track 26 high gets a 52 by 52 handle.
        handle.Size = new Vector2(size.Y + 26, size.Y + 26);
        var knob = handle.Add<Image>();
        knob.Sprite = parent.Game.Assets.GetSprite("UI/chip");
        knob.Color = knob.Sprite is null ? UiKit.Cream : Color.White;
        // Neither handle nor fill takes presses, which leaves them to the track node that carries
        // the Slider.
        handle.HitTarget = false;
        var s = n.Add<Slider>();
        s.FillImage = fillImg;
        s.Handle = handle;
        return s;
    }
}
