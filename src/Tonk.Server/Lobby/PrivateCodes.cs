using Tonk.Rules.Cards;

namespace Tonk.Server.Lobby;

/// <summary>Join codes of private tables: no 0/O, 1/I/L, so a code read aloud or typed is not misread.</summary>
public static class PrivateCodes
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public static string New(IRandomSource random, int length)
    {
        Span<char> chars = stackalloc char[length];
        for (var i = 0; i < length; i++) chars[i] = Alphabet[random.Next(Alphabet.Length)];
        return new string(chars);
    }

    /// <summary>What the player typed, made comparable: trimmed, upper case.</summary>
    public static string Normalize(string? typed) => (typed ?? "").Trim().ToUpperInvariant();
}
