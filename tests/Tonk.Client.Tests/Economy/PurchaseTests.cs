/*
 * Follows purchases and video rewards from the player's action to the message the server receives.
 * Buying goes from InAppManager to a recorded sheet, then to the sandbox store, then to an "HP"
 * report, and the store keeps the purchase pending until the server answers that report. Removing
 * ads takes another route and is kept in two preferences without any report. The offline tests
 * drop the socket first and check that reports and "VB" claims wait for the new login. Much of the
 * checking is about counts, because a report sent twice or lost is the failure that matters here.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Ads;
using Tonk.Client.Economy;
using Tonk.Client.Platform.Store;
using Tonk.Client.Tests.Ads;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Economy;

public class PurchaseTests
{
    private static PackStore Pack(string sku = "korvanefennimarpack2") => new() { sku_Name = sku, chips = 12000 };

    /// <summary>
    /// Completes the newest recorded sheet. A sheet must have been opened before, otherwise the
    /// index throws.
    /// </summary>
    private static void BuyOnSheet(EconomyHarness h)
    {
        var done = false;
        h.Sheets[^1].Buy(_ => done = true);
        // Signing is asynchronous, so frames are stepped until the callback has run; it is awaited
        // for refused purchases too.
        Assert.True(h.Until(() => done));
        h.Frames(2);
    }

    [Fact]
    public void A_purchase_is_reported_once_with_its_receipt_and_finished_only_after_the_answer()
    {
        using var h = new EconomyHarness().InLobby();
        InAppManager.Inst!.PurchasePack(Pack());
        BuyOnSheet(h);
        // Paid but not yet finished: the purchase must survive until the server has confirmed it.
        Assert.Equal(1, h.Store.PendingCount);
        h.Seconds(0.7f);
        var hp = Assert.Single(h.Sent("HP"))!;
        Assert.Equal(("korvanefennimarpack2", "android"), ((string)hp["PlanId"]!, (string)hp["det"]!));
        var data = hp["PurchaseData"]!;
        // Compares names and order, so adding or moving a field in the report fails here.
        Assert.Equal(new[] { "Store", "TransactionID", "Payload" }, data.AsObject().Select(p => p.Key));
        Assert.Equal("sandbox", (string)data["Store"]!);
        var json = data["Payload"]!["json"]!.AsObject();
        // The receipt names the product, the logged-in player "P1" and an order number equal to
        // the outer TransactionID, which ties the three together.
        Assert.Equal(("korvanefennimarpack2", "P1", (string)data["TransactionID"]!), ((string)json["productId"]!, (string)json["obfuscatedAccountId"]!, (string)json["orderId"]!));
        Assert.Equal("c2lnbmVk", (string)data["Payload"]!["signature"]!);

        h.ServerSends("HP", new JsonObject { ["Chips"] = 12000 });
        // The answer to "HP" is what finishes the purchase in the store.
        Assert.Equal(0, h.Store.PendingCount);
        Assert.Contains(h.Find<Tonk.Client.Core.Dialogs.AlertUI>()!.Msg.Content, new[] { "Congratulations, Your purchase was successful. You got 12,000 coins." });
    }

    [Fact]
    public void The_loader_shown_for_a_purchase_does_not_show_through_the_store_sheet()
    {
        using var h = new EconomyHarness().InLobby();
        InAppManager.Inst!.PurchasePack(Pack());
        var loader = Tonk.Client.Core.Dialogs.Preloader.Inst!;
        Assert.True(loader.IsShowing);
        // The harness only records sheets, so the real one is opened here by hand from the
        // recorded request.
        var sheet = PurchaseSheet.Open(Tonk.Client.Core.Dialogs.DialogLayer.Inst!.Node, h.Sheets[^1]);
        h.Frames(2);
        Assert.False(loader.IsShowing);
        sheet.Cancel();
        h.Frames(2);
        Assert.False(loader.IsShowing);
        // Cancelling must also release the payment flag, or the next purchase would be refused as
        // pending.
        Assert.False(InAppManager.Inst!._processingPayment);
    }

    [Fact]
    public void A_report_left_without_an_answer_is_sent_again_and_the_purchase_finishes_once_answered()
    {
        using var h = new EconomyHarness().InLobby();
        InAppManager.Inst!.PurchasePack(Pack());
        BuyOnSheet(h);
        h.Seconds(1);
        Assert.Single(h.Sent("HP"));
        // Half a second past the waiting time, so the resend has happened but a further one is not
        // yet due.
        h.Seconds(InAppManager.AnswerWaitSeconds + 0.5f);
        Assert.Equal(2, h.Sent("HP").Count);
        // The repeat must be identical, transaction number included, so both reports describe one
        // and the same purchase.
        Assert.Equal(h.Sent("HP")[0]!.ToJsonString(), h.Sent("HP")[1]!.ToJsonString());
        h.ServerSends("HP", new JsonObject { ["Chips"] = 12000 });
        Assert.Equal(0, h.Store.PendingCount);
        // Waits a full period again to show that the answer stopped the resending.
        h.Seconds(InAppManager.AnswerWaitSeconds + 0.5f);
        Assert.Equal(2, h.Sent("HP").Count);
    }

    [Fact]
    public void A_second_purchase_while_one_is_pending_is_refused_with_a_toast()
    {
        using var h = new EconomyHarness().InLobby();
        InAppManager.Inst!.PurchasePack(Pack());
        // The first sheet has been neither bought nor cancelled, so the first purchase still
        // counts as running.
        InAppManager.Inst!.PurchasePack(Pack("korvanefennimarpack1"));
        Assert.Single(h.Sheets);
        Assert.Equal(InAppManager.PendingToast, Tonk.Client.Core.Dialogs.ToastHelper.Current?.Message.Content);
    }

    [Fact]
    public void A_pack_outside_the_product_list_cannot_be_bought()
    {
        using var h = new EconomyHarness().InLobby();
        InAppManager.Inst!.PurchasePack(Pack("freechips"));
        Assert.Empty(h.Sheets);
        Assert.False(InAppManager.Inst!._processingPayment);
    }

    [Fact]
    public void Remove_ads_bought_now_turns_ads_off_but_replayed_only_enables_restore_which_then_turns_them_off()
    {
        // Made by the test and passed in, so the harness leaves it alone and the finally block
        // deletes it once the inner using has disposed the app.
        var folder = Path.Combine(Path.GetTempPath(), "tonk-economy-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new EconomyHarness(folder).InLobby())
            {
                InAppManager.Inst!.removeAds();
                BuyOnSheet(h);
                var prefs = h.Services.Preferences;
                // "NO" in ADS means ads are off; "YES" in RESTORE_ADS means the restore action is
                // available.
                Assert.Equal(("NO", "YES"), (prefs.GetString("ADS"), prefs.GetString("RESTORE_ADS")));
                Assert.Contains("Ads Successfully remove from game. Enjoy Ads free version.!", h.DialogMessages());
                // Removing ads is settled on the device and sends no purchase report to the
                // server.
                Assert.Empty(h.Sent("HP"));
                // A fresh install of the same account: the store still knows the product.
                prefs.DeleteKey("ADS");
                prefs.DeleteKey("RESTORE_ADS");
                h.Store.RestoreTransactions((_, _) => { });
                h.Frames(2);
                // A replayed purchase alone must not turn ads off; it only makes restoring
                // possible.
                Assert.Equal(("", "YES"), (prefs.GetString("ADS"), prefs.GetString("RESTORE_ADS")));
                // The player's own restore is the step that writes "NO".
                InAppManager.Inst!.restoreAds();
                Assert.Equal("NO", prefs.GetString("ADS"));
                Assert.Contains("Purchase Successfully restored. Enjoy uninterrupted ads-free version!", h.DialogMessages());
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_duplicate_transaction_of_remove_ads_enables_restore_and_names_the_reason()
    {
        using var h = new EconomyHarness().InLobby();
        InAppManager.Inst!.removeAds();
        // Set before buying, because it decides the outcome of the next purchase in the store.
        h.Sheets[^1].Store.FailNext = PurchaseFailureReason.DuplicateTransaction;
        BuyOnSheet(h);
        // The reverse of a successful purchase: restoring becomes possible while ADS stays unset,
        // since nothing was bought now.
        Assert.Equal(("YES", ""), (h.Services.Preferences.GetString("RESTORE_ADS"), h.Services.Preferences.GetString("ADS")));
        Assert.Contains("DuplicateTransaction", h.DialogMessages());
        Assert.False(InAppManager.Inst!._processingPayment);
    }

    [Fact]
    public void A_purchase_made_while_offline_is_reported_after_the_reconnect_and_login_once()
    {
        using var h = new EconomyHarness().InLobby();
        // The server goes down before the drop, so the reconnect attempts fail until the test
        // brings it back.
        h.Socket!.ServerUp = false;
        h.Socket.Drop();
        h.Frames(2);
        InAppManager.Inst!.PurchasePack(Pack());
        BuyOnSheet(h);
        h.Seconds(3);
        // Three seconds offline must neither send the report nor lose it.
        Assert.Empty(h.AllSent("HP"));
        h.Socket!.ServerUp = true;
        // The first "GL" came from InLobby, so the second is the login after the reconnect. The
        // limit of 2000 frames is 100 s of game time.
        Assert.True(h.Until(() => h.AllSent("GL").Count >= 2, 2000));
        // An open socket is not enough: the report goes out after this login answer.
        h.ServerSends("GL", new JsonObject { ["_id"] = "P1", ["un"] = "Ann", ["Chips"] = 10000, ["ult"] = "guest" });
        h.Seconds(1);
        // Counted over all transports, so a copy sent on an earlier socket would be noticed.
        Assert.Single(h.AllSent("HP"));
    }

    [Fact]
    public void Two_videos_watched_to_the_end_send_two_video_bonus_requests_with_their_tokens()
    {
        using var h = new EconomyHarness().InLobby();
        AdsKit.InstantVideos(AdsManager.Inst!);
        // The instant videos are the second network's: put it first.
        h.GS._config.RA = 1;
        h.Frames(3);
        Tonk.Client.Lobby.DashboardUI.Inst!.OnDashboardBtnClick("chipstore");
        h.Frames(2);
        var store = ChipStoreUI.Inst!;
        // In this test the first locked cell of the first tab is the one that offers a video.
        var watch = store._CellParent[0].Children.Select(c => c.Get<StoreCell>()!).First(c => c.isLocked);
        Assert.True(AdsManager.Inst!.isRewardAdAvailable);
        watch.onWatchAds();
        // Leaves time for the first video to end and its request to go out before the second
        // starts.
        h.Seconds(0.8f);
        watch.onWatchAds();
        h.Seconds(0.8f);
        var vb = h.Sent("VB");
        Assert.Equal(2, vb.Count);
        Assert.All(vb, b => Assert.NotNull(b!["token"]));
        h.ServerSends("VB", new JsonObject { ["chips"] = 500 });
        Assert.Contains("Hurrey! You got 500 coins rewards.", h.DialogMessages());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_claim_waiting_for_the_connection_is_sent_after_the_login_unless_its_screen_closed(bool close, int claims)
    {
        using var h = new EconomyHarness().InLobby();
        AdsKit.InstantVideos(AdsManager.Inst!);
        h.GS._config.RA = 1;
        h.Frames(3);
        Tonk.Client.Lobby.DashboardUI.Inst!.OnDashboardBtnClick("freediamonds");
        h.Frames(2);
        h.Socket!.ServerUp = false;
        h.Socket.Drop();
        h.Frames(2);
        // The video is watched while the socket is down, so its claim has to wait.
        FreechipUI.Inst!.OnUIClick("watch");
        h.Seconds(1);
        if (close)
        {
            // Closing the screen drops the waiting claim, so that case expects no "VB" after the
            // login, while the open screen expects one.
            FreechipUI.Inst!.OnUIClick("close");
            h.Seconds(0.5f);
            Assert.Null(FreechipUI.Inst);
        }
        h.Socket!.ServerUp = true;
        Assert.True(h.Until(() => h.AllSent("GL").Count >= 2, 2000));
        h.ServerSends("GL", new JsonObject { ["_id"] = "P1", ["un"] = "Ann", ["Chips"] = 10000, ["ult"] = "guest" });
        h.Seconds(1);
        Assert.Equal(claims, h.AllSent("VB").Count);
    }

    [Fact]
    public void Without_a_video_the_player_is_told_and_nothing_is_sent()
    {
        using var h = new EconomyHarness().InLobby();
        // No instant videos are set up in this test, so watching finds no video and must end in
        // the alert without a claim.
        var free = FreechipUITemplate.Create(Tonk.Client.Lobby.DashboardUI.Inst!.Node);
        h.Frames(2);
        free.OnUIClick("watch");
        h.Frames(2);
        Assert.Equal(VideoBonusFlow.NotAvailable, h.Find<Tonk.Client.Core.Dialogs.AlertUI>()!.Msg.Content);
        Assert.Empty(h.Sent("VB"));
    }
}
