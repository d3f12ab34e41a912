using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Platform.Ads;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Ads;

public class StandInNetworkTests
{
    /// <summary>
    /// Answers at once and without a server. The counter rises before the id is built, so the first
    /// view is "view-1" and its token "signed:view-1".
    /// </summary>
    private sealed class CountingProof : IRewardProof
    {
        public int Begun, Finished;
        public void Begin(string network, string unit, string userId, Action<string?> done) { Begun++; done("view-" + Begun); }
        public void Finish(string viewId, Action<string?> done) { Finished++; done("signed:" + viewId); }
    }

    private static (AdStage Stage, CountingProof Proof) Networks(LobbyHarness h, AdNetworkSettings settings, bool consent = false)
    {
        // AdsManager.Inst is used below and exists only once the client has run a frame.
        h.Frames(1);
        var stage = AdStage.Create(h.App.Root);
        var proof = new CountingProof();
        AdsManagerInstaller.AddNetworks(AdsManager.Inst!, stage,
            new StandInMobileAds(stage, settings, proof, h.Services.Log), new StandInVideoAds(stage, settings, proof),
            consent ? new StandInConsent(stage, h.Services.Preferences) : null);
        return (stage, proof);
    }

    /// <summary>
    /// One second covers start-up and the first load (0.1 + 0.2), which is why the tests wait that
    /// long before asking for an ad. The 5 and 2 seconds are the limits that the later waits fall
    /// short of or pass.
    /// </summary>
    private static readonly AdNetworkSettings Quick = new() { LoadDelaySeconds = 0.2f, InitDelaySeconds = 0.1f, VideoSeconds = 5, CloseAfterSeconds = 2 };

    [Fact]
    public void A_video_closed_early_pays_nothing_and_one_that_ran_out_pays_with_the_servers_token()
    {
        using var h = new LobbyHarness();
        var (stage, proof) = Networks(h, Quick);
        var front = AdsManager.Inst!;
        int paid = 0;
        front.onRewardCompletCallback = () => paid++;
        h.Seconds(1);
        Assert.True(front.isRewardAdAvailable);

        front.showRewardAd();
        h.Frames(2);
        var card = stage.Node.FindInChildren<AdCard>()!;
        Assert.True(card.CloseButton.Node.ActiveSelf); // a video can always be left
        // Two of the five seconds: long enough to be a real view, too short to earn the reward.
        h.Seconds(2);
        card.Close();
        h.Seconds(1);
        Assert.Equal(0, paid);
        // An abandoned view must not be confirmed with the server either, or a token would exist
        // for a video nobody finished.
        Assert.Equal(0, proof.Finished);

        Assert.True(front.isRewardAdAvailable);
        front.showRewardAd();
        h.Frames(2);
        // Looked up again because the earlier variable still refers to the card of the closed
        // video.
        card = stage.Node.FindInChildren<AdCard>()!;
        h.Seconds(5.2f);
        Assert.True(card.HasFinished);
        card.Close();
        h.Frames(2);
        Assert.Equal(1, paid);
        Assert.Equal(1, proof.Finished);
        // Only the prefix is checked, as the view number depends on how many views were begun
        // before this one.
        Assert.StartsWith("signed:view-", front.LastRewardToken);
    }

    [Fact]
    public void An_interstitial_offers_its_close_after_its_wait_and_a_failing_network_falls_back()
    {
        using var h = new LobbyHarness();
        var (stage, _) = Networks(h, Quick);
        h.Seconds(1);
        AdsManager.Inst!.showInterstitialAd();
        h.Frames(2);
        var card = stage.Node.FindInChildren<AdCard>()!;
        Assert.False(card.CloseButton.Node.ActiveSelf);
        // Just past CloseAfterSeconds of 2, while the check before it came two frames after the
        // ask.
        h.Seconds(2.1f);
        Assert.True(card.CloseButton.Node.ActiveSelf);
        AdsManager.Inst!.showInterstitialOnlyAd(); // asked again while the first is up: no second card
        h.Frames(2);
        // Counts direct children of the stage that carry an AdCard, since FindInChildren returns a
        // single match and would not reveal a second card.
        Assert.Single(stage.Node.Children, n => n.Get<AdCard>() is not null);
        card.Close();
        h.Seconds(1);
        Assert.Null(stage.Node.FindInChildren<AdCard>());
    }

