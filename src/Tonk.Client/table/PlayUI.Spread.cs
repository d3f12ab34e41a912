using System.Collections;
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

// Spreads, hits and hit markers.
public sealed partial class PlayUI
{
    public const float SpreadSeconds = 0.4f;

    /// <summary>Drops every spread that holds one of these cards.</summary>
    public void RemoveTableList(List<CardCell> _list) =>
        _spreadLists.RemoveAll(spread => spread.Exists(c => _list.Exists(l => l._card.card_name == c._card.card_name)));

    /// <summary>The "spread" option: sends the selection as "SPRD".</summary>
    public void RequestSpread()
    {
        if (!userTurn) return;
        var meld = new JsonArray();
        foreach (var c in _tmpGrpList) meld.Add(c.card_name ?? "");
        playPreloader.Inst?.EnablePreloader(10);
        // A refused spread puts its cards down again, so the line can say why instead of offering it anew.
        SendMove(EventCodes.Spread, new JsonObject { ["meld"] = meld }, _ => resetUserCards());
    }

    /// <summary>"SPRD" from the server.</summary>
    public void OnSpread(JsonNode data)
    {
        var seat = SeatBySi(JsonRead.Int(data, "si", -1));
        if (seat is null)
        {
            Services.Log.Info("spread by a seat that is not at the table: " + JsonRead.String(data, "si", "?"));
            return;
        }
        SPREAD_CARD(seat, JsonRead.Json(data, "meld"));
    }

    public void SPREAD_CARD(HUDPlayer _player, JsonNode? _SpreadArr)
    {
        var codes = JsonRead.Elements(_SpreadArr).Select(c => JsonRead.Text(c).Trim('"')).OrderBy(CARD.RankOf).ToList();
        var cards = SpreadONTable(_player, codes);
        if (cards.Count == 0)
        {
            Services.Log.Info("spread names no card of seat " + _player._playerDetail.si);
            return;
        }
        SpreadCardTable(_player, cards, SpreadSeconds);
    }

    /// <summary>The named cards of the seat's hand, in the given order; cards it does not hold are skipped.</summary>
    public List<CardCell> SpreadONTable(HUDPlayer _player, List<string> _Meldlist)
    {
        var list = new List<CardCell>();
        foreach (var code in _Meldlist)
        {
            CardCell? cell;
            if (_player.isLocalUser)
            {
                cell = UserCards.Find(c => c._card.card_name == code);
                if (cell is not null) UserCards.Remove(cell);
                else Services.Log.Info("spread card not in the hand: " + code);
            }
            else cell = FindSeatCard(_player, code);
            if (cell is not null && !list.Contains(cell)) list.Add(cell);
        }
        return list;
    }

    /// <summary>Lays a spread in the seat's slot; <paramref name="animate_time"/> 0 places it at once.</summary>
    public void SpreadCardTable(HUDPlayer _player, List<CardCell> _list, float animate_time)
    {
        float t = animate_time;
        var slots = _player._tableGrpDetail._grpRef;
        if (slots.Count == 0)
        {
            Services.Log.Warning("seat " + _player._playerDetail.si + " has no spread slots");
            return;
        }
        if (t != 0) LabelAnimate(LabelSpread, _player, false);
        _spreadLists.Add(_list);
        var slot = slots[0].playerCardList.Count == 0 || slots.Count == 1 ? slots[0] : slots[1];
        if (t != 0) _player._playerDetail.knockCount += 3;
        bool leftward = slot._addFactor < 0;
        if (leftward) _list.Reverse();
        foreach (var cell in _list)
        {
            cell.DeRegisterAction();
            RestrictCardCell(cell);
            var target = slot.getTargetPosition;
            cell.Node.CancelTweens();
            cell.Reparent(slot._rect);
            if (leftward) cell.Node.SendToBack();
            cell.updateBigCard();
            cell.updateSizeDelta(CardCell.SpreadSize, t);
            if (t != 0)
            {
                cell.Node.RotateTo(Vector3.Zero, t).WithEase(Ease.OutExpo);
                cell.Node.MoveLocalTo(target, t).WithEase(Ease.OutExpo);
            }
            else
            {
                cell.Node.LocalPosition = target;
                cell.Node.Rotation = Vector3.Zero;
            }
        }
        if (_player.isLocalUser)
        {
            UpdateKnockCOUNTER(_player);
            ClearUserCard_ReArrangeUserCard();
            // The cards laid down no longer count against the hand.
            if (t != 0) _player.updatePlayerDeadwood(true);
        }
        _player.ResetUserCards();
        _tmpGrpList.Clear();
    }

    /// <summary>Turns a card into a table card: face up, no touch, no button, no tint.</summary>
    public void RestrictCardCell(CardCell _cell)
    {
        _cell.ShowFace();
        _cell.Enabled = false;
        _cell.SetButton(false);
        _cell.isCardUp = false;
        _cell.card_img.Color = Color.White;
    }

    /// <summary>The slot a spread lies in (the one holding its first card).</summary>
    public static RECTTransform? SlotOf(List<CardCell> spread) =>
        spread.Count == 0 || spread[0].IsDestroyed ? null : spread[0].Node.Parent?.Get<RECTTransform>();

