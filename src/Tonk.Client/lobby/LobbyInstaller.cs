using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.Share;
using Tonk.Protocol.Messages.Lobby;

namespace Tonk.Client.Lobby;

/// <summary>Puts the dashboard into the scene and gives the dispatcher its lobby hooks.</summary>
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
        hooks.ShowAlert = (title, msg) => (DashboardUI.Inst ?? d).InAppPopup(title, msg);
        d.On<TopDashboardUsers>(d.setRankerData);
        d.On<ChipsUpdate>(_ => d.DashboardDataUI());
        d.On<DiamondsToChips>(d.ConvertionSuccess);
        d.On<TableTypeList>(_ => { if (d.IsTableListOpen) d.playTable.InitData(); });
        hooks.OnPurchaseAnswer += OnPurchase;
    }

    private static void OnPurchase(System.Text.Json.Nodes.JsonNode data)
    {
        var d = DashboardUI.Inst;
        if (d is null) return;
        if (JsonRead.Has(data, "Coins")) d.AddCoinPurchaseData(data);
        else if (JsonRead.Has(data, "inAppGiftBonus")) d.OnGiftPurchase(data);
        else if (JsonRead.Has(data, "inAppSpinBonus")) { }
        else if (JsonRead.Bool(data, "deck", false)) { }
        else d.AddChipPurchaseData(data);
    }
}
