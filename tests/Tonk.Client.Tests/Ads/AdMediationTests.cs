/*
 * Runs the ad front of a real client against two fake networks and checks which of them is asked,
 * when a reward is paid and when ads are held back. Rig starts a LobbyHarness, installs the fakes
 * through AdsKit and exposes both sides: tests call the front, then act as the network by filling
 * loads or by rewarding and closing a shown ad. Outcomes that the client handles in its frame loop
 * are checked after H.Frames or H.Seconds has advanced it. Settings such as IA, RA and the "ADS"
 * preference are set on the running client before the front is asked.
 */
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Platform.Ads;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Ads;

public class AdMediationTests
{
    private sealed class Rig : IDisposable
    {
        public readonly LobbyHarness H = new();
        public readonly AdsManager Front;
        public readonly FakeMobileAds Mobile;
        public readonly FakeVideoAds Video;

        /// <summary>
        /// The order matters. The first frame brings up AdsManager.Inst, which is read right after
        /// it; the second lets the installed networks be initialised. Start comes last because it
        /// uses the listener that FakeVideoAds.Initialize stores and would throw without it. A
        /// network switched off leaves its field null, hence the null check on Video.
        /// </summary>
        public Rig(bool mobile = true, bool video = true)
        {
            H.Frames(1);
            Front = AdsManager.Inst!;
            (Mobile, Video) = AdsKit.Install(Front, mobile, video);
            H.Frames(1);
            Video?.Start();
        }

        public AdmobAdManagar Admob => Front._admob_manager!;
        public UnityAdManager Unity => Front._unity_manager!;
        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void IA_1_asks_the_second_network_first_and_falls_back_to_the_first()
    {
        using var r = new Rig();
        r.H.GS._config.IA = 1;
        // Fill answers loads that are already pending and does nothing otherwise, so this relies
        // on the client having asked for an interstitial during start-up.
        r.Mobile.Fill(AdFormat.Interstitial);
        r.Video.Ready("Interstitial_Android");

        r.Front.showInterstitialAd();
        Assert.Equal(new[] { "Interstitial_Android" }, r.Video.Shows);
        Assert.Empty(r.Mobile.Shown);

        // Read after the first show, so a load started by that show is not counted. The one extra
        // load expected below comes from the second ask, which finds the network empty.
        int loadsBefore = r.Video.Loads.Count;
        r.Front.showInterstitialAd(); // nothing ready at the second network now
        Assert.Single(r.Mobile.Shown);
        Assert.Equal(loadsBefore + 1, r.Video.Loads.Count);
    }

    [Fact]
    public void RA_0_with_the_first_network_empty_starts_its_load_and_the_second_shows()
    {
        using var r = new Rig();
        r.H.GS._config.RA = 0;
        r.Mobile.Fill(AdFormat.Rewarded, ok: false);
        r.Video.Ready("Rewarded_Android");
        // One ready network is enough for a reward ad to count as available, even though the first
        // has just failed to fill.
        Assert.True(r.Front.isRewardAdAvailable);

        r.Front.showRewardAd();
        // Fill took the failed load off the list, so the one pending now is a new request.
        Assert.Equal(1, r.Mobile.PendingOf(AdFormat.Rewarded));
        Assert.Equal(new[] { "Rewarded_Android" }, r.Video.Shows);
    }

    [Fact]
    public void The_first_network_not_initialised_shows_nothing_and_the_second_is_asked()
    {
        using var r = new Rig();
        // The flag is cleared by hand after a normal start, so both Show methods must check it on
        // the call itself and report false, which is what lets the front move on to the other
        // network.
        r.Admob._isInitialized = false;
        Assert.False(r.Admob.ShowInterstial());
        Assert.False(r.Admob.ShowRewardBasedVideo(() => { }));
        r.Video.Ready("Interstitial_Android");
        r.Front.showInterstitialAd();
        Assert.Single(r.Video.Shows);
    }

