using System.Globalization;

namespace Tonk.Client.Core.Dialogs;

/// <summary>The texts of the maintenance countdown.</summary>
public static class MaintenanceClock
{
    public const string NoticePrefix = "Game under maintenance after";

    /// <summary>Hours, minutes and seconds of the remaining time with two digits each; whole days are not shown.</summary>
    public static string FormatRemaining(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
        return string.Create(CultureInfo.InvariantCulture, $"{remaining.Hours:00}:{remaining.Minutes:00}:{remaining.Seconds:00}");
    }

    public static string Notice(TimeSpan remaining) => NoticePrefix + " : " + FormatRemaining(remaining);

    /// <summary>Whole seconds from now until the given time, negative once it has passed.</summary>
    public static TimeSpan Remaining(DateTime target, DateTime now) =>
        TimeSpan.FromSeconds(Math.Floor((target - now).TotalSeconds));
}
