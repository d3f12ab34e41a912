using Engine;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Economy;

/// <summary>
/// The server's purchase reply, tested in this order: coins, a gift, the wheel pack, a deck (which
/// downloads the deck picture onto its row), otherwise chips. The balance follows the chip update.
/// </summary>
public static class PurchaseReplies
{
    public const string DeckMessage = "Congratulations, Your got a new Deck Cards";

    public static void Handle(PurchaseReply reply, System.Text.Json.Nodes.JsonNode data)
    {
        var d = DashboardUI.Inst;
        if (reply.Coins is not null) d?.AddCoinPurchaseData(data);
        else if (reply.GiftBonus is not null) d?.OnGiftPurchase(data);
        else if (reply.SpinBonus is not null) { }
        else if (reply.Deck) Deck(reply);
        else d?.AddChipPurchaseData(data);
    }

    private static void Deck(PurchaseReply reply)
    {
        var gs = GS.Inst;
        if (gs is null) return;
        DashboardUI.Inst?.InAppPopup("Success", DeckMessage);
        gs.myProfile.selectedPurchasedDeckSku = reply.Sku;
        // The deck chosen before loses its "Selected" (a finished download would keep showing it).
        ChipStoreUI.Inst?.RefreshDeckRows();
        var row = ChipStoreUI.Inst?._deckcellList.FirstOrDefault(r => r._detail.sku_Name == reply.Sku);
        if (EconomyScope.Current?.Files is not { } files) return;
        var file = Path.Combine(gs.Game.Services.PersistentFolder, "decks", "deck.png");
        // With the store closed there is no row to show progress on; the picture is fetched all the same.
        files.Download(CloudFileStore.DeckObject, file,
            (got, total) => { if (row is { IsDestroyed: false }) row.DisplayDownloadState(got, total); },
            error =>
            {
                if (error is not null) gs.Log.Warning("deck picture: " + error);
                if (row is { IsDestroyed: false }) row.DisplayDownloadState(1, 1);
            });
    }
}
