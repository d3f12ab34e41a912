/*
 * Drives the client's store, ad removal, daily wheel and video bonus against an in-process server
 * and compares the client's state with the accounts the server stores. Each test makes a temporary
 * profile folder, runs one or more clients on it and deletes it at the end. Reusing the folder
 * stands for the same device starting the app again, which is how unfinished purchases and second
 * logins are tested. Clients in one test run one after another, each disposed before the next
 * starts, because the screens are reached through static instances.
 */
using Microsoft.Extensions.DependencyInjection;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Economy;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.Store;
using Tonk.EndToEnd.Tests.Fixtures;
using Tonk.Server.Accounts;
using Tonk.Server.Economy;

namespace Tonk.EndToEnd.Tests.Economy;

/// <summary>The whole client against the real server: purchases in the sandbox store, remove-ads, the daily wheel.</summary>
public class EconomyEndToEndTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Only builds a unique path; a test that restarts the client must pass the same path again to
    /// keep its login and preferences.
    /// </summary>
    private static string NewProfile() => Path.Combine(Path.GetTempPath(), "tonk-e2e-economy-" + Guid.NewGuid().ToString("N"));

    private static void Forget(string profile)
    {
        // A missing or still locked folder raises an IOException, which is swallowed here so that
        // cleanup in a finally block cannot hide the test's own failure.
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    /// <summary>
    /// Ends with the dashboard up, a profile id received and the chip catalogue loaded. Either
    /// first screen is accepted, and guest is pressed only at the login screen. Waiting for the
    /// catalogue matters because StartBuying needs packs to list.
    /// </summary>
    private static void LoginAsGuest(HeadlessClient client)
    {
        var gs = client.GS;
        Assert.True(client.RunUntil(() => gs.currentState is UIState.Login or UIState.Dashboard, Limit), "a first screen shows");
        if (gs.currentState == UIState.Login) LoginUI.Inst!.OnUIBtnClick("guest");
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard && gs.myProfile._id.Length > 0, Limit), "the dashboard shows");
        Assert.True(client.RunUntil(() => gs.chipsObj is System.Text.Json.Nodes.JsonArray, Limit), "the chip catalogue arrives");
    }

    /// <summary>Opens the store on the chips tab and presses the buy button of the pack.</summary>
    private static PurchaseSheet StartBuying(HeadlessClient client, string sku)
    {
        DashboardUI.Inst!.OnDashboardBtnClick("chipstore");
        // The pattern demands both an open store and a filled list; Single below then throws if
        // the pack is missing or listed twice.
        Assert.True(client.RunUntil(() => ChipStoreUI.Inst is { _cellList.Count: > 0 }, Limit), "the store lists the packs");
        ChipStoreUI.Inst!._cellList.Single(c => c._detail.sku_Name == sku).OnBuyBtnClick();
        PurchaseSheet? sheet = null;
        // The condition stores the sheet it finds while testing for it, so no second search is
        // needed after the wait.
        Assert.True(client.RunUntil(() => (sheet = client.Host.Game.Root.FindInChildren<PurchaseSheet>()) is not null, Limit), "the purchase sheet opens");
        return sheet!;
    }

    /// <summary>
    /// Reads the balance from the server's own store, so it shows what was saved and not what the
    /// client believes. The server must be running, since Server is null after a stop, and the
    /// account must exist.
    /// </summary>
    private static long StoredChips(LiveServer server, string id) =>
        server.Server!.Services.GetRequiredService<IAccountStore>().GetAsync(id).GetAwaiter().GetResult()!.Chips;

    [Fact]
    public async Task Buying_a_chip_pack_shows_the_dialog_and_the_new_balance_and_the_ledger_balances()
    {
        await using var server = await LiveServer.StartAsync();
        var profile = NewProfile();
        try
        {
            using var client = new HeadlessClient(server, fullClient: true, profileFolder: profile);
            LoginAsGuest(client);
            StartBuying(client, "korvanefennimarpack2").Buy();
            Assert.True(client.RunUntil(() => client.Host.Game.Root.FindInChildren<AlertUI>() is { } a
                && a.Msg.Content == "Congratulations, Your purchase was successful. You got 12,000 coins.", Limit), "the purchase dialog");
            // The guest starts with 10,000 chips, and the pack's 12,000 bring that to 22,000. The
            // screen and the server's store are checked separately, so a balance that changed on
            // one side alone fails.
            Assert.True(client.RunUntil(() => ChipStoreUI.Inst!.userCoinTxt.Content == "22,000", Limit), "the store shows the new balance");
            Assert.Equal(22_000, StoredChips(server, client.GS.myProfile._id));
            Assert.Equal(0, await server.Server!.Services.GetRequiredService<IAccountStore>().LedgerSumAsync());
        }
        finally { Forget(profile); }
    }

    /// <summary>
    /// Three clients share one profile: the first buys and is cut off, the second reports the
    /// purchase, and the third shows that it is not reported again.
    /// </summary>
    [Fact]
    public async Task A_purchase_left_unfinished_is_reported_at_the_next_start_and_credited_once()
    {
        await using var server = await LiveServer.StartAsync();
        var profile = NewProfile();
        string id;
        try
        {
            using (var client = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                LoginAsGuest(client);
                id = client.GS.myProfile._id;
                StartBuying(client, "korvanefennimarpack1").Buy();
                // "[]" is also the default, so a missing key and an empty list both read as
                // nothing pending, and any other text means that a purchase has been kept.
                Assert.True(client.RunUntil(() => client.Host.Game.Services.Preferences.GetString(SandboxStore.PendingKey, "[]") != "[]", Limit),
                    "the store keeps the purchase");
                // The server goes away before the report can leave (it waits half a second); the app is then closed.
                await server.StopAsync();
                // Two game seconds go well past the half-second report delay, so the missing HP
                // message is due to the stopped server and not to checking too early.
                client.RunGameSeconds(2);
                Assert.Equal(0, client.CountReceived("HP"));
            }
            await server.RestartAsync();
            // The restart keeps the data folder, so the account is still there, and the untouched
            // 10,000 shows that nothing was credited before the stop.
            Assert.Equal(10_000, StoredChips(server, id));
            using (var again = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                // Guest is not pressed this time: the login comes from the shared profile, and the
                // report must follow without any action by the player.
                Assert.True(again.RunUntil(() => again.CountReceived("HP") == 1, Limit), "the purchase is reported after the login");
                // The pending list is emptied after the server has answered, so a purchase cut off
                // before that stays on record for another start. The pack then adds 5,000 to the
                // 10,000.
                Assert.True(again.RunUntil(() => again.Host.Game.Services.Preferences.GetString(SandboxStore.PendingKey, "[]") == "[]", Limit),
                    "and then finished with the store");
                Assert.Equal(15_000, StoredChips(server, id));
            }
            using (var third = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                Assert.True(third.RunUntil(() => third.GS.currentState == UIState.Dashboard, Limit));
                // The extra two seconds give a repeated report time to show up; without them the
                // zero count would prove little.
                third.RunGameSeconds(2);
                Assert.Equal(0, third.CountReceived("HP"));
                Assert.Equal(15_000, StoredChips(server, id));
            }
        }
        finally { Forget(profile); }
    }

    [Fact]
    public async Task Removing_ads_stops_interstitials_and_a_fresh_profile_restores_it()
    {
        await using var server = await LiveServer.StartAsync();
        var profile = NewProfile();
        try
        {
            using var client = new HeadlessClient(server, fullClient: true, profileFolder: profile);
            LoginAsGuest(client);
            var ads = Tonk.Client.Ads.AdsManager.Inst!;
            Assert.True(ads.isAdsVisible);
            InAppManager.Inst!.removeAds();
            PurchaseSheet? sheet = null;
            Assert.True(client.RunUntil(() => (sheet = client.Host.Game.Root.FindInChildren<PurchaseSheet>()) is not null, Limit));
            sheet!.Buy();
            var prefs = client.Host.Game.Services.Preferences;
            Assert.True(client.RunUntil(() => prefs.GetString("ADS") == "NO", Limit), "ads are off at once");
            Assert.False(ads.isAdsVisible);
            // Unlike a chip pack, this purchase brings no HP message; the ADS preference alone
            // carries the result here.
            Assert.Equal(0, client.CountReceived("HP"));

            // A fresh install: the store hands the owned product over again, which only enables restore.
            prefs.DeleteKey("ADS");
            prefs.DeleteKey("RESTORE_ADS");
            // Visibility follows the preference directly, so deleting the key brings ads back
            // without a restart.
            Assert.True(ads.isAdsVisible);
            var store = (SandboxStore)InAppManager.Inst!.Store!;
            // The callback is ignored because the test watches the RESTORE_ADS preference to learn
            // that the product was handed over.
            store.RestoreTransactions((_, _) => { });
            Assert.True(client.RunUntil(() => prefs.HasKey("RESTORE_ADS"), Limit));
            // Handing the product over leaves the ads showing; they go away once restoreAds is
            // called.
            Assert.True(ads.isAdsVisible);
            InAppManager.Inst!.restoreAds();
            Assert.False(ads.isAdsVisible);
        }
        finally { Forget(profile); }
    }

    [Fact]
    public async Task The_daily_wheel_opens_on_the_first_login_of_a_day_and_not_on_the_second()
    {
        // LiveServer registers settings with the wheel switched off and then calls this delegate.
        // The container resolves the last registration of a type, so the default settings added
        // here win and the wheel can open.
        await using var server = await LiveServer.StartAsync(o => o.ConfigureServices = s => s.AddSingleton(new EconomySettings()));
        var profile = NewProfile();
        try
        {
            using (var client = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                LoginAsGuest(client);
                Assert.True(client.RunUntil(() => DailyBonusUI.Inst is not null, Limit), "the wheel opens");
                var gs = client.GS;
                var total = gs.total_chips;
                Assert.True(total > 0);
                // The server has stored the prize before the wheel is spun, so the spin reveals a
                // settled amount and does not decide it.
                Assert.Equal(10_000 + total, StoredChips(server, gs.myProfile._id));
                client.RunGameSeconds(1.6f);
                DailyBonusUI.Inst!.wheel.OnSpinBtnClick();
                Assert.True(client.RunUntil(() => DailyBonusUI.Inst!.totalText.Content.Length > 0, Limit));
                client.RunGameSeconds(1.5f);
                DailyBonusUI.Inst!.OnDailyOptionsClick("collect");
                // After collecting, the client's balance must equal the sum that the server had
                // already stored.
                Assert.Equal(10_000 + total, gs.myProfile.userchips);
                // The static instance has to clear before this client goes, or the second client's
                // check for no wheel could see the old one.
                Assert.True(client.RunUntil(() => DailyBonusUI.Inst is null, Limit));
            }
            using (var again = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                Assert.True(again.RunUntil(() => again.GS.currentState == UIState.Dashboard, Limit));
                // Running 40 more frames gives a late wheel the chance to open, so that the null
                // check below means something.
                again.RunGameSeconds(2);
                Assert.Null(DailyBonusUI.Inst);
                Assert.False(again.GS.isDailyBonus);
            }
        }
        finally { Forget(profile); }
    }
}

