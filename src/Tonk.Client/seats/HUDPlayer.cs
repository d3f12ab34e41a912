using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;
using Tonk.Client.Table;
using Tonk.Client.Table.Cards;
using Tonk.Client.Table.Hand;
using Tonk.Protocol;

namespace Tonk.Client.Seats;

/// <summary>
/// One occupied seat: name, chips, avatar, lives, turn timer ring, the cards held, the local deadwood,
/// chat bubble and emoji. The table creates it and calls into it; it never talks to the server except
/// to ask for the player's profile.
/// </summary>
public sealed partial class HUDPlayer : Behaviour
{
    /// <summary>The seat's panel: alpha 1 while in the round, 0.5 while waiting.</summary>
    public Node _playerBG = null!;
    /// <summary>Horizontal spacing between two cards of this seat's hand.</summary>
    public float _factor = 7.6f;
    public Node playerCardParent = null!;
    public Text userName = null!, userChips = null!, userDeadwood = null!;
    public Image Filledimg = null!;
    public IMGLoader _profileImg = null!;
    public Node deadwoodObj = null!;
    public Node chatRectObj = null!;
    public Text chatMsg = null!;
    public List<LifeHandler> _lifeLists = new();
    public TableGrpRef _tableGrpDetail = new(new List<RECTTransform>());
    public PlayerDetail _playerDetail = new();
    public List<CARD> tmpWincards = new();
    public bool isActive;
    public bool isTurn;
    public LifeHandler _lifeHandler = null!;
    public int Penalty = -1;
    public bool isKnock, isTonk, isTonkOut;
    public float _Posx;
    public double minimizedSeconds;
    public DateTime lastMinimize;

    /// <summary>Screen position 0..2 the seat sits at.</summary>
    public int PosIndex { get; private set; }
    /// <summary>The ring's own colour; alpha is replaced while the turn runs.</summary>
    public Color RingColor = new(255, 214, 64);

    private Routine? _turnRoutine;
    private Routine? _revealRoutine;

    private GS Gs => GS.Inst!;
    private static PlayUI? Table => PlayUI.Inst;

    protected override void OnCreated()
    {
        _Posx = _factor * 0.5f;
        tmpWincards = new List<CARD>();
        Penalty = -1;
    }

    /// <summary>Template fields are in place: take the lives display in use.</summary>
    public void Bind()
    {
        if (_lifeLists.Count > 0) _lifeHandler = _lifeLists[0];
    }

    public bool isLocalUser => GS.Inst is { } gs && _playerDetail._id == gs.myProfile._id && _playerDetail._id.Length > 0;

    /// <summary>Every card object under the seat's card container, in display order.</summary>
    public List<CardCell> playerCardList
    {
        get
        {
            var list = new List<CardCell>();
            if (playerCardParent is null || playerCardParent.IsDestroyed) return list;
            foreach (var child in playerCardParent.Children)
                if (!child.IsDestroyed && child.Get<CardCell>() is { } c) list.Add(c);
            return list;
        }
    }

    public int playerDeadwood => playerCardList.Sum(c => c._card.card_value);

    // ----- placement -----

    /// <summary>The local seat holds its cards in the table's hand row instead of its own container.</summary>
    public void UseHandContainer(Node container)
    {
        if (playerCardParent is not null && playerCardParent != container && playerCardParent.Parent == Node) playerCardParent.Destroy();
        playerCardParent = container;
    }

    public void UpdatePlayer(int posIndex, PlayerDetail detail)
    {
        _playerDetail = detail;
        PosIndex = posIndex;
        var table = Table;
        if (table is not null && posIndex >= 0 && posIndex < table._userRef.Length && table._userRef[posIndex] is { } anchor)
            Node.LocalPosition = anchor.LocalPosition;
        _tableGrpDetail = new TableGrpRef(detail.si, posIndex);
        if (posIndex == 2)
        {
            // The right-hand seat's bubble points the other way; flipping the text too keeps it readable.
            if (chatMsg.Node.Parent is { } flip) flip.Scale = new Vector2(-1, 1);
            chatMsg.Node.Scale = new Vector2(-1, 1);
            // The tail's point moves to the seat's other side with it, or the bubble would lie over the lives.
            chatRectObj.LocalPosition = new Vector2(-MathF.Abs(chatRectObj.LocalPosition.X), chatRectObj.LocalPosition.Y);
            var w = deadwoodObj.WorldPosition;
            deadwoodObj.WorldPosition = new Vector2(-w.X, w.Y);
        }
        if (!isLocalUser)
            playerCardParent.SetLocalX(Gs._gameCardMode == GameCardMODE.SevenCards ? -27 : -19);
    }

