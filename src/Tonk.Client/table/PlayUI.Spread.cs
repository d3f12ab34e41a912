using System.Text.Json.Nodes;
using Tonk.Client.Seats;
using Tonk.Client.Table.Hand;

namespace Tonk.Client.Table;

// Spreads, hits and hit markers.
public sealed partial class PlayUI
{
    /// <summary>Drops every spread that holds one of these cards.</summary>
    public void RemoveTableList(List<CardCell> _list) =>
        _spreadLists.RemoveAll(spread => spread.Exists(c => _list.Exists(l => l._card.card_name == c._card.card_name)));

    /// <summary>The "spread" option: sends the selection as "SPRD".</summary>
    public void RequestSpread() { }

    /// <summary>"SPRD" from the server.</summary>
    public void OnSpread(JsonNode data) { }

    /// <summary>"HIT" from the server.</summary>
    public void OnHit(JsonNode data) { }

    /// <summary>Lays a spread in the seat's slot; <paramref name="animate_time"/> 0 places it at once.</summary>
    public void SpreadCardTable(HUDPlayer _player, List<CardCell> _list, float animate_time) { }

    public void ShowPossibleHitOptions(bool isAllClear) { }

    public void clearHitIndicators()
    {
        foreach (var h in _tmpHitList) h.Node.Destroy();
        _tmpHitList.Clear();
    }

    public void UserHitCard(HitIndicate _indicate) { }
}
