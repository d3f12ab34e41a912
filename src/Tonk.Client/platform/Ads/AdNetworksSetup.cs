namespace Tonk.Client.Platform.Ads;

/// <summary>
/// Which in-process ad networks the client runs, and how they behave. Without a setup the client has
/// no ad network at all: nothing is shown and no video is ever ready.
/// </summary>
public sealed class AdNetworksSetup
{
    public AdNetworkSettings MobileAds { get; init; } = new();
    public AdNetworkSettings VideoAds { get; init; } = new();
    /// <summary>Finished videos are signed by the server's view check (otherwise they carry no proof).</summary>
    public bool CheckViews { get; init; } = true;
    public bool TestMode { get; init; }
    /// <summary>Shows the consent form when consent is still missing.</summary>
    public bool AskConsent { get; init; } = true;

    /// <summary>The desktop's networks, tuned by Tonk__AdsMobile and Tonk__AdsVideo ("fill=0.5,delay=2,fail=1,video=10,close=3").</summary>
    public static AdNetworksSetup FromEnvironment(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        return new AdNetworksSetup
        {
            MobileAds = AdNetworkSettings.Parse(env("Tonk__AdsMobile")),
            VideoAds = AdNetworkSettings.Parse(env("Tonk__AdsVideo")),
        };
    }
}