    [Fact]
    public void A_video_shown_after_a_round_stays_over_the_banner_and_goes_when_the_next_round_starts()
    {
        using var h = new LobbyHarness();
        // The video lasts 15 seconds because the test runs for about five (1 + 3 + 1). With the 5
        // seconds of Quick it would be running out at the end, and the card's removal could not be
        // put down to the new round.
        var (stage, proof) = Networks(h, new AdNetworkSettings { LoadDelaySeconds = 0.2f, InitDelaySeconds = 0.1f, VideoSeconds = 15, CloseAfterSeconds = 2 });
        var front = AdsManager.Inst!;
        int paid = 0;
        front.onRewardCompletCallback = () => paid++;
        h.Seconds(1);
        h.GS.currentState = UIState.Play;
        h.GS.tableStatus = "winnerDeclare";

        front.showRewardAd();
        h.Frames(2);
        var card = stage.Node.FindInChildren<AdCard>()!;
        front.ADMOB_ShowBanner(); // the result screen going puts the table's banner back
        h.Seconds(1);
        var banner = stage.Node.FindInChildren<BannerStrip>()!;
        // The lower sibling index lies underneath, so a banner added later must still be placed
        // below the card.
        Assert.True(banner.Node.SiblingIndex < card.Node.SiblingIndex);

        h.Seconds(3);
        Assert.NotNull(stage.Node.FindInChildren<AdCard>());
        // This status marks the next round. The card has to go by itself, and a video cut short
        // this way counts as unfinished: no payment and no confirmation.
        h.GS.tableStatus = "CollectBootValue";
        h.Seconds(1);
        Assert.Null(stage.Node.FindInChildren<AdCard>());
        Assert.Equal(0, paid);
        Assert.Equal(0, proof.Finished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_speaks_of_a_reward_only_when_it_pays_one(bool pays)
    {
        using var h = new LobbyHarness();
        var (stage, _) = Networks(h, Quick);
        var front = AdsManager.Inst!;
        int paid = 0;
        // A null callback is how the front is told that nothing is to be paid, so the wording on
        // the card has to follow from it.
        front.onRewardCompletCallback = pays ? () => paid++ : null; // the video after a win waits for no reward
        h.Seconds(1);
        front.showRewardAd();
        h.Frames(2);
        var card = stage.Node.FindInChildren<AdCard>()!;
        // Three texts are gathered: the countdown at the start, the countdown after the video has
        // run out and the button's label. With a reward, all must mention it or say COLLECT;
        // without one, none may.
        var said = new List<string> { card.Countdown.Content };
        h.Seconds(5.2f);
        Assert.True(card.CollectButton.Node.ActiveSelf);
        said.Add(card.Countdown.Content);
        said.Add(card.CollectButton.Node.Find("Label")!.Get<Engine.UI.Text>()!.Content);
        foreach (var text in said)
            Assert.Equal(pays, text.Contains("reward", StringComparison.OrdinalIgnoreCase) || text.Contains("COLLECT"));
        card.Close();
        h.Frames(2);
        Assert.Equal(pays ? 1 : 0, paid);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    public void A_cards_close_and_collect_buttons_sit_inside_its_frame(AdFormat format)
    {
        using var h = new LobbyHarness();
        var card = AdCard.Create(h.App.Root, new AdCard.ShowOptions("Test", format, 0, 5), FeaturePromos.All[0]);
        h.Seconds(0.5f); // the card has grown to its full size
        var frame = Box(card.Board);
        foreach (var button in new[] { card.CloseButton, card.CollectButton })
        {
            var b = Box(button.Node);
            // All four edges are compared, so a button that sticks out on one side fails and the
            // message prints both boxes.
            Assert.True(b.Min.X >= frame.Min.X && b.Min.Y >= frame.Min.Y && b.Max.X <= frame.Max.X && b.Max.Y <= frame.Max.Y,
                $"{button.Node.Name} {b} is outside the frame {frame}");
        }
    }

    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(Engine.Node n)
    {
        // Treats CanvasPosition as the centre and reaches half the scaled size to either side: a
        // width of 100 at scale 0.5 around x = 200 spans 175 to 225.
        var half = n.Size * n.WorldScale / 2;
        return (n.CanvasPosition - half, n.CanvasPosition + half);
    }

    [Fact]
    public void The_consent_form_is_shown_on_the_first_start_only_and_the_first_network_waits_for_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tonk-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new LobbyHarness(folder))
            {
                var (stage, _) = Networks(h, Quick, consent: true);
                h.Seconds(1);
                var dialog = stage.Node.FindInChildren<ConsentDialog>();
                Assert.NotNull(dialog);
                // A second has passed and start-up takes 0.1, so it is the unanswered dialog that
                // holds the network back.
                Assert.False(AdmobAdManagar.Inst!._isInitialized);
                dialog!.Answer(true);
                h.Seconds(1);
                Assert.True(AdmobAdManagar.Inst!._isInitialized);
                Assert.Equal(1, h.Services.Preferences.GetInt(GDPRScript.DoneKey));
            }
            // The same folder brings back the saved preferences, among them the done mark, so the
            // network starts without an answer.
            using (var h = new LobbyHarness(folder))
            {
                var (stage, _) = Networks(h, Quick, consent: true);
                h.Seconds(1);
                // Inactive nodes are searched too, so a dialog that was created but hidden would
                // also fail the test.
                Assert.Null(stage.Node.FindInChildren<ConsentDialog>(includeInactive: true));
                Assert.True(AdmobAdManagar.Inst!._isInitialized);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The second row covers the bad parts: a fill of 7 is cut to 1, a delay of -3 is raised to 0,
    /// "x" is no number and leaves the video at 15, "bogus" has no value and is skipped, and the
    /// missing close stays at 3.
    /// </summary>
    [Theory]
    [InlineData("fill=0.25,delay=2,fail=1,video=9,close=4", 0.25, 2f, true, 9f, 4f)]
    [InlineData("fill=7,delay=-3,video=x,bogus", 1, 0f, false, 15f, 3f)]
    public void Network_settings_read_from_text_clamp_and_skip_bad_parts(string text, double fill, float delay, bool fail, float video, float close)
    {
        var s = AdNetworkSettings.Parse(text);
        Assert.Equal((fill, delay, fail, video, close), (s.FillRate, s.LoadDelaySeconds, s.Fail, s.VideoSeconds, s.CloseAfterSeconds));
    }
}
