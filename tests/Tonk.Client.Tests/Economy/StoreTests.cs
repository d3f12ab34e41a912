/*
 * Drives the chip store, its deck tab, the gift popup and the low-chips offer through an
 * EconomyHarness: server messages go in, simulated time runs, then labels, flags and sent requests
 * are read back. Tests of the store itself begin with OpenStore, which feeds both catalogues
 * before it opens the screen. The screens are reached through static Inst or Open members, so each
 * test puts its harness under a using to end its session.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Economy;
using Tonk.Client.Lobby;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Economy;

public class StoreTests
{
    /// <summary>
    /// Hands the harness back undisposed, so the caller owns it and must dispose it; the tests do
    /// this with "using var _ = h". The returned store is whatever ChipStoreUI.Inst holds two
    /// frames after the click.
    /// </summary>
    private static (EconomyHarness H, ChipStoreUI Store) OpenStore(bool storeReady = true)
    {
        var h = new EconomyHarness().InLobby();
        h.ServerSends("CS", EconomyHarness.ChipPacks());
        h.ServerSends("DeckStore", EconomyHarness.DeckPacks());
        // Has to be switched off before the click below, so that the rows are first filled while
        // the store's own prices are unavailable.
        if (!storeReady) InAppManager.Inst!.isPriceLocalization = false;
        DashboardUI.Inst!.OnDashboardBtnClick("chipstore");
        h.Frames(2);
        return (h, ChipStoreUI.Inst!);
    }

    [Fact]
    public void Chip_rows_show_amount_or_bonus_total_with_the_stores_price_and_the_fixed_rows_stay()
    {
        var (h, store) = OpenStore();
        using var _ = h;
        // The list keeps the order of the catalogue, pack1 then pack3, while the rows on screen
        // run the other way; both orders are checked here.
        Assert.Equal(new[] { "korvanefennimarpack1", "korvanefennimarpack3" }, store._cellList.Select(c => c._detail.sku_Name));
        var plain = store._cellList.Single(c => !c._detail.isBonus);
        var bonus = store._cellList.Single(c => c._detail.isBonus);
        Assert.Equal(("5,000 Chips", true, false), (plain._Amount.Content, plain._Amount.Node.ActiveSelf, plain.BonusGroup!.ActiveSelf));
        // A bonus row hides the plain amount label and shows its group instead, with the total
        // (40,000) and the bonus (5,000) as separate texts.
        Assert.Equal(("40,000", "5,000", false, true), (bonus._Total.Content, bonus._Bonus.Content, bonus._Amount.Node.ActiveSelf, bonus.BonusGroup!.ActiveSelf));
        Assert.Equal(("US$0.99", "US$4.99"), (plain._Price.Content, bonus._Price.Content));
        // New packs go first, so the catalogue shows in reverse order above the two fixed rows.
        var rows = store._CellParent[0].Children.Select(c => c.Get<StoreCell>()!).ToList();
        // The two packs come first and are unlocked; the two fixed rows below them are the locked
        // ones.
        Assert.Equal(new[] { false, false, true, true }, rows.Select(r => r.isLocked));
        Assert.Equal("korvanefennimarpack3", rows[0]._detail.sku_Name);
    }

    [Fact]
    public void Without_the_stores_prices_rows_show_the_servers_price()
    {
        var (h, store) = OpenStore(storeReady: false);
        using var _ = h;
        // Sorting the labels as text makes this check independent of the order in which the rows
        // were built.
        Assert.Equal(new[] { "$4.99", "$0.99" }, store._cellList.Select(c => c._Price.Content).OrderByDescending(p => p));
        Assert.Equal("", InAppManager.Inst!.getLocalizePackPrice("korvanefennimarpack1"));
    }

    [Fact]
    public void The_selected_tab_again_does_nothing_and_switching_back_shows_each_pack_once()
    {
        var (h, store) = OpenStore();
        using var _ = h;
        // The count is taken after the store has opened, so requests from opening it don't disturb
        // the comparison.
        var before = h.Requests().Count;
        store.onStoreCategories(0);
        Assert.Equal(before, h.Requests().Count);
        store.onStoreCategories(2);
        Assert.Single(h.Sent("myQuests"));
        // The quest request goes out once and carries no payload.
        Assert.Null(h.Sent("myQuests")[0]);
        store.onStoreCategories(1);
        store.onStoreCategories(0);
        h.Frames(2);
        // Two packs plus two fixed rows make 4. If coming back to the tab added the packs again
        // without clearing, there would be 6 children and 4 listed cells.
        Assert.Equal(4, store._CellParent[0].ChildCount);
        Assert.Equal(2, store._cellList.Count);
    }

    [Fact]
    public void A_deck_reply_downloads_onto_its_own_row_and_91_percent_shows_full()
    {
        var (h, store) = OpenStore();
        using var _ = h;
        store.onStoreCategories(1);
        // An owned deck shows its text on the Use label and the others on the price label, so the
        // label to read is picked by isPurchased. Only the third pack starts as owned.
        Assert.Equal(new[] { "US$0.99", "US$0.99", "Use" }, store._deckcellList.Select(d => d._detail.isPurchased ? d._Use.Content : d._Price.Content));
        var files = new List<string>();
        EconomyScope.Current!.Files = null;
        // The reply names its deck by sku, and that sku becomes the selected deck at once, before
        // any download progress is reported.
        h.ServerSends("HP", new JsonObject { ["deck"] = true, ["sku"] = "korvanefennimardeckpack2" });
        Assert.Equal("korvanefennimardeckpack2", h.GS.myProfile.selectedPurchasedDeckSku);

        var row = store._deckcellList[1];
        // 50 of 100 gives the text 50.00% and a fill of 0.5, and the button stays locked while the
        // download runs.
        row.DisplayDownloadState(50, 100);
        Assert.Equal(("50.00%", 0.5f, false), (row._Use.Content, row.Fill, row.UseButtonControl.Interactable));
        Assert.True(store._deckcellList[0].PriceButton.ActiveSelf);
        Assert.Equal(0, store._deckcellList[0].Fill);
        // only a row that downloads shows its bar
        Assert.Equal((true, false), (row.progressiveImage.Node.ActiveInHierarchy, store._deckcellList[0].progressiveImage.Node.ActiveInHierarchy));
        // By plain division this would read 91.00% with a fill of 0.91, but the row is expected to
        // jump to its finished look already.
        row.DisplayDownloadState(91, 100);
        Assert.Equal(("100%", 1f), (row._Use.Content, row.Fill));
        // The change from 100% to the selected state is checked one frame later, not in the same
        // call.
        h.Frames(1);
        Assert.Equal((DeckCell.Selected, true), (row._Use.Content, row._detail.isPurchased));

        // The server's new catalogue changes rows in place: the download's row keeps its state.
        var decks = EconomyHarness.DeckPacks();
        // The new catalogue must agree that the second deck is owned, since the row takes its
        // details from it.
        decks[1]!["isPurchased"] = 1;
        h.ServerSends("DeckStore", decks);
        // Same object, not just equal content: a rebuilt row would lose the state of its download.
        Assert.Same(row, store._deckcellList[1]);
        Assert.Equal(DeckCell.Selected, row._Use.Content);

        // Choosing another owned deck: the downloaded row says "Use" again.
        h.ServerSends("SPD", new JsonObject { ["selectedPurchasedDeckSku"] = "korvanefennimardeckpack3" });
        h.Frames(1);
        Assert.Equal((DeckCell.Use, DeckCell.Selected), (row._Use.Content, store._deckcellList[2]._Use.Content));
    }

    /// <summary>
    /// 6 and 7 sit on either side of the limit, so moving it by one in either direction fails a
    /// case.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(9, true)]
    public void Closing_shows_an_interstitial_only_above_six(int draw, bool shown)
    {
        var (h, store) = OpenStore();
        using var _ = h;
        // Fixes the number drawn on closing, which makes the outcome repeatable. It must be set
        // before the close click.
        store.CloseDraw = () => draw;
        // Compared as a difference, because the counter may not start at zero.
        var before = Tonk.Client.Ads.AdsManager.Inst!.InterstitialsRequested;
        store.OnUIBtnClick("close");
        h.Seconds(0.7f);
        Assert.Null(ChipStoreUI.Inst);
        Assert.Equal(shown ? before + 1 : before, Tonk.Client.Ads.AdsManager.Inst!.InterstitialsRequested);
    }

    [Fact]
    public void A_gift_reply_opens_the_gift_with_its_texts()
    {
        using var h = new EconomyHarness().InLobby();
        // Chips is the sum including the gift: 5000 - 1000 = 4000 for the main text, and 1000 for
        // the extra one.
        h.ServerSends("HP", new JsonObject { ["Chips"] = 5000, ["inAppGiftBonus"] = 1000 });
        var gift = ExtraGiftUI.Inst!;
        Assert.Equal("Congratulations, You got 4,000 coins. And get extra gift", gift._mainGiftText.Content);
        Assert.Equal("You got extra 1000 coins from gift.", gift._extraGiftText.Content);
        Assert.False(gift.collectObj.ActiveSelf);
        gift.OnUIClick("gift");
        // The collect button replaces the gift after a delay, so it is checked a little over one
        // second after the click.
        h.Seconds(1.1f);
        Assert.Equal((false, true), (gift.giftObj.ActiveSelf, gift.collectObj.ActiveSelf));
        gift.OnUIClick("collect");
        h.Frames(2);
        Assert.Null(ExtraGiftUI.Inst);
    }

    [Fact]
    public void A_player_below_the_smallest_boot_is_offered_free_chips_and_the_store()
    {
        // With 40 chips the offer opens on entering the lobby. OpenStore is not used here, because
        // the store has to open through the choice made below.
        using var h = new EconomyHarness().InLobby(chips: 40);
        Assert.NotNull(BrokeOffer.Open);
        BrokeOffer.Open!.Choose("store");
        h.Frames(2);
        Assert.NotNull(ChipStoreUI.Inst);
    }
}
