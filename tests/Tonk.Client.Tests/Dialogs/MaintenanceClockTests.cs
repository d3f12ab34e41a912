/*
 * Pins the text of the maintenance notice and the whole-second countdown behind it, including
 * times already past.
 */
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Tests.Dialogs;

public class MaintenanceClockTests
{
    [Theory]
    [InlineData(90 * 60, "Game under maintenance after : 01:30:00")]
    [InlineData(25 * 3600, "Game under maintenance after : 01:00:00")] // the day is not shown
    [InlineData(59, "Game under maintenance after : 00:00:59")]
    [InlineData(-5, "Game under maintenance after : 00:00:00")]
    public void Notice_shows_hours_minutes_seconds_within_the_day(int seconds, string expected) =>
        Assert.Equal(expected, MaintenanceClock.Notice(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void Remaining_drops_fractions_and_goes_negative_once_passed()
    {
        var now = new DateTime(2026, 1, 1, 10, 0, 0);
        // 5.7 s is cut to 5.
        Assert.Equal(TimeSpan.FromSeconds(5), MaintenanceClock.Remaining(now.AddSeconds(5.7), now));
        // A deadline missed by 0.2 s must stay below zero; cutting toward zero would make it look
        // not yet passed.
        Assert.True(MaintenanceClock.Remaining(now.AddSeconds(-0.2), now) < TimeSpan.Zero);
    }
}
