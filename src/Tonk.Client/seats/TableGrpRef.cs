namespace Tonk.Client.Seats;

/// <summary>The spread slots of one screen position, bound to the seat sitting there.</summary>
public sealed class TableGrpRef
{
    public List<RECTTransform> _grpRef = new();

    /// <summary>The template's own group of slots.</summary>
    public TableGrpRef(List<RECTTransform> slots) => _grpRef = slots;

    /// <summary>Takes the slots of screen position <paramref name="_index"/> and marks them with the seat number.</summary>
    public TableGrpRef(int _seatIndex, int _index)
    {
        var table = Table.PlayUI.Inst;
        if (table is null || _index < 0 || _index >= table._grpLists.Count) return;
        _grpRef = table._grpLists[_index]._grpRef;
        foreach (var slot in _grpRef) slot.UpdateSeatIndex(_seatIndex);
    }

    public void ClearTableGroup()
    {
        foreach (var slot in _grpRef) slot.ClearRectTransform();
    }
}
