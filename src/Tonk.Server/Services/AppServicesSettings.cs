using Microsoft.Extensions.Configuration;

namespace Tonk.Server.Services;

/// <summary>The "Tonk:Services" section: the ad networks' view check and the version the update check offers.</summary>
public sealed class AppServicesSettings
{
    public const string Section = "Tonk:Services";

    /// <summary>Key of the view tokens' signature; empty makes one kept in the data folder.</summary>
    public string RewardSecret { get; set; } = "";
    /// <summary>A view shorter than this since its start gets no token (the client's videos run 15 s).</summary>
    public double MinVideoSeconds { get; set; } = 12;
    /// <summary>How long a token may wait before it is redeemed.</summary>
    public double TokenLifetimeMinutes { get; set; } = 10;
    /// <summary>Views started and not yet finished, at most (older ones are dropped first).</summary>
    public int MaxOpenViews { get; set; } = 10_000;
    /// <summary>The newest client version; an older client is told "UpdateAvailable".</summary>
    public string LatestVersion { get; set; } = "1.7";
    /// <summary>Whether the update may be started at once.</summary>
    public bool ImmediateUpdateAllowed { get; set; } = true;

    public static AppServicesSettings From(IConfiguration? configuration)
    {
        var settings = new AppServicesSettings();
        configuration?.GetSection(Section).Bind(settings);
        return settings;
    }
}
