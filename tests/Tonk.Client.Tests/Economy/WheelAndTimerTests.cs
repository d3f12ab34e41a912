/*
 * Checks the daily bonus wheel, from its angle arithmetic to the full spin and collect, and the
 * countdown for collecting free chips. The arithmetic tests call WheelMath directly; the others
 * log in through an EconomyHarness, where the login data from Bonus decides whether the wheel
 * opens. A spin test waits for the popup, fixes DrawFactor, presses spin and lets the spin time
 * pass before it reads the result.
 */
using Tonk.Client.Economy;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Economy;

public class WheelAndTimerTests
{
    /// <summary>
    /// The expected segment is (12 - b) modulo 12: index 1 lands on 11, 6 on itself, and 0 on 0
    /// instead of 12.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 11)]
    [InlineData(3, 9)]
    [InlineData(6, 6)]
    [InlineData(11, 1)]
    public void The_bonus_index_b_reads_back_segment_12_minus_b(int bonusIndex, int segment)
    {
        // Both factors must end on the same segment, so the draw changes how the wheel spins but
        // not what is won.
        foreach (var r in new[] { 20, 24 })
            Assert.Equal(segment, WheelMath.SegmentAt(WheelMath.TargetAngle(12, bonusIndex, r)));
    }

    /// <summary>
    /// Segments are centred on multiples of 30, so segment 0 covers 345 up to, but not including,
    /// 15 degrees. An angle below zero wraps round: -30 is 330, which is segment 11.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(14.9f, 0)]
    [InlineData(15f, 1)]
    [InlineData(344.9f, 11)]
    [InlineData(345f, 0)]
    [InlineData(359.9f, 0)]
    [InlineData(-30f, 11)]
    public void The_readout_uses_twelve_segments_of_30_degrees(float degrees, int segment) =>
        Assert.Equal(segment, WheelMath.SegmentAt(degrees));

    /// <summary>
    /// The length is r / 4 seconds: 20 gives 5 and 24 gives 6.
    /// </summary>
    [Theory]
    [InlineData(20, 5f)]
    [InlineData(24, 6f)]
    public void A_spin_at_the_default_speed_lasts_r_quarters_of_a_second(int r, float seconds)
    {
        using var h = new EconomyHarness().InLobby(loginExtra: Bonus(bonusIndex: 4));
        var ui = h.Find<DailyBonusUI>()!;
        h.Seconds(1.6f);
        // Replaces the draw before the press; a factor set after the spin has begun would come too
        // late to rely on.
        ui.wheel.DrawFactor = () => r;
        ui.wheel.OnSpinBtnClick();
        h.Seconds(seconds + 0.2f);
        Assert.InRange(ui.wheel.LastSpinSeconds, seconds - 0.1f, seconds + 0.1f);
        // Bonus index 4 reads back as segment 12 - 4 = 8.
        Assert.Equal(8, ui.wheel.index);
        // The button stays locked after the wheel has stopped, so one bonus gives one spin.
        Assert.False(ui.wheel.spinBTN.Interactable);
    }

    [Fact]
    public void Collect_adds_the_total_once_shows_one_toast_and_closes_two_seconds_later()
    {
        using var h = new EconomyHarness().InLobby(loginExtra: Bonus(bonusIndex: 0));
        var ui = h.Find<DailyBonusUI>()!;
        h.Seconds(1.6f);
        ui.wheel.DrawFactor = () => 20;
        ui.wheel.OnSpinBtnClick();
        h.Seconds(6f);
        Assert.Equal("1,000 COINS", ui.dayBonusText.Content);
        Assert.Equal("1,500 COINS", ui.totalText.Content);
        ui.OnDailyOptionsClick("collect");
        // A second press during the closing delay must not pay again: another 1,500 would bring
        // the balance to 13,000.
        ui.OnDailyOptionsClick("collect");
        Assert.Equal(11_500, h.GS.myProfile.userchips);
        Assert.False(h.GS.isDailyBonus);
        Assert.Equal("1500 added to your account.", Tonk.Client.Core.Dialogs.ToastHelper.Current?.Message.Content);
        // Collecting sends neither of these two requests; the new balance is set on the client's
        // own profile.
        Assert.Empty(h.Sent("VB").Concat(h.Sent("CTB")));
        // 1.9 seconds is just before the close and 2.2 just after, which pins the delay at about
        // two seconds.
        h.Seconds(1.9f);
        Assert.False(ui.IsDestroyed);
        h.Seconds(0.3f);
        Assert.Null(DailyBonusUI.Inst);
    }

