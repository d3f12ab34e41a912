namespace Tonk.Client.Core.Settings;

/// <summary>The maker's web pages; the game server is the maker's web host.</summary>
public static class Pages
{
    public const string RulesPath = "/rules/fennimar", PrivacyPath = "/home/privacy";

    public static string WebHost(GS gs) => gs.Settings.ServerBaseAddress.TrimEnd('/');
    public static string RulesUrl(GS gs) => WebHost(gs) + RulesPath;
    public static string PrivacyUrl(GS gs) => WebHost(gs) + PrivacyPath;
}
