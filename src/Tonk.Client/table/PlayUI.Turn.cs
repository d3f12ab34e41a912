using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using Engine.Timing;
using Engine.Tweening;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Seats;
using Tonk.Client.Table.Cards;
using Tonk.Client.Table.Hand;
using Tonk.Protocol;

namespace Tonk.Client.Table;

// Turn start, draws and throws. Every change waits for the server's event.
public sealed partial class PlayUI
{
    public static readonly Vector3 PileTilt = new(10, 0, 0);
    public const float TouchBlockSeconds = 1f;

    private ScheduledCall? _touchUnblock;
    /// <summary>The card of a throw request the server has not answered yet.</summary>
    private CardCell? _pendingThrow;

    /// <summary>"UTS": the turn passes to seat "nt"; starts its turn timer.</summary>
    public void OnTurnStarted(JsonNode data)
    {
        var gs = Gs;
        _pendingThrow = null;
        DisableTurnEnable();
        foreach (var p in _Players) p.isTurn = false;
        _knockBtn.Interactable = false;
        gs.activePlayer = JsonRead.Int(data, "ap", _Players.Count);
        var seat = SeatBySi(JsonRead.Int(data, "nt", -1));
        if (seat is null)
        {
            Services.Log.Info("turn for a seat that is not at the table: " + JsonRead.String(data, "nt", "?"));
            return;
        }
        seat.isTurn = true;
        seat._playerDetail.knockCount = JsonRead.Int(data, "kcount", seat._playerDetail.knockCount);
        if (seat.isLocalUser) UserTurnEnable(seat);
        seat.StartTurnTimer(gs._config.STT);
    }

    /// <summary>The local turn starts: deck and pile unlock, the hints show.</summary>
    public void UserTurnEnable(HUDPlayer _player)
    {
        var gs = Gs;
        gs.PlaySFX(3);
        UpdateKnockCOUNTER(_player);
        _knockBtn.Interactable = _player._playerDetail.knockCount == 0;
        if (gs.isVibrateOn) Services.Vibrate();
        userTurn = true;
        handIndicator[0]?.SetActive(true);
        if (openDeckCard.Count > 0)
        {
            openDeckCard[0].SetButton(true);
            // The top card is the one taken, so it must answer a tap even when the local player threw it.
            openDeckCard[^1].SetButton(true);
            handIndicator[1]?.SetActive(true);
        }
        deckInitCard.Interactable = true;
    }

    public void DisableTurnEnable()
    {
        cardTaken = false;
        userTurn = false;
        UserShowOptions();
    }

    public void UserShowOptions()
    {
        if (!userTurn || cardTaken)
            foreach (var h in handIndicator) h?.SetActive(false);
    }

    public void CardTakenFromDeck()
    {
        cardTaken = true;
        deckInitCard.Interactable = false;
        UserShowOptions();
    }

    /// <summary>Sends "PPC" for index 0, "PTC" otherwise.</summary>
    public void TakeCardFromDeck(int index)
    {
        playPreloader.Inst?.EnablePreloader(10);
        SendMove(index != 0 ? EventCodes.PickThrownCard : EventCodes.PickPileCard, new JsonObject());
    }

    /// <summary>Blocks every touch for <paramref name="time"/> real seconds.</summary>
    public void TouchDeckDisable(float time)
    {
        _touchUnblock?.Cancel();
        EventSystemObj.SetActive(false);
        _touchUnblock = Delay(time, () => EventSystemObj.SetActive(true), realTime: true);
    }

    public bool TouchBlocked => !EventSystemObj.ActiveSelf;

    // ----- draws -----

    /// <summary>"PPC" (<paramref name="isDeck"/>) or "PTC": a seat drew.</summary>
    public void OnCardDrawn(JsonNode data, bool isDeck)
    {
        var seat = SeatBySi(JsonRead.Int(data, "si", -1));
        if (seat is null)
        {
            Services.Log.Info("draw by a seat that is not at the table: " + JsonRead.String(data, "si", "?"));
            return;
        }
        var code = JsonRead.String(data, "c", "").Trim('"');
        if (seat.isLocalUser) UserTakeCard(isDeck, code, seat);
        else OpponentTakeCard(isDeck, code, seat);
    }