    [Fact]
    public void The_wheel_opens_for_a_paid_bonus_only()
    {
        // No bonus data is added to this login, so no wheel may appear.
        using var h = new EconomyHarness().InLobby();
        Assert.Null(h.Find<DailyBonusUI>());
    }

    [Fact]
    public void The_collect_timer_counts_down_stops_at_zero_and_cycles_its_waits()
    {
        using var h = new EconomyHarness().InLobby();
        var t = TimerController.Inst!;
        t.Sync(0, 60);
        Assert.Equal("01:00", t.CollectTimer);
        // Slightly more than a second, so that exactly one tick has passed despite rounding of the
        // frame time.
        h.Seconds(1.01f);
        Assert.Equal("00:59", t.CollectTimer);
        // Runs past the end, 61 seconds in all for a 60 second wait, to show that the text stops
        // at 00:00 and the repeating tick is cancelled.
        h.Seconds(60);
        Assert.Equal("00:00", t.CollectTimer);
        Assert.True(t.IsReady);
        Assert.False(t.IsScheduled("UpdateCollectTimer"));

        // After the 60 second wait the next ones are 120, 240 and 360, then 60 again; the fifth
        // call proves the cycle restarts.
        var waits = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            t.AfterCollectChipStartTimer();
            waits.Add(t._time);
        }
        Assert.Equal(new[] { 120, 240, 360, 60, 120 }, waits);
        Assert.Equal("02:00", t.CollectTimer);
    }

    /// <summary>A label's turn on screen, folded into -180..180: upright text lies between -90 and 90.</summary>
    private static float OnScreen(float degrees) => ((degrees % 360 + 540) % 360) - 180;

    /// <summary>
    /// A label's turn on screen is its own rotation plus the wheel's. The allowed window is half a
    /// turn wide, so a label turned over from, say, 0 to 180 falls outside it; the extra 0.01
    /// absorbs float rounding.
    /// </summary>
    [Fact]
    public void Prize_labels_never_read_upside_down_wherever_the_wheel_turns()
    {
        // Every label sits one segment on; vertical ones read upward, the rest lean less than a quarter turn.
        for (float wheel = -720; wheel <= 720; wheel += 7.5f)
            for (int i = 0; i < 12; i++)
                Assert.InRange(OnScreen(WheelMath.LabelRotation(i * 30, wheel) + wheel), -75.01f, 105.01f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(9)]
    public void After_a_spin_the_labels_read_upright_and_the_wheel_steps_aside_for_the_collect_panel(int bonusIndex)
    {
        using var h = new EconomyHarness().InLobby(loginExtra: Bonus(bonusIndex));
        var ui = h.Find<DailyBonusUI>()!;
        h.Seconds(1.6f);
        Assert.Equal(0, ui.Spinner.LocalPosition.X);
        ui.wheel.DrawFactor = () => 20;
        ui.wheel.OnSpinBtnClick();
        h.Seconds(6.5f);
        foreach (var label in ui.wheel.prizes_Text)
            Assert.InRange(OnScreen(label.Node.Rotation.Z + ui.wheel.Angle), -75.01f, 105.01f);
        // The wheel's right edge is its centre plus half its size, and the panel's left edge is
        // its centre minus half its width; the first must stay left of the second.
        var wheelRight = ui.Spinner.LocalPosition.X + DailyBonusUITemplate.WheelSize / 2;
        Assert.True(wheelRight < ui.CollectPopup.LocalPosition.X - ui.CollectPopup.Size.X / 2, "the wheel sits under the collect panel");
    }

    /// <summary>
    /// Day bonus and total differ (1000 and 1500) so that a test can tell which of them a label or
    /// payment used.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject Bonus(int bonusIndex) => new()
    {
        ["isDailyBonus"] = true, ["bonus_index"] = bonusIndex, ["DAY_BONUS"] = 1000, ["total_chips"] = 1500, ["DAY"] = 4,
    };
}
