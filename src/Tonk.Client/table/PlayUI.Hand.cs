using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using Engine.Timing;
using Tonk.Client.Core;
using Tonk.Client.Seats;
using Tonk.Client.Table.Cards;
using Tonk.Client.Table.Hand;
using Tonk.Protocol;

namespace Tonk.Client.Table;

// The deal, the reveal, the sorts and the hand row.
public sealed partial class PlayUI
{
    public const float DealMoveSeconds = 0.4f, DealPauseSeconds = 0.1f, RevealDelaySeconds = 0.5f, SortDelaySeconds = 0.4f;

    private Routine? _dealRoutine;
    private Routine? _rearrangeRoutine;

    /// <summary>True from "SDC" until the last card has left the deck.</summary>
    public bool IsDealing => _dealRoutine is { IsRunning: true };

    /// <summary>"SDC": the deal.</summary>
    public void OnDealCards(JsonNode data)
    {
        DealingCard(JsonRead.Json(data, "s"));
    }

    /// <summary>Clears the dealt seats and starts the timed deal.</summary>
    public void DealingCard(JsonNode? obj)
    {
        foreach (var entry in JsonRead.Elements(obj))
        {
            var seat = SeatBySi(JsonRead.Int(entry, "si", -1));
            if (seat is null) continue;
            seat.FindAllCardAndClear();
            seat.tmpWincards = new List<CARD>();
            if (seat.isLocalUser) UserCards.Clear();
        }
        StopRoutine(_dealRoutine);
        _dealRoutine = StartRoutine(DistributeCard(obj));
    }

    /// <summary>The timed deal: one card to each dealt seat in turn, then the reveal.</summary>
    public IEnumerator DistributeCard(JsonNode? obj)
    {
        var gs = Gs;
        // A table clear rebuilds the stock; a deal from before it must not go on.
        var stock = gs.totalCards;
        var entries = JsonRead.Elements(obj).ToList();
        int n = gs._gameCardMode == GameCardMODE.SevenCards ? 7 : 5;
        bool localDealt = false;
        for (int j = 0; j < n; j++)
        {
            foreach (var entry in entries)
            {
                var seat = SeatBySi(JsonRead.Int(entry, "si", -1));
                if (seat is null)
                {
                    Services.Log.Info("deal: no seat " + JsonRead.String(entry, "si", "?"));
                    continue;
                }
                var codes = JsonRead.Elements(JsonRead.Json(entry, "cards")).ToList();
                if (j >= codes.Count) continue;   // a short hand just gets fewer cards
                DealOne(seat, JsonRead.Text(codes[j]), j, n);
                localDealt |= seat.isLocalUser;
                yield return Wait.RealSeconds(DealPauseSeconds);
                if (!ReferenceEquals(gs.totalCards, stock)) yield break;
            }
        }
        yield return Wait.RealSeconds(RevealDelaySeconds);
        if (!ReferenceEquals(gs.totalCards, stock)) yield break;
        // A local player seated but not dealt in watches this round: no reveal, no option bar.
        if (localDealt) StartRoutine(OpenUserCard());
    }

    private void DealOne(HUDPlayer seat, string code, int j, int n)
    {
        bool local = seat.isLocalUser;
        var cell = seat.GetCardCell(code.Trim('"'));
        cell.Enabled = local;
        cell.Node.WorldPosition = deckCardRef[0].WorldPosition;
        cell.SetShownSize(CardCell.PileSize);
        var target = local ? getPos(j, n - 1) : seat.getCalculatedSiblingPosition(j);
        cell.cardDistributeAnimation(target, local, DealMoveSeconds);
        if (local) UserCards.Add(cell);
        ShowDeckCount();
    }

    /// <summary>Reveals the local hand, shows the option bar and sorts.</summary>
    public IEnumerator OpenUserCard()
    {
        var seat = LocalSeat;
        if (seat is null) yield break;
        var stock = Gs.totalCards;
        yield return seat.StartReveal();
        _gameOption.SetActive(true);
        yield return Wait.RealSeconds(SortDelaySeconds);
        if (seat.IsDestroyed || !ReferenceEquals(Gs.totalCards, stock)) yield break;
        SortUserCard();
        seat.updatePlayerDeadwood(true);
    }

