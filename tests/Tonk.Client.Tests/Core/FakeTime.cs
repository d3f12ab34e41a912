namespace Tonk.Client.Tests.Core;

/// <summary>A fixed instant in a chosen zone, so date rules do not depend on the machine.</summary>
public sealed class FakeTime : TimeProvider
{
    private readonly TimeZoneInfo _zone;
    public DateTimeOffset UtcNow { get; set; }

    public FakeTime(DateTimeOffset utcNow, double zoneHours = 0)
    {
        UtcNow = utcNow;
        _zone = TimeZoneInfo.CreateCustomTimeZone($"Test{zoneHours:+0;-0}", TimeSpan.FromHours(zoneHours), "test", "test");
    }

    public override DateTimeOffset GetUtcNow() => UtcNow;
    public override TimeZoneInfo LocalTimeZone => _zone;
}
