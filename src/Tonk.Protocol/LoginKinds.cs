namespace Tonk.Protocol;

/// <summary>The login kinds as they travel in "ult".</summary>
public static class LoginKinds
{
    public const string None = "none";
    public const string Guest = "guest";
    public const string Facebook = "facebook";
    public const string Google = "google";
    public const string Apple = "apple";

    /// <summary>The login request field holding the provider's account id for each account kind.</summary>
    public static string? IdField(string kind) => kind switch
    {
        Facebook => Fields.FacebookId,
        Google => Fields.GoogleId,
        Apple => Fields.AppleId,
        _ => null,
    };

    public static bool IsAccount(string kind) => kind is Facebook or Google or Apple;
}
