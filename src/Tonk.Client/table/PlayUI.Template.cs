/*
 * Builds the whole table in code and hands its parts to PlayUI. Create makes the root and the
 * PlayUI component, then adds the layers from back to front: felt, spread slots, middle, seats,
 * hand row, loose cards, option bar, top bar and messages. The Build methods hang their nodes
 * under that root and store the ones needed later in PlayUI's fields, while button clicks go back
 * to PlayUI as option strings. Parts that depend on the state of play start inactive, scaled to
 * zero or not interactable, and wait for other code to bring them up. InputGate, on a node of its
 * own, ties the game's input to whether that node is active.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Art;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Seats;
using Tonk.Client.Table.Hand;

namespace Tonk.Client.Table;

/// <summary>
/// The table's node tree at the 1280×720 reference canvas: felt, the deck and open pile in the middle
/// with the pot above them, three seats (local bottom-left, the others left and right), spread slots
/// in front of each seat, the local hand row along the bottom and the option bar at the bottom right.
/// </summary>
public static class PlayUITemplate
{
    // Layout, canvas units (origin at the centre, y up).
    public static readonly Vector2 DeckPos = new(-70, 30), PilePos = new(70, 30), PotPos = new(0, 148);
    /// <summary>
    /// The index is the screen position: 0 bottom left, 1 left, 2 right. SlotLayout uses the same
    /// index, so an entry moved here must move there too.
    /// </summary>
    public static readonly Vector2[] SeatPos = { new(-540, -222), new(-540, 148), new(540, 148) };
    public const float HandRowY = -262;
    /// <summary>
    /// The sign given to the pitch in SlotLayout sets the direction of a row. SpreadCardTable takes
    /// a negative factor as leftward, and then reverses the cards and sends each one to the back,
    /// so the right-hand seat gets -42.
    /// </summary>
    public const float SpreadPitch = 42;
    /// <summary>Two slots per screen position: (where the first card's row starts, spacing sign).</summary>
    public static readonly (Vector2 Pos, float Factor)[][] SlotLayout =
    {
        new[] { (new Vector2(-300, -122), SpreadPitch), (new Vector2(40, -122), SpreadPitch) },
        new[] { (new Vector2(-440, 240), SpreadPitch), (new Vector2(-440, 168), SpreadPitch) },
        new[] { (new Vector2(440, 240), -SpreadPitch), (new Vector2(440, 168), -SpreadPitch) },
    };

    /// <summary>
    /// Sibling order decides what covers what, so the order of the calls below is part of the
    /// layout. The component comes back with its root at scale zero, and the table stays unseen
    /// until something scales it up.
    /// </summary>
    public static PlayUI Create(Node parent)
    {
        var root = parent.AddChild("PlayUI");
        root.StretchToParent();
        root.Scale = Vector2.Zero;
        var ui = root.Add<PlayUI>();
        var game = root.Game;

        UiKit.Fill(root, "Felt", UiKit.Felt, "UI/felt").Node.HitTarget = false;

        // Spread slots, under everything that moves.
        var slots = root.AddChild("SpreadSlots");
        slots.BlocksPointer = false;
        // p is the screen position and k the slot within it. The order of k matters:
        // SpreadCardTable fills a seat's first slot while that is empty and turns to the second
        // afterwards.
        for (int p = 0; p < 3; p++)
        {
            var list = new List<RECTTransform>();
            for (int k = 0; k < 2; k++)
            {
                var (pos, factor) = SlotLayout[p][k];
                var n = slots.AddChild($"Slot{p}{k}");
                n.LocalPosition = pos;
                n.BlocksPointer = false;
                var slot = n.Add<RECTTransform>();
                // Must be the node that carries the component. Cards are reparented to _rect, and
                // SlotOf later finds the slot by asking a card's parent for its RECTTransform;
                // with another node here it would find none, and hits would fit no spread.
                slot._rect = n;
                slot._addFactor = factor;
                list.Add(slot);
            }
            // Appended in order of p, so the list index equals the screen position.
            ui._grpLists.Add(new TableGrpRef(list));
        }

        BuildMiddle(ui, root);

        // Seats.
        var anchors = root.AddChild("SeatAnchors");
        anchors.BlocksPointer = false;
        for (int i = 0; i < 3; i++)
        {
            var a = anchors.AddChild("Seat" + i);
            a.LocalPosition = SeatPos[i];
            ui._userRef[i] = a;
        }
        ui._playerParent = root.AddChild("Players");
        ui._playerParent.StretchToParent();
        ui._playerTemplate[0] = HUDPlayerTemplate.Local;
        ui._playerTemplate[1] = HUDPlayerTemplate.Other;

        BuildHandRow(ui, root);

        // Added after the slots and the hand row, so the hit markers that ShowPossibleHitOptions
        // puts here lie above the spreads.
        ui.TempCardParent = root.AddChild("TempCards");

        BuildOptionBar(ui, root);
        BuildTopBar(ui, root);

        var waitBox = UiKit.Panel(root, "WaitingBox", new Vector2(600, 70), new Color(0, 0, 0, 170), new Vector2(0, DeckPos.Y - 8));
        waitBox.Node.HitTarget = false;
        ui.waitingLbl = UiKit.Label(waitBox.Node, "Waiting", "", 30, Color.White, new Vector2(580, 56), bold: true);
        waitBox.Node.SetActive(false);

        ui._tableMsg = UiKit.Label(root, "TableMsg", "", 24, new Color(255, 236, 150), new Vector2(760, 32), new Vector2(0, -66), bold: true);

        // Setting this node inactive switches input off for the whole game, not just for the
        // table.
        var gate = root.AddChild("EventSystem");
        gate.Add<InputGate>();
        ui.EventSystemObj = gate;
        ui.mainCam = game.Camera;
        // Comes last, once the fields above have been filled.
        ui.KeepTemplateParts();
        return ui;
    }

    private static void BuildMiddle(PlayUI ui, Node root)
    {
        var mid = root.AddChild("Middle");

        // Centred on y 40, the zone covers x -410 to 410 and y -110 to 190, which takes in the
        // deck, the pile and the pot. It is added first so that those lie over it.
        var drop = mid.AddChild("DropZone");
        drop.Size = new Vector2(820, 300);
        drop.LocalPosition = new Vector2(0, 40);
        drop.BlocksPointer = false;

        // The deck: a small stack of backs; its button is the draw control.
        var deck = mid.AddChild("Deck");
        deck.LocalPosition = DeckPos;
        deck.Size = CardCell.PileSize;
        // Counts down so that the farther back is added first: i = 2 sits at (-6, -6), then i = 1
        // at (-3, -3) overlaps it.
        for (int i = 2; i >= 1; i--)
        {
            var under = UiKit.Panel(deck, "Under" + i, CardCell.PileSize, new Color(200, 200, 200), new Vector2(-i * 3, -i * 3), "Cards/back");
            under.Node.HitTarget = false;
        }
        var deckImg = deck.Add<Image>();
        deckImg.Sprite = deck.Game.Assets.GetSprite("Cards/back");
        // Without the sprite the deck is still visible, as a plain dark red box.
        if (deckImg.Sprite is null) deckImg.Color = new Color(150, 30, 40);
        ui.deckInitCard = deck.Add<Button>();
        ui.deckInitCard.Target = deckImg;
        ui.deckInitCard.Interactable = false;
        ui.deckInitCard.Clicked += () => ui.OnGamesOptions("deck");
        // Above the stack rather than over its corner, so the count never hides the card.
        var counter = UiKit.Panel(deck, "Counter", new Vector2(46, 30), new Color(0, 0, 0, 200), new Vector2(0, CardCell.PileSize.Y / 2 + 20));
        counter.Node.HitTarget = false;
        ui.totaldeckTxt = UiKit.Label(counter.Node, "Count", "52", 20, Color.White, new Vector2(44, 28), bold: true);

        var pile = mid.AddChild("OpenPile");
        pile.LocalPosition = PilePos;
        pile.Size = CardCell.PileSize;
        pile.BlocksPointer = false;
        var outline = UiKit.Panel(pile, "Outline", CardCell.PileSize + new Vector2(8, 8), new Color(255, 255, 255, 40));
        outline.Node.HitTarget = false;

        // Fixed order: 0 the deck, 1 the open pile, 2 the drop zone.
        ui.deckCardRef[0] = deck;
        ui.deckCardRef[1] = pile;
        ui.deckCardRef[2] = drop;

        ui.handIndicator[0] = Hint(mid, "DeckHint", DeckPos);
        ui.handIndicator[1] = Hint(mid, "PileHint", PilePos);

        var pot = mid.AddChild("Pot");
        pot.LocalPosition = PotPos;
        pot.BlocksPointer = false;
        UiKit.Panel(pot, "Plate", new Vector2(200, 52), new Color(0, 0, 0, 150)).Node.HitTarget = false;
        var potIcon = UiKit.Panel(pot, "Icon", new Vector2(46, 46), UiKit.Gold, new Vector2(-70, 0), "UI/pot");
        potIcon.Node.HitTarget = false;
        // Holds the icon's node, not the label; the label itself is in potAmountTxt.
        ui.potAmountTxtRef = potIcon.Node;
        ui.potAmountTxt = UiKit.Label(pot, "Amount", "0", 28, UiKit.Gold, new Vector2(130, 44), new Vector2(22, 0), bold: true);
        pot.Scale = Vector2.Zero;
    }

    // A glowing frame that breathes over the deck or the pile while the player may draw there.
    private static Node Hint(Node parent, string name, Vector2 pos)
    {
        // 26 units larger than a card each way, so the glow shows 13 units beyond every edge.
        var img = UiKit.Panel(parent, name, CardCell.PileSize + new Vector2(26, 26), new Color(255, 230, 120, 220), pos, "UI/card_glow");
        img.Node.HitTarget = false;
        img.Node.BlocksPointer = false;
        // Loops without end (-1), so showing or hiding the hint only takes switching the node on
        // or off.
        img.Node.ScaleTo(1.08f, 0.6f).WithEase(Ease.InOutQuad).WithLoops(-1, LoopMode.PingPong);
        img.Node.SetActive(false);
        return img.Node;
    }

    private static void BuildHandRow(PlayUI ui, Node root)
    {
        var area = root.AddChild("HandArea");
        area.Size = new Vector2(CanvasUnits.ReferenceWidth, 160);
        area.LocalPosition = new Vector2(0, HandRowY);

        var ends = area.AddChild("RowEnds");
        ends.BlocksPointer = false;
        ui._boundaryDistributeRect[0] = ends.AddChild("Left");
        ui._boundaryDistributeRect[1] = ends.AddChild("Right");
        // Both row ends are assigned before the width is set.
        ui.SetRowWidth(0);

        // Two fixed marks 760 units apart. The hand area is centred on x 0, so -380 and 380 are
        // canvas positions as well.
        ui._boundaryRect[0] = area.AddChild("DragLeft");
        ui._boundaryRect[0].LocalPosition = new Vector2(-380, 0);
        ui._boundaryRect[1] = area.AddChild("DragRight");
        ui._boundaryRect[1].LocalPosition = new Vector2(380, 0);

        ui.localPlayerCardParent = area.AddChild("LocalCards");
    }

    private static void BuildOptionBar(PlayUI ui, Node root)
    {
        var bar = root.AddChild("GameOption");
        bar.LocalPosition = new Vector2(560, -170);
        ui._gameOption = bar;

        // Two resting places for the sort button. At y 60 it would reach from 33 to 87 and run
        // into the knock button, which starts at 69, so that place only suits a bar without the
        // knock button; at -18 it clears both that button and the counter.
        ui._sortorRef = bar.AddChild("SortClassic");
        ui._sortorRef.LocalPosition = new Vector2(0, -18);
        ui._sorttnRef = bar.AddChild("SortNoKnock");
        ui._sorttnRef.LocalPosition = new Vector2(0, 60);

        ui._knockBtn = UiKit.Button(bar, "Knock", "KNOCK", new Vector2(150, 54), UiKit.ButtonGold, new Vector2(0, 96), () => ui.OnGamesOptions("knock"), 24);
        ui._knockBtn.Interactable = false;
        // As wide as the buttons: the bar sits at the screen's right edge, a wider line would be cut off there.
        ui._knockTxt = UiKit.Label(bar, "KnockCounter", "", 18, Color.White, new Vector2(150, 24), new Vector2(0, 52), bold: true);
        ui._knockTxt.Wrap = false;
        ui._knockTxt.BestFit = true;
        ui._knockTxt.MinFontSize = 11;

        ui._sortBtn = UiKit.Button(bar, "Sort", "SORT", new Vector2(150, 54), UiKit.ButtonBlue, ui._sortorRef.LocalPosition, () => ui.OnGamesOptions("sort"), 24).Node;

        // Added before the spread button so that it lies behind it, showing as a rim of 13 units
        // around the 150 by 54 face.
        var indicator = UiKit.Panel(bar, "SpreadGlow", new Vector2(176, 80), new Color(255, 220, 90, 200), new Vector2(0, -92), "UI/card_glow");
        indicator.Node.HitTarget = false;
        indicator.Node.ScaleTo(1.06f, 0.5f).WithEase(Ease.InOutQuad).WithLoops(-1, LoopMode.PingPong);
        indicator.Node.SetActive(false);
        ui._spreadIndicator = indicator.Node;
        ui._tableSpreadBtn = UiKit.Button(bar, "Spread", "SPREAD", new Vector2(150, 54), UiKit.ButtonGreen, new Vector2(0, -92), () => ui.OnGamesOptions("spread"), 24);
        ui._tableSpreadBtn.Interactable = false;
        ui._tableSpreadBtn.Node.Add<SpreadPressWhileOff>().Button = ui._tableSpreadBtn;
        // The whole bar starts hidden; its children keep their own active and interactable states
        // for when it is shown.
        bar.SetActive(false);
    }

    private static void BuildTopBar(PlayUI ui, Node root)
    {
        var top = root.AddChild("TopBar");
        top.LocalPosition = new Vector2(0, 318);
        UiKit.Panel(top, "Strip", new Vector2(CanvasUnits.ReferenceWidth, 72), new Color(0, 0, 0, 90)).Node.HitTarget = false;

        ui.backBtn = UiKit.Button(top, "Back", "◀", new Vector2(70, 54), UiKit.ButtonRed, new Vector2(-590, 0), () => ui.OnPlayingOptionClick("back"), 28);
        // The middle of the bar belongs to the table's banner (AdsManager.TableBannerPosition), so the mode,
        // the private code and the maintenance notice keep out of it; the mode shrinks to fit "No Knock · 7 Cards".
        ui._gameModeTxt = UiKit.Label(top, "Mode", "Classic", 26, Color.White, new Vector2(190, 40), new Vector2(-455, 0), bold: true, align: AlignX.Left);
        ui._gameModeTxt.Wrap = false;
        ui._gameModeTxt.BestFit = true;
        ui._gameModeTxt.MinFontSize = 16;

        // Spans x -348 to -168, just right of the mode label, which ends at -360. With the invite
        // button starting at 275, the stretch from -168 to 275 stays free for the banner.
        var code = UiKit.Button(top, "PrivateCode", "", new Vector2(180, 50), UiKit.ButtonGold, new Vector2(-258, 0), () => ui.OnPlayingOptionClick("privatecode"), 22);
        ui.PrivateTableCodeObj = code.Node;
        // Relies on UiKit.Button giving its text node the name "Label"; if that name changes, this
        // line throws while the table is being built.
        ui.PrivateTableCode = code.Node.Find("Label")!.Get<Text>()!;

        // Sits at canvas y 266, below the strip's lower edge at 282.
        ui.maintanaceTxt = UiKit.Label(top, "Maintenance", "", 18, new Color(255, 200, 120), new Vector2(480, 26), new Vector2(0, -52));

        // Invite reports through OnGamesOptions, while the other buttons of this bar use
        // OnPlayingOptionClick. The string has to go to the handler that knows it, so check both
        // when copying a line.
        UiKit.Button(top, "Invite", "INVITE", new Vector2(110, 50), UiKit.ButtonGreen, new Vector2(330, 0), () => ui.OnGamesOptions("inviteBuddies"), 20);
        UiKit.Button(top, "Emoji", "☺", new Vector2(64, 50), UiKit.ButtonBlue, new Vector2(430, 0), () => ui.OnPlayingOptionClick("emojichat"), 28);
        UiKit.Button(top, "Chat", "CHAT", new Vector2(90, 50), UiKit.ButtonBlue, new Vector2(515, 0), () => ui.OnPlayingOptionClick("chat"), 20);
        UiKit.Button(top, "Settings", "⚙", new Vector2(64, 50), UiKit.Muted, new Vector2(600, 0), () => ui.OnPlayingOptionClick("setting"), 28);
    }
}

/// <summary>While its node is inactive the whole input system is off (the table blocks touches this way).</summary>
public sealed class InputGate : Behaviour
{
    /// <summary>
    /// Writes a single game-wide switch and keeps no count: if two callers have both turned the
    /// node off, the first to turn it on again restores input for both.
    /// </summary>
    protected override void OnActivated() => Game.Input.Enabled = true;
    protected override void OnDeactivated() => Game.Input.Enabled = false;
}