    /// <summary>The local player's confirmed draw.</summary>
    public void UserTakeCard(bool isDeck, string _cardName, HUDPlayer _player)
    {
        CardTakenFromDeck();
        TouchDeckDisable(TouchBlockSeconds);
        CardCell? cell = isDeck ? null : TakeFromPile(_cardName, localPlayerCardParent);
        if (cell is null)
        {
            // An empty pile on our side still gives the hand the card the server names.
            cell = cardTemplate(localPlayerCardParent);
            cell._card = getCardFromDeck(_cardName);
            cell.Node.WorldPosition = deckCardRef[isDeck ? 0 : 1].WorldPosition;
            cell.SetShownSize(CardCell.PileSize);
            cell.ShowFace();
        }
        cell.Enabled = false;
        cell.SetButton(false);
        UserCards.Add(cell);
        ShowDeckCount();
        var target = _player.getLastTargetPosition();
        cell.Node.RotateTo(Vector3.Zero, 0.3f).WithEase(Ease.OutExpo);
        cell.cardDistributeAnimation(target, true, 0.3f);
        var stock = Gs.totalCards;
        Delay(0.4f, () => { if (ReferenceEquals(Gs.totalCards, stock)) ClearUserCard_ReArrangeUserCard(); });
        _player.updatePlayerDeadwood(true);
    }

    /// <summary>Another seat's confirmed draw: the card flies face down into its hand.</summary>
    public void OpponentTakeCard(bool isDeck, string _cardName, HUDPlayer _player)
    {
        Gs.PlaySFX(4);
        var target = _player.getLastTargetPosition();
        CardCell? cell = isDeck ? null : TakeFromPile(_cardName, _player.playerCardParent);
        if (cell is null)
        {
            cell = cardTemplate(_player.playerCardParent);
            cell._card = getCardFromDeck(_cardName);
            cell.Node.WorldPosition = deckCardRef[isDeck ? 0 : 1].WorldPosition;
            cell.SetShownSize(CardCell.PileSize);
            ShowDeckCount();
        }
        cell.Enabled = false;
        cell.SetButton(false);
        cell.Node.Rotation = Vector3.Zero;
        cell.cardDistributeAnimation(target, false, 0.4f);
        cell.ShowBack();
        _player.ResetUserCards();
        ShowDeckCount();
    }

    // The pile's card with this code (the top one as a rule), moved under a hand container.
    private CardCell? TakeFromPile(string code, Node container)
    {
        if (openDeckCard.Count == 0)
        {
            Services.Log.Info("open pile is empty; drawing " + code + " anyway");
            return null;
        }
        int i = openDeckCard.FindLastIndex(c => c._card.card_name == code);
        if (i < 0) i = openDeckCard.Count - 1;
        var cell = openDeckCard[i];
        openDeckCard.RemoveAt(i);
        cell.Node.CancelTweens();
        // A card the local player threw is still frozen from the throw; a frozen card is never laid out,
        // so it would stay behind on the pile slot, face down, and the taker's row would miss it.
        cell.isFreez = false;
        cell.Reparent(container);
        return cell;
    }

    // ----- throws -----

    /// <summary>The card about to be thrown returns to normal scale and stops moving.</summary>
    public void DummythrowCard(CardCell _card) => _card.StopAndRestore();

    /// <summary>The local throw request; the turn is over on our side at once.</summary>
    public void RequestThrow(CardCell card)
    {
        resetUserCards();
        card.Node.CancelTweens();
        clearHitIndicators();
        TouchDeckDisable(TouchBlockSeconds);
        userTurn = false;
        card.isCardUp = false;
        card.Node.Scale = Vector2.One;
        playPreloader.Inst?.EnablePreloader(10);
        _pendingThrow = card;
        SendMove(EventCodes.ThrowCard, new JsonObject { ["c"] = card._card.card_name ?? "" }, _ => ThrowRefused(card));
    }

