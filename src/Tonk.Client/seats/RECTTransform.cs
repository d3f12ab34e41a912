using System.Numerics;
using Engine;
using Engine.Tweening;
using Tonk.Client.Table.Hand;

namespace Tonk.Client.Seats;

/// <summary>One spread slot on the table: a row of spread cards that grows right, or left when the spacing is negative.</summary>
public sealed class RECTTransform : Behaviour
{
    public Node _rect = null!;
    /// <summary>Signed spacing between the slot's cards.</summary>
    public float _addFactor;
    public int _seatIndex = -1;

    public void UpdateSeatIndex(int s) => _seatIndex = s;

    /// <summary>The next free place for a spread card, local to the slot.</summary>
    public Vector2 getTargetPosition => new(_addFactor * (_rect.ChildCount + 1), 0);

    /// <summary>One place further: where a hit card would go.</summary>
    public Vector2 getHitTargetPosition => new(_addFactor * (_rect.ChildCount + 2), 0);

    public Vector2 getSiblingTargetPosition(Node rect) => new(_addFactor + rect.SiblingIndex, 0);

    public List<CardCell> playerCardList
    {
        get
        {
            var list = new List<CardCell>();
            foreach (var child in _rect.Children)
                if (child.Get<CardCell>() is { } c) list.Add(c);
            return list;
        }
    }

    public void ClearRectTransform()
    {
        var cards = playerCardList;
        if (cards.Count == 0) return;
        Table.PlayUI.Inst?.RemoveTableList(cards);
        foreach (var c in cards) c.Node.Destroy();
    }

    /// <summary>Closes the row up: the cards keep their places, sorted left to right in child order.</summary>
    public void ResetTableCards()
    {
        var cards = playerCardList;
        var xs = cards.Select(c => c.Node.WorldPosition).OrderBy(p => p.X).ToList();
        for (int i = 0; i < cards.Count; i++)
        {
            cards[i].Node.CancelMoves();
            cards[i].Node.MoveTo(xs[i], 0.15f).WithEase(Ease.OutExpo);
        }
    }
}
