using System.Diagnostics.CodeAnalysis;

namespace Tonk.Protocol;

/// <summary>Suit letters in sort order: l spades, k hearts, c clubs, f diamonds.</summary>
public enum Suit { Spades, Hearts, Clubs, Diamonds }

/// <summary>A card as it travels: suit letter, "-", rank 1..13 (e.g. "l-1", "f-13").</summary>
public readonly record struct CardCode(Suit Suit, int Rank)
{
    /// <summary>What every end sends for a card the receiver may not see.</summary>
    public const string Masked = "x-0";

    public const int MinRank = 1;
    public const int MaxRank = 13;

    public static char SuitLetter(Suit suit) => suit switch
    {
        Suit.Spades => 'l',
        Suit.Hearts => 'k',
        Suit.Clubs => 'c',
        Suit.Diamonds => 'f',
        _ => throw new ArgumentOutOfRangeException(nameof(suit)),
    };

    public static bool TryParseSuit(char letter, out Suit suit)
    {
        switch (letter)
        {
            case 'l': suit = Suit.Spades; return true;
            case 'k': suit = Suit.Hearts; return true;
            case 'c': suit = Suit.Clubs; return true;
            case 'f': suit = Suit.Diamonds; return true;
            default: suit = default; return false;
        }
    }

    public static bool IsMasked(string? code) => code == Masked;

    public static bool TryParse([NotNullWhen(true)] string? text, out CardCode card)
    {
        card = default;
        if (text is null || text.Length < 3 || text.Length > 4 || text[1] != '-') return false;
        if (!TryParseSuit(text[0], out var suit)) return false;
        var rankText = text.AsSpan(2);
        if (rankText[0] == '0' || !int.TryParse(rankText, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var rank)) return false;
        if (rank is < MinRank or > MaxRank) return false;
        card = new CardCode(suit, rank);
        return true;
    }

    public static CardCode Parse(string text) =>
        TryParse(text, out var card) ? card : throw new FormatException($"Not a card code: \"{text}\".");

    public override string ToString() => $"{SuitLetter(Suit)}-{Rank}";

    /// <summary>All 52 cards in suit order, ranks ascending.</summary>
    public static IReadOnlyList<CardCode> FullDeck { get; } =
        Enum.GetValues<Suit>().SelectMany(s => Enumerable.Range(MinRank, MaxRank).Select(r => new CardCode(s, r))).ToArray();
}
