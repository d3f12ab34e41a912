/*
 * Runs a headless client against an in-process server to check rewarded videos, interstitials and
 * account deletion. Each test starts its own pair, then goes through LogIn, which leaves the
 * dashboard showing with no ad card over it. From there it presses controls on the client's static
 * screen instances and steps frames, because the game moves on only while frames are stepped.
 * Outcomes on the server are read from its own services rather than inferred from the screens.
 */
using Microsoft.Extensions.DependencyInjection;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Login;
using Tonk.Client.Core.Settings;
using Tonk.Client.Economy;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.Ads;
using Tonk.EndToEnd.Tests.Fixtures;
using Tonk.Server.Accounts;
using Tonk.Server.Services;

namespace Tonk.EndToEnd.Tests.Ads;

/// <summary>The in-process ad networks with the real client and server: videos, interstitial draws, and account deletion.</summary>
public class AdsEndToEndTests
{
    /// <summary>
    /// This is wall-clock time, as RunUntil measures it with a stopwatch; game time runs faster, at
    /// 0.05 seconds a frame with a 10 ms sleep.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A one-second video takes 20 frames at this pace, and a zero close delay lets cards be
    /// dismissed without a further wait.
    /// </summary>
    private static readonly AdNetworkSettings Quick = new()
    {
        LoadDelaySeconds = 0.1f, InitDelaySeconds = 0.1f, VideoSeconds = 1, CloseAfterSeconds = 0,
    };

    private static Task<LiveServer> Server() => LiveServer.StartAsync(o => o.ConfigureServices = s =>
        // The client's stepped clock runs faster than the wall clock, so the view check waits for none of it.
        s.AddSingleton(new AppServicesSettings { MinVideoSeconds = 0 }));

    /// <summary>
    /// The settings are rebuilt rather than changed, so a property not copied here falls back to
    /// its default. The fixed seed keeps the client's random draws repeatable, and the new profile
    /// folder makes the guest login create a new account.
    /// </summary>
    private static HeadlessClient Client(LiveServer server, int seed = 7) => new(server, fullClient: true, settings: s => new ClientSettings
    {
        ChooseServer = s.ChooseServer, AesKey = s.AesKey, AesIv = s.AesIv, Encrypt = s.Encrypt, RandomSeed = seed,
        Ads = new AdNetworksSetup { MobileAds = Quick, VideoAds = Quick, AskConsent = false },
    }, profileFolder: Path.Combine(Path.GetTempPath(), "tonk-e2e-ads-" + Guid.NewGuid().ToString("N")));