    // A refused throw hands the turn back: otherwise the card would hang where it was dropped and the
    // player could do nothing until the timer ran out and cost a life.
    private void ThrowRefused(CardCell card)
    {
        if (!ReferenceEquals(_pendingThrow, card)) return;
        _pendingThrow = null;
        if (card.IsDestroyed || !UserCards.Contains(card) || LocalSeat is not { isTurn: true }) return;
        userTurn = true;
        ClearUserCard_ReArrangeUserCard();
    }

    /// <summary>"TCD": a seat threw.</summary>
    public void OnCardThrown(JsonNode data)
    {
        var seat = SeatBySi(JsonRead.Int(data, "si", -1));
        if (seat is null)
        {
            Services.Log.Info("throw by a seat that is not at the table: " + JsonRead.String(data, "si", "?"));
            return;
        }
        ThrowConfirmed(seat, JsonRead.String(data, "c", ""), JsonRead.Int(data, "kcount", 0));
    }

    /// <summary>A confirmed throw of <paramref name="code"/> by a seat; <paramref name="kcount"/> null keeps the knock counter.</summary>
    public void ThrowConfirmed(HUDPlayer seat, string code, int? kcount)
    {
        code = code.Trim('"');
        if (kcount is { } k) seat._playerDetail.knockCount = k;
        if (seat.isLocalUser) UserThrowCard(seat, code);
        else RobotThrowCard(seat, code);
        LocalSeat?.updatePlayerDeadwood(true);
    }

    public void UserThrowCard(HUDPlayer _player, string throwCard)
    {
        _pendingThrow = null;
        Gs.PlaySFX(4);
        var cell = UserCards.Find(c => c._card.card_name == throwCard)
                   ?? _player.playerCardList.Find(c => c._card.card_name == throwCard);
        if (cell is null) Services.Log.Info("thrown card is not in the hand: " + throwCard);
        else
        {
            cell.StopAndRestore();
            cell.card_img.Color = Color.White;
            UserCards.Remove(cell);
            cell.Reparent(TempCardParent);
            ToPile(cell);
            cell.isFreez = false;   // thrown: it is a pile card now
            cell.Enabled = false;
            cell.SetButton(false);
            openDeckCard.Add(cell);
        }
        cardTaken = false;
        userTurn = false;
        UpdateKnockCOUNTER(_player);
        UserShowOptions();
        ClearUserCard_ReArrangeUserCard();
    }

    public void RobotThrowCard(HUDPlayer _player, string throwCard)
    {
        Gs.PlaySFX(4);
        var old = FindSeatCard(_player, throwCard);
        if (old is null) return;
        var cell = cardTemplate(TempCardParent);
        cell.Node.WorldPosition = old.Node.WorldPosition;
        cell.SetShownSize(old.Node.Size * old.Node.WorldScale.X);
        cell._card = old._card;
        cell.ShowFace();
        cell.card_img.Color = Color.White;
        old.Node.Destroy();
        cell.Enabled = false;
        cell.SetButton(true);
        openDeckCard.Add(cell);
        _player.ResetUserCards();
        ToPile(cell);
    }

    private void ToPile(CardCell cell)
    {
        cell.Node.BringToFront();
        cell.Node.RotateTo(PileTilt, 0.3f).WithEase(Ease.OutExpo);
        cell.Node.MoveTo(deckCardRef[1].WorldPosition, 0.4f).WithEase(Ease.OutExpo);
        cell.updateSizeDelta(CardCell.PileSize, 0.4f);
    }

    /// <summary>Rebuilds the open pile from a snapshot's "thc".</summary>
    public void ReInitopenCard(JsonNode? _openCardArray)
    {
        foreach (var code in JsonRead.Elements(_openCardArray).Select(JsonRead.Text))
        {
            var cell = cardTemplate(TempCardParent);
            cell._card = getCardFromDeck(code.Trim('"'));
            cell.ShowFace();
            cell.Node.WorldPosition = deckCardRef[1].WorldPosition;
            cell.Node.Rotation = PileTilt;
            cell.setSizeDelta(CardCell.PileSize);
            cell.Enabled = false;
            cell.SetButton(false);
            openDeckCard.Add(cell);
        }
        if (openDeckCard.Count > 0) openDeckCard[^1].SetButton(true);
        ShowDeckCount();
    }
}
