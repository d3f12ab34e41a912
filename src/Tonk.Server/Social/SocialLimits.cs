namespace Tonk.Server.Social;

internal static class SocialLimits
{
    /// <summary>Rows in any one list answer.</summary>
    public const int ListRows = 100;
    /// <summary>Buddies read to find the online ones.</summary>
    public const int BuddiesScanned = 1000;
    /// <summary>How long an invitation stays good while its table runs.</summary>
    public static readonly TimeSpan InvitationLifetime = TimeSpan.FromMinutes(30);
}