/// <summary>Free chips for a rewarded video watched to the end, paid by the server once it checked the view's token.</summary>
public class VideoBonusEndToEndTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    [Fact]
    public async Task A_video_watched_to_the_end_pays_the_video_bonus()
    {
        // Headless frames run faster than the wall clock the server measures views by.
        await using var server = await LiveServer.StartAsync(o => o.ConfigureServices = s =>
            s.AddSingleton(new Tonk.Server.Services.AppServicesSettings { MinVideoSeconds = 0 }));
        var profile = Path.Combine(Path.GetTempPath(), "tonk-e2e-video-" + Guid.NewGuid().ToString("N"));
        try
        {
            var quick = new Tonk.Client.Platform.Ads.AdNetworkSettings { LoadDelaySeconds = 0.2f, InitDelaySeconds = 0.1f, VideoSeconds = 1, CloseAfterSeconds = 0 };
            using var client = new HeadlessClient(server, fullClient: true, profileFolder: profile, settings: s => new ClientSettings
            {
                ChooseServer = s.ChooseServer, AesKey = s.AesKey, AesIv = s.AesIv, Encrypt = s.Encrypt,
                Ads = new Tonk.Client.Platform.Ads.AdNetworksSetup { AskConsent = false, MobileAds = quick, VideoAds = quick },
            });
            var gs = client.GS;
            Assert.True(client.RunUntil(() => gs.currentState is UIState.Login or UIState.Dashboard, Limit));
            if (gs.currentState == UIState.Login) LoginUI.Inst!.OnUIBtnClick("guest");
            Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard && gs.myProfile._id.Length > 0, Limit));
            Assert.True(client.RunUntil(() => gs._tableList.Count > 0, Limit));
            // An app-open ad may cover the dashboard first.
            client.RunGameSeconds(1);
            // Clears covering cards first, because one left open could be taken for the video or
            // block the dashboard button.
            while (Tonk.Client.Platform.Ads.AdStage.Inst?.Node.FindInChildren<Tonk.Client.Platform.Ads.AdCard>() is { } cover)
            {
                Assert.True(client.RunUntil(() => cover.CanClose, Limit));
                cover.Close();
                client.RunGameSeconds(0.5f);
            }
            Assert.True(client.RunUntil(() => Tonk.Client.Ads.AdsManager.Inst!.isRewardAdAvailable, Limit), "a video is ready");

            DashboardUI.Inst!.OnDashboardBtnClick("freediamonds");
            Assert.True(client.RunUntil(() => FreechipUI.Inst is not null, Limit));
            client.RunGameSeconds(1);
            FreechipUI.Inst!.OnUIClick("watch");
            Tonk.Client.Platform.Ads.AdCard? card = null;
            // IsRewarded filters out an app-open or interstitial card, and a missing stage or card
            // fails the same pattern, so the wait goes on until the video itself is up.
            Assert.True(client.RunUntil(() => (card = Tonk.Client.Platform.Ads.AdStage.Inst?.Node.FindInChildren<Tonk.Client.Platform.Ads.AdCard>()) is { IsRewarded: true }, Limit));
            Assert.True(client.RunUntil(() => card!.CollectButton.Node.ActiveSelf, Limit), "the video runs to its end and the server signs it");
            card!.Close();
            // The status is tested along with the code, so a VB answer that refuses the payment
            // does not pass.
            Assert.True(client.RunUntil(() => client.Received.Any(m => (string?)m["en"] == "VB" && (string?)m["status"] == "success"), Limit),
                "the server pays the video");
            // The bonus adds 500 to the starting 10,000. It is awaited apart from the VB answer
            // because the balance may reach the profile some frames later.
            Assert.True(client.RunUntil(() => gs.myProfile.userchips == 10_500, Limit), "the new balance arrives");
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
