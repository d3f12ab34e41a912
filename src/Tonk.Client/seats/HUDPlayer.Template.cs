using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Seats;

/// <summary>
/// The two seat templates: a panel with the avatar inside its turn ring, lives above it, name and
/// chips below; the local seat adds the deadwood badge, the others a small face-down hand.
/// </summary>
public static class HUDPlayerTemplate
{
    public static readonly Vector2 SeatSize = new(180, 240);
    // The ring sits clear of the avatar's corners and below the lives, so the whole sweep stays visible.
    private const float RingSize = 150, AvatarSize = 86, FaceY = 30;
    private static readonly Vector2 LocalChatPos = new(70, 170), OtherChatPos = new(70, 96);
    /// <summary>The opponents' hand area is drawn at twice the card size so the backs stay legible.</summary>
    public const float OpponentHandScale = 2f;

    public static HUDPlayer Local(Node parent) => Build(parent, local: true);
    public static HUDPlayer Other(Node parent) => Build(parent, local: false);

    private static HUDPlayer Build(Node parent, bool local)
    {
        var root = parent.AddChild(local ? "LocalSeat" : "Seat");
        root.Size = SeatSize;

        var bg = root.AddChild("Panel");
        bg.Size = SeatSize;
        var plate = UiKit.Panel(bg, "Plate", new Vector2(170, 236), new Color(20, 30, 40, 190), new Vector2(0, 10));
        plate.Node.HitTarget = false;

        var ring = bg.AddChild("TimerRing");
        ring.Size = new Vector2(RingSize, RingSize);
        ring.LocalPosition = new Vector2(0, FaceY);
        ring.BlocksPointer = false;
        var ringImg = ring.Add<Image>();
        ringImg.Sprite = ring.Game.Assets.GetSprite("UI/timer_ring");
        ringImg.Fill = FillMethod.Radial360;
        ringImg.FillOrigin = FillOrigin.Top;
        ringImg.FillAmount = 0;
        ringImg.Color = new Color(0, 255, 0, 255);

        var avatar = IMGLoaderTemplate.Create(bg, "Avatar", new Vector2(AvatarSize, AvatarSize), new Vector2(0, FaceY), bg.Game.Assets.GetSprite("Avatars/0"));

        var lives = bg.AddChild("Lives");
        lives.LocalPosition = new Vector2(0, 116);
        lives.BlocksPointer = false;
        var life = lives.Add<LifeHandler>();
        life._lifeSprites[0] = lives.Game.Assets.GetSprite("UI/life_on");
        life._lifeSprites[1] = lives.Game.Assets.GetSprite("UI/life_off");
        for (int i = 0; i < 3; i++)
        {
            var icon = UiKit.Panel(lives, "Life" + i, new Vector2(22, 22), Color.White, new Vector2((i - 1) * 26, 0));
            icon.Node.HitTarget = false;
            icon.Sprite = life._lifeSprites[0];
            life._lifes.Add(icon);
        }

        var name = UiKit.Label(bg, "Name", "", 22, Color.White, new Vector2(164, 28), new Vector2(0, -58), bold: true);
        // Long account names shrink, then lose what does not fit, rather than spill over the chip count.
        name.BestFit = true;
        name.MinFontSize = 14;
        name.Truncate = true;
        var chipRow = bg.AddChild("ChipRow");
        chipRow.LocalPosition = new Vector2(0, -88);
        chipRow.BlocksPointer = false;
        var chipIcon = UiKit.Panel(chipRow, "Icon", new Vector2(24, 24), UiKit.Gold, new Vector2(-56, 0), "UI/chip");
        chipIcon.Node.HitTarget = false;
        var chips = UiKit.Label(chipRow, "Chips", "", 22, UiKit.Gold, new Vector2(110, 26), new Vector2(10, 0), bold: true);

        // Deadwood badge: shown for the local seat only, hidden until the hand is revealed.
        // It sits above the hand row's left end, so a full seven-card hand (eight after a draw) never covers it.
        var dw = root.AddChild("Deadwood");
        dw.LocalPosition = new Vector2(150, 100);
        dw.Size = new Vector2(100, 74);
        dw.Scale = Vector2.Zero;
        UiKit.Panel(dw, "Plate", new Vector2(100, 74), new Color(10, 20, 30, 210), default, "UI/panel").Node.HitTarget = false;
        UiKit.Label(dw, "Caption", "DEADWOOD", 14, new Color(200, 220, 255), new Vector2(92, 20), new Vector2(0, 20), bold: true);
        var dwValue = UiKit.Label(dw, "Value", "0", 32, Color.White, new Vector2(92, 40), new Vector2(0, -10), bold: true);

        // Chat bubble: its pivot is at the tail, so mirroring its content flips it to the other side.
        // Beside the lives, clear of them; the local seat's rides higher, over its deadwood badge.
        var chatRect = root.AddChild("Chat");
        chatRect.LocalPosition = local ? LocalChatPos : OtherChatPos;
        chatRect.Scale = Vector2.Zero;
        chatRect.BlocksPointer = false;
        var flip = chatRect.AddChild("Flip");
        flip.BlocksPointer = false;
        UiKit.Panel(flip, "Bubble", new Vector2(190, 54), UiKit.Cream, new Vector2(100, 0)).Node.HitTarget = false;
        UiKit.Panel(flip, "Tail", new Vector2(18, 18), UiKit.Cream, new Vector2(8, -18)).Node.Rotation = new Vector3(0, 0, 45);
        var chatMsg = UiKit.Label(flip, "Text", "", 20, UiKit.Ink, new Vector2(176, 46), new Vector2(100, 0), bold: true);

        Node cards;
        if (local)
        {
            cards = root.AddChild("Cards"); // replaced by the table's hand row
        }
        else
        {
            var area = root.AddChild("HandArea");
            area.LocalPosition = new Vector2(0, -140);
            area.Scale = new Vector2(OpponentHandScale, OpponentHandScale);
            area.BlocksPointer = false;
            cards = area.AddChild("Cards");
            cards.BlocksPointer = false;
        }

        var seat = root.Add<HUDPlayer>();
        seat._playerBG = bg;
        seat.playerCardParent = cards;
        seat.userName = name;
        seat.userChips = chips;
        seat.userDeadwood = dwValue;
        seat.Filledimg = ringImg;
        seat._profileImg = avatar;
        seat.deadwoodObj = dw;
        seat.chatRectObj = chatRect;
        seat.chatMsg = chatMsg;
        seat._lifeLists.Add(life);
        seat.Bind();
        avatar.Node.Add<Button>().Clicked += seat.OnProfileViewClick;
        return seat;
    }
}