    [Fact]
    public void A_video_pays_once_only_after_its_reward_and_close_and_the_callback_stays_set()
    {
        using var r = new Rig(video: false);
        int paid = 0;
        r.Front.onRewardCompletCallback = () => paid++;

        r.Mobile.Fill(AdFormat.Rewarded);
        r.Front.showRewardAd();
        r.Mobile.Shown[^1].Close(); // skipped: closed before the reward
        r.H.Frames(2);
        Assert.Equal(0, paid);

        // This works only if closing the skipped video led to a new load; without one there would
        // be nothing to fill and nothing new in Shown.
        r.Mobile.Fill(AdFormat.Rewarded);
        r.Front.showRewardAd();
        r.Mobile.Shown[^1].Reward("signed");
        r.Mobile.Shown[^1].Close(); // both in one frame
        r.H.Frames(3);
        // Reward and close arrived in the same frame and three frames have passed since, so a
        // payment made once per event or once per frame would show up as more than 1.
        Assert.Equal(1, paid);
        Assert.Equal("signed", r.Front.LastRewardToken);
        Assert.NotNull(r.Front.onRewardCompletCallback);

        // The third video has its reward and close a frame apart. The callback is not set again,
        // so the total of 2 also proves that the first payment did not use it up.
        r.Mobile.Fill(AdFormat.Rewarded);
        r.Front.showRewardAd();
        r.Mobile.Shown[^1].Reward();
        r.H.Frames(1);
        r.Mobile.Shown[^1].Close();
        r.H.Frames(1);
        Assert.Equal(2, paid);
    }

    [Fact]
    public void A_second_network_video_pays_only_when_completed()
    {
        using var r = new Rig(mobile: false);
        int paid = 0;
        r.Front.onRewardCompletCallback = () => paid++;
        r.Video.Ready("Rewarded_Android");
        r.Front.showRewardAd();
        r.Video.Complete("Rewarded_Android", ShowCompletion.Skipped);
        r.H.Frames(2);
        Assert.Equal(0, paid);
        // The fake reports an ad as loaded only when Ready is called, so the flag stays false
        // until then, whatever the client has requested.
        Assert.False(r.Unity.is_reward_ready); // reloading

        r.Video.Ready("Rewarded_Android");
        r.Front.showRewardAd();
        r.Video.Complete("Rewarded_Android", ShowCompletion.Completed, "v-token");
        r.H.Frames(2);
        Assert.Equal(1, paid);
        Assert.Equal("v-token", r.Front.LastRewardToken);
        // FakeVideoAds joins category and key with a dot, so this is key "consent" of category
        // "gdpr". AdsKit installs no consent form, and the value sent is then "false".
        Assert.Equal("false", r.Video.Meta["gdpr.consent"]);
    }

    [Fact]
    public void Remove_ads_stops_interstitials_app_open_ads_and_new_banners_but_keeps_videos()
    {
        using var r = new Rig();
        // Written after start-up and with ads loaded at both networks below, so the empty lists
        // come from the preference being checked at the ask and not from a lack of ads.
        r.H.Services.Preferences.SetString("ADS", "NO");
        r.Mobile.Fill(AdFormat.Interstitial);
        r.Mobile.Fill(AdFormat.Rewarded);
        r.Video.Ready("Interstitial_Android");

        r.Front.showInterstitialAd();
        r.Front.showInterstitialOnlyAd();
        r.Front.ADMOB_ShowBanner();
        Assert.Empty(r.Mobile.Shown);
        Assert.Empty(r.Video.Shows);
        Assert.Empty(r.Mobile.Banners);
        Assert.False(r.Admob.IsOpenAdAvailable);

        Assert.True(r.Front.isRewardAdAvailable);
        r.Front.showRewardAd();
        Assert.Single(r.Mobile.Shown);
    }

    /// <summary>
    /// Visible needs both conditions: the hide mode off and the preference at "YES". Either one
    /// alone is enough to hide ads.
    /// </summary>
    [Theory]
    [InlineData(false, "YES", true)]
    [InlineData(false, "NO", false)]
    [InlineData(true, "YES", false)]
    public void Ads_are_visible_unless_hidden_or_removed(bool hide, string ads, bool visible)
    {
        using var r = new Rig();
        r.Front.adsHideMode = hide;
        r.H.Services.Preferences.SetString("ADS", ads);
        Assert.Equal(visible, r.Front.isAdsVisible);
    }