    public void ShowPlayerChip()
    {
        userName.Content = _playerDetail.username;
        userChips.Content = GS.FormatNumber(_playerDetail.userchips);
    }

    public void updatePlayerDeadwood(bool isShow)
    {
        if (!isLocalUser) return;
        deadwoodObj.Scale = isShow ? Vector2.One : Vector2.Zero;
        userDeadwood.Content = playerDeadwood.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ----- hand layout -----

    private int BaseCount => Gs._gameCardMode == GameCardMODE.SevenCards ? 8 : 6;

    public void updatePosX(int n) => _Posx = _factor * 0.5f * (BaseCount - n);

    public Vector2 getCalculatedSiblingPosition(int i) => new(_Posx + _factor * i, 0);

    /// <summary>Where the next card to arrive goes: world space for the local seat, container space otherwise.</summary>
    public Vector2 getLastTargetPosition()
    {
        int n = playerCardParent.ChildCount;
        if (isLocalUser && Table is { } t) return t.getPos(n - 1, n - 1);
        return new Vector2(_Posx + _factor * n, 0);
    }

    public Vector2 getSiblingTargetPosition(Node rect, bool add) => new(_Posx + _factor * (add ? 2.5f : rect.SiblingIndex), 0);

    public void ResetUserCards()
    {
        var cards = playerCardList;
        int n = cards.Count;
        updatePosX(n);
        bool local = isLocalUser;
        for (int i = 0; i < n; i++)
        {
            var c = cards[i];
            c.Node.CancelMoves();
            if (c.isFreez) continue;
            c.CardDown();
            if (local && Table is { } t) c.Node.MoveTo(t.getPos(i, n - 1), 0.15f).WithEase(Ease.OutExpo);
            else c.Node.MoveLocalTo(new Vector2(_Posx + _factor * c.Node.SiblingIndex, 0), 0.15f).WithEase(Ease.OutExpo);
        }
    }

    // ----- card objects -----

    public CardCell GetCardCell(string code)
    {
        var table = Table!;
        var cell = table.cardTemplate(playerCardParent);
        cell._card = table.getCardFromDeck(code);
        cell.Enabled = isLocalUser;
        table.ShowDeckCount();
        return cell;
    }

    public void FindAllCardAndClear()
    {
        foreach (var node in playerCardParent.FindWithTag(CardCell.CardTag))
            if (node.Parent == playerCardParent) node.Destroy();
    }

    /// <summary>Flips the seat's cards face up one after another in a ripple.</summary>
    public IEnumerator SeePlayerCard()
    {
        foreach (var card in playerCardList)
        {
            yield return Wait.FixedStep;
            if (card.IsDestroyed) continue;
            var c = card;
            c.Node.RotateTo(new Vector3(0, 90, 0), 0.15f).OnDone(() => ShowUserCard(c));
        }
        // The last flip ends 0.35 s after it starts.
        yield return Wait.Seconds(0.35f);
    }

    public void ShowUserCard(CardCell card)
    {
        if (card.IsDestroyed) return;
        card.ShowFace();
        card.Node.RotateTo(Vector3.Zero, 0.2f);
    }

    /// <summary>Starts the reveal and hands back its sequence so the caller can wait for it.</summary>
    public Routine StartReveal()
    {
        StopRoutine(_revealRoutine);
        return _revealRoutine = StartRoutine(SeePlayerCard());
    }

    /// <summary>Rebuilds the seat's hand from a table snapshot's seat entry.</summary>
    public void ReInstantiateCard(JsonNode? playerData)
    {
        var table = Table!;
        if (!isActive)
        {
            _playerBG.Alpha = 0.5f;
            if (isLocalUser)
            {
                table.SetCountDownWaitLbl("Wait for next round to start..", true);
                table._gameOption.SetActive(false);
            }
            return;
        }
        Services.Log.Info("ReInstantiateCard ==>>");
        _playerBG.Alpha = 1f;
        FindAllCardAndClear();
        var codes = JsonRead.Elements(JsonRead.Json(playerData, "cards")).Select(JsonRead.Text).ToList();
        bool local = isLocalUser;
        for (int i = 0; i < codes.Count; i++)
        {
            var cell = GetCardCell(codes[i]);
            cell.Node.WorldPosition = table.deckCardRef[0].WorldPosition;
            var target = local ? table.getPos(i, codes.Count - 1) : new Vector2(_Posx + _factor * cell.Node.SiblingIndex, 0);
            cell.cardDistributeAnimation(target, local, 0.4f);
            if (local) table.UserCards.Add(cell);
        }
        if (local)
        {
            table._gameOption.SetActive(true);
            StartReveal();
        }
        ResetUserCards();
    }

    /// <summary>Rebuilds the seat's melds on the table (a re-join).</summary>
    public void TableCard(JsonNode? melds)
    {
        _tableGrpDetail.ClearTableGroup();
        foreach (var meld in JsonRead.Elements(melds)) SPREAD(meld);
    }

    /// <summary>Lays one meld on the table at once, without the spread label.</summary>
    public void SPREAD(JsonNode? codes)
    {
        var table = Table;
        if (table is null) return;
        var sorted = JsonRead.Elements(codes).Select(c => JsonRead.Text(c).Trim('"'))
            .OrderBy(CARD.RankOf).ToList();
        if (sorted.Count == 0) return;
        var cards = sorted.Select(GetCardCell).ToList();
        table.SpreadCardTable(this, cards, 0);
    }

    /// <summary>Appends the hand revealed at the round's end, found in the (complete) stock.</summary>
    public void AssignWinCard(JsonNode? codes)
    {
        foreach (var c in JsonRead.Elements(codes))
        {
            var code = JsonRead.Text(c).Trim('"');
            var card = Gs.totalCards.Find(k => k.card_name == code);
            if (card is not null) tmpWincards.Add(card);
        }
    }

    // ----- chat, emoji, profile -----

    public void showChatMsg(int i)
    {
        var list = Gs._chatList;
        if (i < 0 || i >= list.Count) return;
        chatMsg.Content = list[i];
        chatRectObj.CancelTweens(TweenProperty.Scale);
        chatRectObj.Scale = Vector2.Zero;
        chatRectObj.ScaleTo(Vector2.One, 0.3f).WithEase(Ease.OutBounce)
            .OnDone(() => chatRectObj.ScaleTo(Vector2.Zero, 0.3f).WithEase(Ease.InBounce).WithDelay(3f));
    }

    public void showEmoji(int i)
    {
        var gs = Gs;
        if (i < 0 || i >= gs._emojiList.Count) return;
        Node emoji;
        if (gs.emojiTemplate is { } template) emoji = template(Node).Node;
        else
        {
            emoji = Node.AddChild("Emoji");
            emoji.Size = new Vector2(90, 90);
            emoji.Add<Image>();
        }
        // Over the face it answers for, not the seat's middle, where it would cover the name.
        emoji.WorldPosition = _profileImg.Node.WorldPosition;
        if (emoji.Get<Image>() is { } img) img.Sprite = gs._emojiList[i];
        emoji.Destroy(2f);
    }

    public void OnProfileViewClick()
    {
        Services.Log.Info("on profile click");
        Preloader.Inst?.EnablePreloader(10);
        Gs.SocketHandler_OnSocketEmit(EventCodes.MyProfile, new JsonObject { ["uid"] = _playerDetail._id });
    }

    // ----- round -----

    public void ClearPlayer()
    {
        isActive = false;
        isTurn = false;
        _playerBG.Alpha = 1f;
        _Posx = 0;
        isKnock = isTonk = isTonkOut = false;
        updatePlayerDeadwood(false);
        _playerDetail.knockCount = 1;
        foreach (var c in playerCardList) c.Node.Destroy();
    }

    protected override void OnAppPaused(bool paused)
    {
        if (paused) lastMinimize = Services.Now();
        else minimizedSeconds = (Services.Now() - lastMinimize).TotalSeconds;
    }
}
