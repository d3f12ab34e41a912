namespace Tonk.Client.Economy;

/// <summary>The device's offset from UTC in whole minutes, as the login tells the server.</summary>
public static class ZoneOffset
{
    public static int Minutes(TimeProvider time) =>
        (int)Math.Round(time.LocalTimeZone.GetUtcOffset(time.GetUtcNow()).TotalMinutes);
}