    private bool Extends(List<CardCell> spread, CARD card)
    {
        var records = new List<CARD>();
        foreach (var c in spread)
            if (!_roboMove.isCardAvail(records, c._card)) records.Add(c._card);
        records.Add(card);
        return _roboMove.isValidSequence(new List<CARD>(records)) || _roboMove.isValidTrios(new List<CARD>(records));
    }

    /// <summary>A marker at every spread the single selected card would extend.</summary>
    public void ShowPossibleHitOptions(bool isAllClear)
    {
        clearHitIndicators();
        if (isAllClear || _tmpGrpList.Count != 1) return;
        var cell = UserCards.Find(c => c._card.card_name == _tmpGrpList[0].card_name);
        if (cell is null) return;
        foreach (var spread in _spreadLists)
        {
            if (!Extends(spread, cell._card)) continue;
            var slot = SlotOf(spread);
            if (slot is null) continue;
            // Markers float above the table layer rather than inside the slot, so they never count as spread cards.
            var marker = _hitTemplate(TempCardParent);
            marker._seatIndex = slot._seatIndex;
            marker.Node.WorldPosition = slot._rect.LocalToWorld(slot.getHitTargetPosition);
            _tmpHitList.Add(marker);
        }
    }

    public void ClearhitIndicator() => clearHitIndicators();

    public void clearHitIndicators()
    {
        foreach (var h in _tmpHitList) if (!h.IsDestroyed) h.Node.Destroy();
        _tmpHitList.Clear();
    }

    /// <summary>A tap on a marker asks for the hit with the selected card.</summary>
    public void UserHitCard(HitIndicate _indicate)
    {
        if (_tmpGrpList.Count == 0) return;
        playPreloader.Inst?.EnablePreloader(10);
        SendMove(EventCodes.Hit, new JsonObject
        {
            ["c"] = _tmpGrpList[0].card_name ?? "",
            ["hitIndex"] = _indicate._seatIndex,
        });
    }

    /// <summary>"HIT" from the server.</summary>
    public void OnHit(JsonNode data)
    {
        var hitter = SeatBySi(JsonRead.Int(data, "si", -1));
        var owner = SeatBySi(JsonRead.Int(data, "hitIndex", -1));
        if (hitter is null || owner is null)
        {
            Services.Log.Info("hit names a seat that is not at the table");
            return;
        }
        StartRoutine(HitONTable(hitter, owner, JsonRead.String(data, "c", "").Trim('"')));
    }

    public IEnumerator HitONTable(HUDPlayer _player, HUDPlayer _grpplayer, string HitCardName)
    {
        clearHitIndicators();
        var stock = Gs.totalCards;
        yield return Wait.EndOfFrame;
        // A table clear in between (a re-join) leaves nothing of this hit to show.
        if (_player.IsDestroyed || _grpplayer.IsDestroyed || !ReferenceEquals(Gs.totalCards, stock)) yield break;
        CardCell? card;
        if (_player.isLocalUser)
        {
            card = UserCards.Find(c => c._card.card_name == HitCardName)
                   ?? _player.playerCardList.Find(c => c._card.card_name == HitCardName);
            if (card is not null) UserCards.Remove(card);
        }
        else card = FindSeatCard(_player, HitCardName);
        if (card is null)
        {
            Services.Log.Info("hit card not in the hand: " + HitCardName);
            yield break;
        }
        HitCardTable(_player, _grpplayer, card);
        yield return Wait.EndOfFrame;
        if (_player.isLocalUser)
        {
            ClearUserCard_ReArrangeUserCard();
            _player.updatePlayerDeadwood(true);
        }
        else if (!_player.IsDestroyed) _player.ResetUserCards();
    }

    /// <summary>Lays a hit card on the owner's first spread it extends.</summary>
    public void HitCardTable(HUDPlayer _hitPlayer, HUDPlayer _grpPlayer, CardCell HitCard)
    {
        List<CardCell>? target = null;
        RECTTransform? slot = null;
        foreach (var spread in _spreadLists)
        {
            var s = SlotOf(spread);
            if (s is null || s._seatIndex != _grpPlayer._playerDetail.si) continue;
            if (Extends(spread, HitCard._card)) { target = spread; slot = s; break; }
        }
        if (target is null || slot is null)
        {
            Services.Log.Info("hit card " + HitCard._card + " fits no spread of seat " + _grpPlayer._playerDetail.si);
            return;
        }
        LabelAnimate(LabelHit, _hitPlayer, false);
        bool front = HitCard._card.card_rank < target[0]._card.card_rank;
        if (front) target.Insert(0, HitCard); else target.Add(HitCard);
        HitCard.DeRegisterAction();
        RestrictCardCell(HitCard);
        var to = slot.getTargetPosition;
        HitCard.Node.CancelTweens();
        HitCard.Reparent(slot._rect);
        HitCard.updateBigCard();
        if (front) HitCard.Node.SendToBack();
        HitCard.updateSizeDelta(CardCell.SpreadSize, 0.4f);
        HitCard.Node.RotateTo(Vector3.Zero, 0.3f).WithEase(Ease.OutExpo);
        HitCard.Node.MoveLocalTo(to, 0.5f).WithEase(Ease.OutExpo).OnDone(() => ResetGroup(slot));
    }

    /// <summary>The slot closes its row up and the selection empties.</summary>
    public void ResetGroup(RECTTransform _trans)
    {
        if (!_trans.IsDestroyed) _trans.ResetTableCards();
        _tmpGrpList.Clear();
    }
}
