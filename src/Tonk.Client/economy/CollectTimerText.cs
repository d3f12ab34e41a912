namespace Tonk.Client.Economy;

/// <summary>The collect timer's countdown text: whole minutes and seconds, "01:00" for 60 s.</summary>
public static class CollectTimerText
{
    public static string Format(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)span.TotalMinutes, span.Seconds);
    }
}