    /// <summary>World position of hand slot <paramref name="_index"/> of a row whose last index is <paramref name="_total"/>.</summary>
    public Vector2 getPos(int _index, int _total)
    {
        float w = HandAreaWidth;
        SetRowWidth(Math.Min(_GAP * (_total + 1), w - 100));
        var left = _boundaryDistributeRect[0].WorldPosition;
        if (_total <= 0) return new Vector2(0, left.Y);
        float x0 = left.X, x1 = _boundaryDistributeRect[1].WorldPosition.X;
        return new Vector2(x0 + (x1 - x0) / _total * _index, left.Y);
    }

    /// <summary>Sorts the hand: melds first; the two modes alternate.</summary>
    public void SortUserCard()
    {
        originalCard = new List<CARD>();
        _resultSortList = _roboMove.getList(UserCards, c => c._card);
        foreach (var c in UserCards) c.card_img.Color = Color.White;
        if (_sortType == SortType.SortA23)
        {
            _tmpSortList = GS.SortByValueColor(new List<CARD>(_resultSortList));
            TrioFront();
            PureSequenceFront();
        }
        else
        {
            _tmpSortList = GS.SortbyValue(new List<CARD>(_resultSortList));
            PureSequenceFront();
            TrioFront();
        }
        originalCard.AddRange(_tmpSortList);
        StopRoutine(_rearrangeRoutine);
        _rearrangeRoutine = StartRoutine(ReArrangeUserCard(originalCard.Select(c => c.card_name ?? "").ToList()));
        _sortType = _sortType == SortType.SortAAA ? SortType.SortA23 : SortType.SortAAA;
    }

    public void PureSequenceFront() => MeldsFront(_roboMove.PureSequeces(_tmpSortList));

    public void TrioFront() => MeldsFront(_roboMove.Trios(_tmpSortList));

    // Melds of three or more, highest rank sum first (equal sums keep their order), go to the front.
    private void MeldsFront(List<List<CARD>> melds)
    {
        foreach (var meld in melds.OrderByDescending(m => m.Sum(c => c.card_rank)).ToList())
        {
            if (meld.Count <= 2) continue;
            foreach (var card in meld.OrderBy(c => c.card_rank))
            {
                originalCard.Add(card);
                _tmpSortList.Remove(card);
            }
        }
    }

    /// <summary>Applies an order of codes to the hand, then lays it out.</summary>
    public IEnumerator ReArrangeUserCard(List<string> array)
    {
        for (int i = 0; i < array.Count; i++)
        {
            var cell = UserCards.Find(c => c._card.card_name == array[i]);
            if (cell is null || cell.IsDestroyed) continue;
            cell.Node.Scale = Vector2.One;
            cell.Node.SiblingIndex = i;
        }
        yield return Wait.FixedStep;
        ClearUserCard_ReArrangeUserCard();
    }

    /// <summary>Rebuilds UserCards from the display order and lays the row out.</summary>
    public void ClearUserCard_ReArrangeUserCard()
    {
        UserCards.Clear();
        _tmpGrpList.Clear();
        var seat = LocalSeat;
        if (seat is null) return;
        foreach (var c in seat.playerCardList)
        {
            c.Enabled = true;
            c.isFreez = false;
            c.card_img.Color = Color.White;
            UserCards.Add(c);
        }
        seat.ResetUserCards();
    }

    /// <summary>Empties the selection and lays the row out.</summary>
    public void resetUserCards()
    {
        _tmpGrpList.Clear();
        LocalSeat?.ResetUserCards();
    }

    /// <summary>World distance a passed neighbour jumps during a drag.</summary>
    public float getCardGapValue =>
        UserCards.Count == 0 ? 0 : (_boundaryRect[1].WorldPosition.X - _boundaryRect[0].WorldPosition.X) / UserCards.Count;

    /// <summary>Adds a tapped card to the selection and says what the selection now forms.</summary>
    public GroupType CardsGroupType(CardCell _cell)
    {
        bool picking = _tmpGrpList.Count > 0;
        _tmpGrpList.Add(_cell._card);
        if (_roboMove.isValidSequence(_tmpGrpList)) return GroupType.Pure;
        if (_roboMove.isValidTrios(_tmpGrpList)) return GroupType.Trio;
        _tmpGrpList = new List<CARD> { _cell._card };
        if (picking) hintMsg = Hints.CardDoesNotFit;
        return GroupType.None;
    }
}
