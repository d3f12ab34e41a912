namespace Tonk.Client.Lobby;

/// <summary>The join-code field takes letters and digits only, at most 12 of them.</summary>
public static class JoinCodeFilter
{
    public const int MaxLength = 12;

    public static bool Accepts(string current, char c) => current.Length < MaxLength && char.IsAsciiLetterOrDigit(c);

    public static string Clean(string text)
    {
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var c in text)
            if (Accepts(kept.ToString(), c)) kept.Append(c);
        return kept.ToString();
    }
}