    [Fact]
    public void The_app_open_ad_waits_for_the_second_launch_and_shows_once_loaded()
    {
        // Both harnesses use this folder, so the launch counter saved by the first is read by the
        // second and goes from 1 to 2. The random name keeps parallel or repeated runs from
        // sharing a counter.
        string folder = Path.Combine(Path.GetTempPath(), "tonk-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new LobbyHarness(folder))
            {
                first.Frames(1);
                var (mobile, _) = AdsKit.Install(AdsManager.Inst!, video: false);
                first.Frames(1);
                Assert.Equal(1, AdmobAdManagar.Inst!.app_launch_counter);
                // The ad is loaded on the first launch too, so its absence from Shown is due to
                // the launch count.
                mobile.Fill(AdFormat.AppOpen);
                first.Seconds(1);
                Assert.DoesNotContain(mobile.Shown, a => a.Format == AdFormat.AppOpen);
            }
            using var second = new LobbyHarness(folder);
            second.Frames(1);
            var (again, _) = AdsKit.Install(AdsManager.Inst!, video: false);
            second.Frames(2);
            Assert.Equal(2, AdmobAdManagar.Inst!.app_launch_counter);
            Assert.Empty(again.Shown);
            again.Fill(AdFormat.AppOpen);
            second.Seconds(0.5f);
            Assert.Single(again.Shown, a => a.Format == AdFormat.AppOpen);
            Assert.True(AdmobAdManagar.Inst.openAdDummy is null || AdmobAdManagar.Inst.openAdDummy.ActiveSelf);
            // A further second must not bring up another one: the ad belongs to the launch and
            // does not repeat.
            second.Seconds(1);
            Assert.Single(again.Shown, a => a.Format == AdFormat.AppOpen);
        }
        finally
        {
            // The second harness is disposed when the try block ends, before this runs. A file
            // still in use raises IOException, which is swallowed so that tidying up cannot fail
            // the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_interstitial_asked_for_during_a_round_is_skipped()
    {
        using var r = new Rig();
        r.Mobile.Fill(AdFormat.Interstitial);
        r.H.GS.currentState = UIState.Play;
        r.H.GS.tableStatus = "RoundStarted";
        r.Front.showInterstitialAd();
        Assert.Empty(r.Mobile.Shown);
        Assert.Equal(1, r.Front.InterstitialsSkippedInRound);

        // The skipped ask left the loaded ad unused, so the same one is shown here without another
        // Fill.
        r.H.GS.tableStatus = "winnerDeclare";
        r.Front.showInterstitialAd();
        Assert.Single(r.Mobile.Shown);
    }

    [Fact]
    public void Banner_shows_at_the_tables_place_hides_and_is_destroyed()
    {
        using var r = new Rig();
        r.Front.ADMOB_ShowBanner();
        var banner = Assert.Single(r.Mobile.Banners);
        Assert.Equal(AdsManager.TableBannerPosition, banner.Position);
        Assert.True(r.Front.IsBannerShowing);
        // The first argument sets visibility and the second asks for destruction. With (false,
        // false) the banner is merely hidden, so (true, false) can bring it back; (false, true)
        // ends it.
        r.Front.ADMOB_BannerVisibility(false, false);
        Assert.False(banner.Visible);
        Assert.False(r.Front.IsBannerShowing);
        r.Front.ADMOB_BannerVisibility(true, false);
        Assert.True(r.Front.IsBannerShowing);
        r.Front.ADMOB_BannerVisibility(false, true);
        Assert.True(banner.Destroyed);
        Assert.True(r.Admob.isBannerNull);
    }

    [Fact]
    public void A_banner_asked_for_before_the_network_started_shows_once_it_has_unless_hidden_meanwhile()
    {
        using var r = new Rig();
        r.Admob._isInitialized = false; // a table rejoined at start-up, before the network is up
        r.Front.ADMOB_ShowBanner();
        Assert.Empty(r.Mobile.Banners);
        // The fake calls back inside Initialize, so the remembered banner request has been carried
        // out by the time this returns and no frame is needed.
        r.Admob.InitializeGoogleMobileAds();
        Assert.True(Assert.Single(r.Mobile.Banners).Visible);

        using var left = new Rig();
        left.Admob._isInitialized = false;
        left.Front.ADMOB_ShowBanner();
        // Leaving must cancel the remembered request even though there is no banner object yet to
        // hide or destroy.
        left.Front.ADMOB_BannerVisibility(false, true); // the table was left before
        left.Admob.InitializeGoogleMobileAds();
        Assert.Empty(left.Mobile.Banners);
    }
}
