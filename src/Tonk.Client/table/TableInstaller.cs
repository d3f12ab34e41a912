using Tonk.Client.Core;
using Tonk.Client.Table.Session;

namespace Tonk.Client.Table;

/// <summary>Puts the table screen into the scene and routes the table's server events to it.</summary>
public sealed class TableInstaller : IClientInstaller
{
    public int Order => ClientSlots.PlayUI;

    public void Install(ClientContext context)
    {
        var gs = context.GS;
        var ui = PlayUITemplate.Create(context.UIParent);
        gs.coincollectTemplate ??= parent => CoinCollectCell.Create(parent);
        gs.lvlUpTemplate ??= parent => Seats.Result.LevelUP.Create(parent);

        var h = gs.Hooks;
        h.ClearHint += () => { if (PlayUI.Inst is { } t) t.hintMsg = ""; };
        ui.SubscribeMessages();
        context.Game.TornDown += PlayUI.ResetStatics;
    }
}
