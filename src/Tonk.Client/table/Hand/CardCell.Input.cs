/*
 * Turns pointer events on a card into selecting, reordering, drawing and throwing on the PlayUI
 * table. A release during the local turn is tested in order as a drop on the table, the end of a
 * drag, a double tap, then a single tap. The drag handlers share isDrag, sourceIndex, preCard and
 * nextCard from start to end. OnPointerUp reads isDrag, so it has to run before OnEndDrag clears
 * it, or a drag would count as a tap.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Tweening;
using Tonk.Client.Table.Cards;

namespace Tonk.Client.Table.Hand;

// Touch on a hand card: taps build the selection, a double tap or a drop on the table throws,
// a drag reorders the row.
public sealed partial class CardCell : IPressHandler, IDragHandler
{
    public const double DoubleTapSeconds = 0.4;
    public const string DragHintKey = "takenHint";
    public const int DragHintShows = 3;
    public const string DrawFirstHint = "first pick new or face up card";
    public const string ThrowHint = "double tap or drag on table to throw";

    void IPressHandler.OnPress(PointerEvent e) => OnPointerDown(e);
    void IPressHandler.OnRelease(PointerEvent e) => OnPointerUp(e);
    void IDragHandler.OnDragStart(PointerEvent e) => OnBeginDrag(e);
    void IDragHandler.OnDragMove(PointerEvent e) => OnDrag(e);
    void IDragHandler.OnDragEnd(PointerEvent e) => OnEndDrag(e);

    public void OnPointerDown(PointerEvent eventData)
    {
        // Old hints go at the press, so a hint set by the following release or drag stays
        // readable.
        if (PlayUI.Inst is { } t) t.hintMsg = "";
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        var t = PlayUI.Inst;
        if (t is null || !t.userTurn) return;

        if (t.cardTaken && InDropZone(t, eventData.Position))
        {
            isFreez = true;
            // With isDrag cleared, a following OnEndDrag returns before it lays out the row.
            isDrag = false;
            Throw(t);
        }
        else if (isDrag)
        {
            // The drag end lays the row out again.
            t.clearHitIndicators();
        }
        else if (eventData.PressTime - lastTimeClick < DoubleTapSeconds)
        {
            if (t.cardTaken)
            {
                isFreez = true;
                Throw(t);
            }
            else t.hintMsg = DrawFirstHint;
        }
        else
        {
            if (isCardUp)
            {
                // Matched by code, not by object; a raised card leaves the selection list before
                // it is lowered.
                int i = t._tmpGrpList.FindIndex(c => c.card_name == _card.card_name);
                if (i >= 0) t._tmpGrpList.RemoveAt(i);
                // A card that forms no group with the selection starts a new one: the "up"
                // broadcast raises it and lowers the others. Otherwise it joins the cards already
                // raised.
                CardDown();
            }
            else if (t.CardsGroupType(this) == GroupType.None) t.CardUpDownAction(_card.card_name ?? "", "up");
            else CardUp();
            t.ShowPossibleHitOptions(false);
        }
        // Press times are compared, not release times: presses at 10.0 and 10.3 s make a double
        // tap, 10.0 and 10.5 s do not. Drags and throws store their time too, but releases outside
        // the local turn return earlier.
        lastTimeClick = eventData.PressTime;
    }

    private static bool InDropZone(PlayUI t, Vector2 canvasPoint)
    {
        var zone = t.deckCardRef[2];
        // Local coordinates are measured from the zone's centre, so a zone 200 wide accepts x from
        // -100 to 100, edges included. A missing zone or a failed conversion counts as outside.
        return zone is not null && zone.TryCanvasToLocal(canvasPoint, out var local)
            && Math.Abs(local.X) <= zone.Size.X / 2 && Math.Abs(local.Y) <= zone.Size.Y / 2;
    }

    private void Throw(PlayUI t)
    {
        t.DummythrowCard(this);
        ThrowCard();
    }

    /// <summary>The local throw request: the card waits where it is until the server confirms.</summary>
    public void ThrowCard()
    {
        var t = PlayUI.Inst;
        if (t is null) return;
        t.RequestThrow(this);
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        // Stays false until the first OnDrag.
        isDrag = false;
        var t = PlayUI.Inst;
        if (t is null) return;
        Node.ScaleTo(_baseScale * 1.2f, 0.2f);
        sourceIndex = t.UserCards.IndexOf(this);
        FindNeighbours(t);
    }

    private void FindNeighbours(PlayUI t)
    {
        var cards = t.UserCards;
        preCard = sourceIndex - 1 >= 0 && sourceIndex - 1 < cards.Count ? cards[sourceIndex - 1] : null;
        // The lower bound of 1 matters when sourceIndex is -1 (card not in the row): without it,
        // the first card would become the right neighbour.
        nextCard = sourceIndex + 1 >= 1 && sourceIndex + 1 < cards.Count ? cards[sourceIndex + 1] : null;
    }

    public void OnDrag(PointerEvent eventData)
    {
        var t = PlayUI.Inst;
        if (t is null) return;
        var prefs = Services.Preferences;
        int n = prefs.GetInt(DragHintKey, 0);
        if (t.cardTaken && n < DragHintShows)
        {
            t.hintMsg = ThrowHint;
            prefs.SetInt(DragHintKey, n + 1);
            prefs.Save();
        }

        Node.WorldPosition = GetUpdateCardPOS(eventData);
        isDrag = true;
        if (sourceIndex < 0) return;   // a card that is not in the row only follows the pointer

        float x = Node.WorldPosition.X;
        // Node.Size is in canvas units; dividing by PerWorldUnit makes it comparable with the
        // world positions below.
        float halfW = Node.Size.X / CanvasUnits.PerWorldUnit / 2;
        // The direction of movement picks the neighbour to test, so a card just passed does not
        // swap back until the pointer reverses. Each event moves the card one place at most.
        if (eventData.Delta.X < 0)
        {
            if (x >= t._boundaryRect[0].WorldPosition.X - halfW && preCard is not null && x <= preCard.Node.WorldPosition.X)
                SwapLeftCard(sourceIndex);
        }
        else if (x <= t._boundaryRect[1].WorldPosition.X + halfW && nextCard is not null && x >= nextCard.Node.WorldPosition.X)
            SwapRightCard(sourceIndex);
    }

    /// <summary>The pointer as a world point.</summary>
    public Vector2 GetUpdateCardPOS(PointerEvent eventData)
    {
        var cam = PlayUI.Inst?.mainCam ?? Game.Camera;
        var w = cam.ScreenToWorld(eventData.ScreenPosition, 90);
        return new Vector2(w.X, w.Y);
    }

    public void SwapLeftCard(int index) => Swap(index, index - 1, +1);

    public void SwapRightCard(int index) => Swap(index, index + 1, -1);

    /// <summary>
    /// Dragging from index 3 to 2 puts the passed card at 3 and shifts it one gap right (jump +1);
    /// a move right uses -1.
    /// </summary>
    private void Swap(int index, int other, int jump)
    {
        var t = PlayUI.Inst;
        if (t is null) return;
        var cards = t.UserCards;
        if (index < 0 || other < 0 || index >= cards.Count || other >= cards.Count) return;
        var passed = cards[other];
        (cards[index], cards[other]) = (cards[other], cards[index]);
        // The list is already swapped here, so cards[other] is the dragged card; draw order must
        // follow the list.
        int mySibling = cards[other].Node.SiblingIndex, theirSibling = passed.Node.SiblingIndex;
        cards[other].Node.SiblingIndex = theirSibling;
        passed.Node.SiblingIndex = mySibling;
        sourceIndex = other;
        // A move still running would overwrite the position set next.
        passed.Node.CancelMoves();
        var p = passed.Node.WorldPosition;
        passed.Node.WorldPosition = new Vector2(p.X + jump * t.getCardGapValue, p.Y);
        // The next move event must compare against the neighbours of the new index.
        FindNeighbours(t);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        sourceIndex = 0;
        preCard = nextCard = null;
        var t = PlayUI.Inst;
        if (t is null || !isDrag) return;
        isDrag = false;
        t.ClearUserCard_ReArrangeUserCard();
        Node.ScaleTo(_baseScale, 0.2f);
    }

    /// <summary>The up/down broadcast: "up" raises the named card and lowers every other one.</summary>
    public void CardUpDownGesture(string cardname, string forceFullAction)
    {
        // A destroyed card that still receives the broadcast unsubscribes instead of touching its
        // node.
        if (IsDestroyed) { DeRegisterAction(); return; }
        if (forceFullAction != "up") return;
        if (_card.card_name == cardname) CardUp(); else CardDown();
    }

    /// <summary>A tap on an open-pile card draws it during the local turn.</summary>
    public void OnCardButtonClick()
    {
        var t = PlayUI.Inst;
        if (t is null || !t.userTurn) return;
        if (t.cardTaken)
        {
            // Drawn already: a tap on the pile is not a throw, and saying so beats doing nothing.
            t.hintMsg = t._tmpGrpList.Count > 0 ? Hints.ThrowNotByPile : Hints.AlreadyDrawn;
            return;
        }
        t.TakeCardFromDeck(1);
    }
}
