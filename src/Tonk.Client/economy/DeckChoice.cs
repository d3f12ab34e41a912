using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Economy;

/// <summary>Choosing an owned deck: the server keeps it on the account, the store's rows and the table follow.</summary>
public static class DeckChoice
{
    public static void Select(string sku)
    {
        if (GS.Inst is not { } gs) return;
        Preloader.Inst?.EnablePreloader(10);
        gs.Send(new SelectDeckRequest { Sku = sku });
    }

    /// <summary>The server's answer: the chosen deck, shown as "Selected" on its row.</summary>
    public static void Apply(DeckSelected answer)
    {
        if (GS.Inst is not { } gs) return;
        gs.myProfile.selectedPurchasedDeckSku = answer.Sku;
        ChipStoreUI.Inst?.RefreshDeckRows();
    }
}
