namespace Tonk.Client.Platform.Ads;

/// <summary>The kinds of full-screen ad a network can fill.</summary>
public enum AdFormat { AppOpen, Interstitial, Rewarded }

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Why a network could not load or show an ad.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>What a load asks for: keywords and extras (test mode) and who watches, for server-side checks.</summary>
public sealed record AdRequest(IReadOnlyList<string> Keywords, IReadOnlyDictionary<string, string> Extras, string UserId)
{
    public static AdRequest Plain(string userId) => new(Array.Empty<string>(), new Dictionary<string, string>(), userId);
}

/// <summary>
/// A reward earned by watching a video to the end. <see cref="Token"/> is the network's signed proof of
/// the finished view, which the game server checks before it pays.
/// </summary>
public sealed record AdReward(string Type, double Amount, string Token);

/// <summary>How a shown video ended.</summary>
public enum ShowCompletion { Skipped, Completed, Unknown }
