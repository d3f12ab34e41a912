using System.Numerics;
using System.Text.Json.Nodes;
using Tonk.Client.Table.Hand;

namespace Tonk.Client.Table;

// The deal, the reveal, the sorts and the hand row.
public sealed partial class PlayUI
{
    /// <summary>"SDC": clears the dealt seats and starts the timed deal.</summary>
    public void DealingCard(JsonNode? obj) { }

    /// <summary>World position of hand slot <paramref name="_index"/> of a row whose last index is <paramref name="_total"/>.</summary>
    public Vector2 getPos(int _index, int _total)
    {
        var left = _boundaryDistributeRect[0];
        return left is null ? Vector2.Zero : new Vector2(0, left.WorldPosition.Y);
    }

    /// <summary>Sorts the hand (the two modes alternate).</summary>
    public void SortUserCard() { }

    /// <summary>Rebuilds UserCards from the display order and lays the row out.</summary>
    public void ClearUserCard_ReArrangeUserCard() { }

    /// <summary>Empties the selection and lays the row out.</summary>
    public void resetUserCards() { }
}
