/*
 * Builds the dashboard, hands it the share sheet that private-table invitations also use, and
 * stores on GS the factories that later open the private-table pop-ups. Lobby messages are then
 * tied to the dashboard's own refresh methods.
 */
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.Share;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Lobby;

namespace Tonk.Client.Lobby;

/// <summary>Puts the dashboard into the scene and subscribes it to the lobby's messages.</summary>
public sealed class LobbyInstaller : IClientInstaller
{
    public int Order => ClientSlots.DashboardUI;

    public void Install(ClientContext context)
    {
        var gs = context.GS;
        var d = DashboardUITemplate.Create(context.UIParent);
        d.Sharing = new ShareSheet(context.Game.Services, gs.ShowToastMsg);
        PrivateTableShare.Sheet = d.Sharing;
        d.RulesUrl = context.Settings.ServerBaseAddress + "rules/fennimar";
        gs.PrivateTableUI = p => PrivateTableTemplate.Create(p);
        gs.CreatePrivateTableUI = p => CreateTableTemplate.Create(p);
        gs.JoinPrivateTableUI = p => JoinTableTemplate.Create(p);

        var hooks = gs.Hooks;
        // The dashboard is looked up when an alert comes, not now; the one built here serves only
        // while Inst is empty.
        hooks.ShowAlert = (title, msg) => (DashboardUI.Inst ?? d).InAppPopup(title, msg);
        d.On<TopDashboardUsers>(d.setRankerData);
        d.On<ChipsUpdate>(_ => d.DashboardDataUI());
        d.On<DiamondsToChips>(d.ConvertionSuccess);
        d.On<TableTypeList>(_ => { if (d.IsTableListOpen) d.playTable.InitData(); });
    }
}
