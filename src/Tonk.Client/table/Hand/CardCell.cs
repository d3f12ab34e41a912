using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Table.Cards;

namespace Tonk.Client.Table.Hand;

/// <summary>One card object on the table: in a hand, on the open pile, in flight or in a spread.</summary>
public sealed partial class CardCell : Behaviour
{
    public const string CardTag = "CardCell";
    public static readonly Vector2 HandSize = new(100, 140), SeatSize = new(20, 28), PileSize = new(80, 110), SpreadSize = new(40, 55);

    public CARD _card = new();
    public Button cardBtn = null!;
    public Node bigCardObj = null!;
    public Image card_img = null!;
    public Image big_card_img = null!;
    public Node _recttransform = null!;
    public Sprite? _deckCard;
    public Engine.Audio.AudioClip? distributeClip;
    public bool isCardUp;
    public bool isFreez;
    public bool isDrag;
    public int sourceIndex;
    public CardCell? preCard, nextCard;
    public float lastTimeClick = -10f;
    public Color _cardClr = new(255, 236, 150);

    protected override void OnCreated() => _recttransform = Node;

    /// <summary>Shows the face picture (the back while the card is masked or blank).</summary>
    public void ShowFace() => card_img.Sprite = _card.card_sprite ?? _deckCard;

    public void ShowBack() => card_img.Sprite = _deckCard;

    public void setSizeDelta(Vector2 value) => Node.Size = value;

    public void updateSizeDelta(Vector2 target, float time)
    {
        if (time == 0) { setSizeDelta(target); return; }
        Node.ResizeTo(target, time).WithEase(Ease.OutExpo).UseRealTime();
    }

    /// <summary>Places the card in a hand: world coordinates for the local seat, container coordinates otherwise.</summary>
    public void cardDistributeAnimation(Vector2 targetPos, bool isLocalPlayer, float time)
    {
        var size = isLocalPlayer ? HandSize : SeatSize;
        if (time == 0)
        {
            if (isLocalPlayer) Node.WorldPosition = targetPos; else Node.LocalPosition = targetPos;
            setSizeDelta(size);
            return;
        }
        if (isLocalPlayer) Node.MoveTo(targetPos, time).WithEase(Ease.OutExpo);
        else Node.MoveLocalTo(targetPos, time).WithEase(Ease.OutExpo);
        updateSizeDelta(size, time);
    }

    public void updateBigCard()
    {
        bigCardObj.SetActive(true);
        big_card_img.Sprite = card_img.Sprite;
    }

    public void CardUp()
    {
        isCardUp = true;
        card_img.Color = _cardClr;
    }

    public void CardDown()
    {
        if (!isCardUp) return;
        isCardUp = false;
        card_img.Color = Color.White;
    }

    public void DeRegisterAction() { }

    /// <summary>A card object with its back showing, input off until the table enables it.</summary>
    public static CardCell Create(Node parent)
    {
        var n = parent.AddChild("Card");
        n.Tag = CardTag;
        n.Size = HandSize;
        var img = n.Add<Image>();
        var big = n.AddChild("Big");
        big.StretchToParent();
        big.SetActive(false);
        var bigImg = big.Add<Image>();
        var c = n.Add<CardCell>();
        c.card_img = img;
        c.big_card_img = bigImg;
        c.bigCardObj = big;
        c._deckCard = GS.Inst?.CardBack;
        img.Sprite = c._deckCard;
        c.cardBtn = n.Add<Button>();
        c.cardBtn.Interactable = false;
        c.Enabled = false;
        return c;
    }
}
