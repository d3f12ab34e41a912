using System.Diagnostics.CodeAnalysis;

namespace Tonk.Rules.Cards;

/// <summary>One of the 52 cards. Rank 1 is the ace (low only), 11 to 13 the pictures.</summary>
public readonly record struct Card
{
    private static readonly string[] Codes = BuildCodes();
    private static readonly char[] SuitLetters = ['l', 'k', 'c', 'f'];

    public Card(Suit suit, int rank)
    {
        if (rank is < 1 or > 13) throw new ArgumentOutOfRangeException(nameof(rank), rank, "rank is 1 to 13");
        Suit = suit;
        Rank = (byte)rank;
    }

    public Suit Suit { get; }
    public byte Rank { get; }

    /// <summary>0..51, unique per card; handy for bit sets.</summary>
    public int Index => (int)Suit * 13 + Rank - 1;

    /// <summary>Deadwood value: ace 1, 2 to 9 face value, 10 and pictures 10.</summary>
    public int Value => Rank < 10 ? Rank : 10;

    /// <summary>Wire form: suit letter, '-', rank ("l-1" .. "f-13"). Cached, so no allocation.</summary>
    public string Code => Codes[Index];

    public bool IsDefault => Rank == 0;

    public static Card FromIndex(int index) => new((Suit)(index / 13), index % 13 + 1);

    /// <summary>The wire letter of a suit.</summary>
    public static char Letter(Suit suit) => SuitLetters[(int)suit];

    /// <summary>The rank part of a code (its characters from the third on); 0 when there is none.</summary>
    public static int RankOf(string? code) =>
        code is { Length: > 2 } && int.TryParse(code.AsSpan(2), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var rank) ? rank : 0;

    /// <summary>
    /// The one reader of card codes. Surrounding blanks and double quotes are forgiven; anything else that
    /// is not a suit letter, "-" and a rank 1..13 without a leading zero is not a card.
    /// </summary>
    public static bool TryParse(string? code, [NotNullWhen(true)] out Card? card)
    {
        card = null;
        if (code is null) return false;
        code = code.Trim().Trim('"');
        if (code.Length < 3 || code.Length > 4) return false;
        var suit = Array.IndexOf(SuitLetters, code[0]);
        if (suit < 0 || code[1] != '-' || code[2] == '0') return false;
        if (!int.TryParse(code.AsSpan(2), System.Globalization.NumberStyles.None, null, out var rank)) return false;
        if (rank is < 1 or > 13) return false;
        card = new Card((Suit)suit, rank);
        return true;
    }

    public override string ToString() => IsDefault ? "none" : Code;

    private static string[] BuildCodes()
    {
        var codes = new string[52];
        for (var i = 0; i < 52; i++) codes[i] = $"{"lkcf"[i / 13]}-{i % 13 + 1}";
        return codes;
    }
}
