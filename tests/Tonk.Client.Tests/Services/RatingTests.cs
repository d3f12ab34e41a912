/*
 * Covers when a player is asked for a rating, how the in-app review falls back to the store page,
 * and how a newer client version is found. The ask is remembered under the preference keys "rate"
 * and "rateDate", which are set and forgotten together. The review tests put a fake service into
 * the manager before its first frame, and the update test gives its checker a scripted HTTP
 * getter. Opened store pages are read from the services' list of opened addresses.
 */
using System.Globalization;
using Engine.Platform;
using Tonk.Client.Core;
using Tonk.Client.Platform.Review;
using Tonk.Client.Platform.Update;
using Tonk.Client.Services.Rating;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Services;

public class RatingTests
{
    private static Preferences Prefs() =>
        new(Path.Combine(Path.GetTempPath(), "tonk-rate-" + Guid.NewGuid().ToString("N"), "prefs.json"), new Log());

    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(30, true)]
    public void An_ask_is_forgotten_eight_calendar_days_later(int daysAgo, bool forgotten)
    {
        var prefs = Prefs();
        var now = new DateTime(2026, 5, 20, 0, 30, 0);
        // With now at 00:30 on the 20th, eight days back is 23:30 on the 12th. Only seven days and
        // one hour have passed, yet the dates are eight apart, so the ask is forgotten.
        RatingMemory.RememberAsk(prefs, now.AddDays(-daysAgo).Date.AddHours(23.5)); // late in the day: calendar dates count
        Assert.Equal(forgotten, RatingMemory.ForgetOldAsk(prefs, now));
        Assert.Equal(!forgotten, prefs.HasKey("rate"));
        Assert.Equal(!forgotten, prefs.HasKey("rateDate"));
    }

    [Fact]
    public void An_unreadable_date_forgets_the_ask()
    {
        var prefs = Prefs();
        prefs.SetInt("rate", 1);
        // A date that cannot be parsed must not keep the ask alive for ever.
        prefs.SetString("rateDate", "not a date");
        Assert.True(RatingMemory.ForgetOldAsk(prefs, DateTime.Now));
        Assert.False(prefs.HasKey("rate"));
    }

    /// <summary>
    /// Answers within the call and counts requests and launches separately, since a flow is
    /// prepared before it is launched.
    /// </summary>
    private sealed class FakeReview : IReviewService
    {
        public int Requests, Launches;
        public bool FailRequest;
        public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done)
        {
            Requests++;
            if (FailRequest) done(null, ReviewErrorCode.ErrorRequestingFlow); else done(new ReviewInfo(), ReviewErrorCode.NoError);
        }
        public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done) { Launches++; done(ReviewErrorCode.NoError); }
    }

    /// <summary>
    /// The fake must be set before the frames run, because the manager requests its first flow when
    /// it starts. The caller has to dispose the returned harness.
    /// </summary>
    private static (LobbyHarness H, InAppReviewManager M, FakeReview R) Review()
    {
        var h = new LobbyHarness();
        var node = h.App.Root.AddChild("Review");
        var m = node.Add<InAppReviewManager>();
        var r = new FakeReview();
        m._reviewManager = r;
        h.Frames(2);
        return (h, m, r);
    }

    [Fact]
    public void A_player_asked_before_goes_to_the_store_page_and_the_date_is_renewed()
    {
        var (h, m, r) = Review();
        using var _ = h;
        // The first ask launches the in-app review; the second finds it remembered and opens the
        // store instead, so launches stay at 1.
        m.RATE_GAME();
        h.Frames(2);
        Assert.Equal(1, r.Launches);
        Assert.DoesNotContain(h.Services.OpenedUrls, u => u.StartsWith(GS.MarketPrefix));

        // A marker value makes the renewal visible even when both asks fall on the same day.
        h.Services.Preferences.SetString("rateDate", "old");
        m.RATE_GAME();
        h.Frames(2);
        Assert.Equal(1, r.Launches);
        Assert.Contains(h.Services.OpenedUrls, u => u.StartsWith(GS.MarketPrefix));
        Assert.NotEqual("old", h.Services.Preferences.GetString("rateDate"));
    }

    [Fact]
    public void Each_review_uses_its_own_prepared_flow_and_a_failed_forced_one_opens_the_store()
    {
        var (h, m, r) = Review();
        using var _ = h;
        Assert.Equal(1, r.Requests); // prepared at start
        m.RateAndReview();
        h.Frames(2);
        m.RateAndReview();
        h.Frames(2);
        // One flow was prepared at start and one more was requested for the second review, so no
        // flow is launched twice.
        Assert.Equal(2, r.Requests);
        Assert.Equal(2, r.Launches);

        // With no flow to launch, the count stays at 2 and the store page opens instead.
        r.FailRequest = true;
        m.RateAndReview();
        h.Frames(2);
        Assert.Equal(2, r.Launches);
        Assert.Contains(h.Services.OpenedUrls, u => u.StartsWith(GS.MarketPrefix));
    }

    /// <summary>
    /// Knows one address only, so the base address and the path must join with a single slash;
    /// others get a failed result.
    /// </summary>
    private sealed class VersionHttp : IHttpGetter
    {
        public void Get(string url, Action<HttpResult> done) =>
            done(url == "http://server/app/version" ? new HttpResult(true, """{"version":"9.0","immediate":true}""", "") : new HttpResult(false, "", "404"));
    }

    /// <summary>
    /// Parts compare as numbers: 1.10 is newer than 1.9 although it sorts before it as text. A
    /// version that is not numeric never makes the client older.
    /// </summary>
    [Theory]
    [InlineData("1.7", "1.8", true)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("1.7", "1.7", false)]
    [InlineData("2.0", "1.9", false)]
    [InlineData("1.7", "beta", false)]
    public void A_client_is_older_only_by_its_dotted_numbers(string own, string latest, bool older) =>
        Assert.Equal(older, StandInUpdate.IsOlder(own, latest));

    [Fact]
    public void The_update_check_finds_a_newer_version_from_the_server_and_starts_the_update()
    {
        using var h = new LobbyHarness();
        var opened = 0;
        var node = h.App.Root.AddChild("Update");
        var m = node.Add<InAppUpdateManager>();
        // Own version 1.7 against the server's 9.0 makes an update available; the callback counts
        // how often it is started.
        m.appUpdateManager = new StandInUpdate(new VersionHttp(), "http://server/", "1.7", () => opened++);
        // Seventy frames give the manager time to check, and the count of 1 shows that it does not
        // start the update again.
        h.Seconds(3.5f);
        Assert.Equal(UpdateAvailability.UpdateAvailable, m.LastInfo!.Availability);
        Assert.Equal(1, opened);
    }
}