    private static void LogIn(HeadlessClient client)
    {
        var gs = client.GS;
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login, Limit), "login screen");
        LoginUI.Inst!.OnUIBtnClick("guest");
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard && gs._tableList.Count > 1, Limit), "dashboard with its tables");
        // The app-open ad of a later launch or a return interstitial must not cover what follows.
        client.RunGameSeconds(1);
        CloseCards(client);
    }

    /// <summary>
    /// Closes cards one after another until none is found and returns how many there were. With no
    /// ad stage the pattern fails at once and the result is 0. The half second after each close
    /// gives the card time to leave the tree, so that the next search does not count it again.
    /// </summary>
    private static int CloseCards(HeadlessClient client)
    {
        int closed = 0;
        while (AdStage.Inst?.Node.FindInChildren<AdCard>() is { } card)
        {
            Assert.True(client.RunUntil(() => card.CanClose, Limit), "every card offers a close");
            card.Close();
            client.RunGameSeconds(0.5f);
            closed++;
        }
        return closed;
    }

    [Fact]
    public async Task A_locked_table_row_opens_after_a_video_that_ran_out_and_its_token_is_genuine()
    {
        await using var server = await Server();
        using var client = Client(server);
        LogIn(client);
        var d = DashboardUI.Inst!;
        d.ShowTables(noKnock: false);
        client.RunGameSeconds(1);
        var locked = d.playTable.Rows.First(r => r.lockObj.ActiveSelf);
        var ads = AdsManager.Inst!;
        Assert.True(client.RunUntil(() => ads.isRewardAdAvailable, Limit), "a video is ready");

        locked.OnPlayTableClick();
        client.RunGameSeconds(0.3f);
        var card = AdStage.Inst!.Node.FindInChildren<AdCard>()!;
        Assert.True(card.IsRewarded);
        Assert.True(client.RunUntil(() => card.CollectButton.Node.ActiveSelf, Limit), "the finished video is signed by the server");
        card.Close();
        Assert.True(client.RunUntil(() => !locked.lockObj.ActiveSelf, Limit), "the row unlocks");

        var tokens = server.Server!.Services.GetRequiredService<RewardTokens>();
        // The first redemption succeeds, so unlocking the row did not use the token up; the second
        // fails, so a token works once for this player.
        Assert.True(await tokens.TryRedeemAsync(ads.LastRewardToken, client.GS.myProfile._id));
        Assert.False(await tokens.TryRedeemAsync(ads.LastRewardToken, client.GS.myProfile._id));
    }

    [Fact]
    public async Task A_row_above_the_players_level_unlocked_by_a_finished_video_seats_him()
    {
        await using var server = await Server();
        using var client = Client(server);
        LogIn(client);
        var d = DashboardUI.Inst!;
        d.ShowTables(noKnock: false);
        client.RunGameSeconds(1);
        var row = d.playTable.Rows.First(r => r.ID == "t1000"); // level 2; a new player is level 1
        Assert.True(client.RunUntil(() => AdsManager.Inst!.isRewardAdAvailable, Limit), "a video is ready");

        row.OnPlayTableClick();
        client.RunGameSeconds(0.3f);
        var card = AdStage.Inst!.Node.FindInChildren<AdCard>()!;
        Assert.True(client.RunUntil(() => card.CollectButton.Node.ActiveSelf, Limit), "the finished video is signed by the server");
        card.Close();
        Assert.True(client.RunUntil(() => !row.lockObj.ActiveSelf, Limit), "the row unlocks");

        // The first press on this row played the video; the same press on the unlocked row now
        // takes the seat.
        row.OnPlayTableClick();
        Assert.True(client.RunUntil(() => client.GS.currentState == UIState.Play, Limit), "seated at the unlocked table");
        Assert.Equal(1000, client.GS.boot_amount);
    }

    [Fact]
    public async Task Closing_the_store_shows_an_interstitial_about_three_times_in_ten_and_never_at_the_table()
    {
        await using var server = await Server();
        using var client = Client(server);
        LogIn(client);
        var gs = client.GS;
        // Opens and closes the store the given number of times and returns how many ad cards
        // followed. Cards are cleared within each round, so one left over cannot cover the next
        // store or be counted twice.
        int StoreCloses(int times)
        {
            int shown = 0;
            for (int i = 0; i < times; i++)
            {
                var store = (ChipStoreUI)gs.chipstoreTemplate!(DashboardUI.Inst!.Node);
                client.RunGameSeconds(0.3f);
                store.OnUIBtnClick("close");
                client.RunGameSeconds(0.8f);
                shown += CloseCards(client);
                client.RunGameSeconds(0.2f); // the next interstitial loads
            }
            return shown;
        }

        int lobby = StoreCloses(30);
        // Three in ten of 30 closes is about 9; the wide band allows for chance while still
        // failing if ads show nearly never or nearly every time.
        Assert.InRange(lobby, 3, 18);

        gs.currentState = UIState.Play; // as at the table, without playing a round
        Assert.Equal(0, StoreCloses(10));
        // Closing the settings window is held to the same rule as the store, and is checked after
        // each close rather than as a total.
        for (int i = 0; i < 10; i++)
        {
            var settings = SettingUITemplate.Create(DashboardUI.Inst!.Node);
            client.RunGameSeconds(0.5f);
            settings.OnSettingBtnClick("close");
            client.RunGameSeconds(0.6f);
            Assert.Equal(0, CloseCards(client));
        }
    }

    [Fact]
    public async Task Deleting_the_account_returns_its_chips_to_the_house_and_a_new_login_starts_afresh()
    {
        await using var server = await Server();
        using var client = Client(server);
        LogIn(client);
        var gs = client.GS;
        var id = gs.myProfile._id;
        var name = gs.myProfile.username;
        var settings = SettingUITemplate.Create(DashboardUI.Inst!.Node);
        client.RunGameSeconds(0.5f);
        settings.OnDeletePressed();
        settings.OnDeletePressed();
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login, Limit), "back at the login screen at once");

        var store = server.Server!.Services.GetRequiredService<IAccountStore>();
        // The client is back at the login screen without waiting for the server to finish, so the
        // store is polled instead of being read once.
        Assert.True(await WaitFor(async () => (await store.GetAsync(id))?.Chips == 0), "the chips went back");
        // A sum of zero means the account's chips were booked against another entry and not simply
        // dropped.
        Assert.Equal(0, await store.LedgerSumAsync());
        // The account record still exists after deletion, but under another name.
        Assert.NotEqual(name, (await store.GetAsync(id))!.Name);

        LoginUI.Inst!.OnUIBtnClick("guest");
        // Checking for a non-empty id that differs from the old one rules out both a blank profile
        // and the deleted account.
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard && gs.myProfile._id.Length > 0 && gs.myProfile._id != id, Limit),
            "the same device gets a new account");
        Assert.Equal(0, await store.LedgerSumAsync());
    }

    /// <summary>
    /// Tries up to 100 times with 50 ms between tries, so it gives up after at least five seconds
    /// and returns false. No client frames are stepped meanwhile, so the condition must depend on
    /// the server alone.
    /// </summary>
    private static async Task<bool> WaitFor(Func<Task<bool>> condition)
    {
        for (int i = 0; i < 100; i++)
        {
            if (await condition()) return true;
            await Task.Delay(50);
        }
        return false;
    }
}
