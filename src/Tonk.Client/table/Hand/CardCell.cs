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
    /// <summary>How far a selected card rises, in world units.</summary>
    public const float RaiseHeight = 1.5f;
    /// <summary>How far the spread overlay reaches past each side of the card.</summary>
    public static readonly Vector2 BigOverlayMargin = new(9, 12);

    public CARD _card = new();
    /// <summary>Tap target for taking the open card; only open-pile cards switch it on.</summary>
    public Button cardBtn = null!;
    public Node bigCardObj = null!;
    public Image card_img = null!;
    public Image big_card_img = null!;
    public Node _recttransform = null!;
    public Sprite? _deckCard;
    public Engine.Audio.AudioClip? distributeClip;
    public bool isCardUp;
    /// <summary>A re-layout leaves a frozen card where it is (it is being thrown).</summary>
    public bool isFreez;
    public bool isDrag;
    public int sourceIndex;
    public CardCell? preCard, nextCard;
    /// <summary>Press time (real seconds) of the last release on this card.</summary>
    public double lastTimeClick = -10;
    public Color _cardClr = new(255, 236, 150);

    private Vector2 _baseScale = Vector2.One;

    protected override void OnCreated() => _recttransform = Node;

    // Only enabled cards (the local hand) listen to the up/down broadcast.
    protected override void OnActivated() => PlayUI.onCardUpDownAction += CardUpDownGesture;

    protected override void OnDeactivated() => DeRegisterAction();

    protected override void OnDestroyed() => DeRegisterAction();

    /// <summary>Stops listening to the up/down broadcast.</summary>
    public void DeRegisterAction() => PlayUI.onCardUpDownAction -= CardUpDownGesture;

    /// <summary>Shows the face picture (the back while the card is masked or blank).</summary>
    public void ShowFace() => card_img.Sprite = _card.card_sprite ?? _deckCard;

    public void ShowBack() => card_img.Sprite = _deckCard;

    public bool ShowsFace => card_img.Sprite is not null && card_img.Sprite != _deckCard;

    /// <summary>The open-pile tap target on or off.</summary>
    public void SetButton(bool on) => cardBtn.Interactable = on;

    public void setSizeDelta(Vector2 value) => Node.Size = value;

    public void updateSizeDelta(Vector2 target, float time)
    {
        if (time == 0)
        {
            Node.CancelTweens(TweenProperty.Size);
            setSizeDelta(target);
            return;
        }
        Node.ResizeTo(target, time).WithEase(Ease.OutExpo).UseRealTime();
    }

    /// <summary>Places the card in a hand: world coordinates for the local seat, container coordinates otherwise.</summary>
    public void cardDistributeAnimation(Vector2 targetPos, bool isLocalPlayer, float time)
    {
        var size = isLocalPlayer ? HandSize : SeatSize;
        if (time == 0)
        {
            Node.CancelMoves();
            if (isLocalPlayer) Node.WorldPosition = targetPos; else Node.LocalPosition = targetPos;
            updateSizeDelta(size, 0);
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
        // The overlay covers the small card entirely: drawing both would shade the same pixels twice.
        card_img.Enabled = false;
    }

    public void playDistributeSound()
    {
        if (distributeClip is not null && GS.Inst is { isSoundOn: true }) Services.PlaySound(distributeClip);
    }

    /// <summary>Sets the card's world height, keeping x.</summary>
    public void updateCardPosition(float value)
    {
        var w = Node.WorldPosition;
        Node.WorldPosition = new Vector2(w.X, value);
    }

    public void CardUp()
    {
        isCardUp = true;
        card_img.Color = _cardClr;
        float y0 = PlayUI.Inst?.cardinitY ?? Node.WorldPosition.Y;
        Node.TweenValue(y0, y0 + RaiseHeight, 0.1f, updateCardPosition, "raise").WithEase(Ease.OutExpo);
    }

    public void CardDown()
    {
        if (!isCardUp) return;
        isCardUp = false;
        card_img.Color = Color.White;
        float y0 = PlayUI.Inst?.cardinitY ?? Node.WorldPosition.Y - RaiseHeight;
        Node.TweenValue(y0 + RaiseHeight, y0, 0.1f, updateCardPosition, "raise").WithEase(Ease.InExpo);
    }

    /// <summary>Back to normal scale with every running animation stopped.</summary>
    public void StopAndRestore()
    {
        Node.CancelTweens();
        Node.Scale = _baseScale;
    }

    /// <summary>
    /// Moves the card under another container keeping its world position and its size on screen,
    /// so a card leaving a small opponent hand or entering a scaled one does not jump in size.
    /// </summary>
    public void Reparent(Node parent)
    {
        float before = Node.Parent?.WorldScale.X ?? 1f;
        Node.SetParent(parent, keepWorldPosition: true);
        float after = parent.WorldScale.X;
        if (after > 0 && before > 0 && Math.Abs(after - before) > 0.001f) Node.Size = Node.Size * (before / after);
    }

    /// <summary>Sets the size so the card shows at <paramref name="screenSize"/> canvas units whatever its container's scale.</summary>
    public void SetShownSize(Vector2 screenSize)
    {
        float s = Node.Parent?.WorldScale.X ?? 1f;
        Node.Size = s > 0 ? screenSize / s : screenSize;
    }

    /// <summary>A card object with its back showing, input off until the table enables it.</summary>
    public static CardCell Create(Node parent)
    {
        var n = parent.AddChild("Card");
        n.Tag = CardTag;
        n.Size = HandSize;
        var img = n.Add<Image>();
        // The spread overlay is drawn larger than the small spread card so a laid meld fans out and
        // every card's corner stays readable.
        var big = n.AddChild("Big");
        big.StretchToParent(-BigOverlayMargin.X, -BigOverlayMargin.Y, -BigOverlayMargin.X, -BigOverlayMargin.Y);
        big.BlocksPointer = false;
        big.SetActive(false);
        var bigImg = big.Add<Image>();
        big.HitTarget = false;
        var c = n.Add<CardCell>();
        c.card_img = img;
        c.big_card_img = bigImg;
        c.bigCardObj = big;
        c._deckCard = GS.Inst?.CardBack ?? n.Game.Assets.GetSprite("Cards/back");
        img.Sprite = c._deckCard;
        if (img.Sprite is null) img.Color = new Color(150, 30, 40);
        c.distributeClip = n.Game.Assets.GetClip("deal");
        c.cardBtn = n.Add<Button>();
        // The card keeps its own look whether or not it can be tapped.
        c.cardBtn.DisabledTint = Color.White;
        c.cardBtn.Interactable = false;
        c.cardBtn.Clicked += c.OnCardButtonClick;
        c.Enabled = false;
        return c;
    }
}
