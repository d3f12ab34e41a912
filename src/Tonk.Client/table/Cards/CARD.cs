using System.Globalization;
using Engine.Assets;

namespace Tonk.Client.Table.Cards;

/// <summary>One card as the table knows it, built from its code (suit letter, separator, rank 1..13).</summary>
public sealed class CARD
{
    public string? card_name;
    /// <summary>The face picture; null when the art is not loaded.</summary>
    public Sprite? card_sprite;
    public CardType card_type;
    public int card_rank;
    public int card_value;

    /// <summary>What a card counts towards deadwood.</summary>
    public int deadwoodValue => card_value;

    public CARD() { }

    public CARD(string code, Sprite? sprite = null)
    {
        card_sprite = sprite;
        setCardDetail(code);
    }

    /// <summary>Fills name, suit, rank and value from the face picture's name.</summary>
    public void setCardDetail() => setCardDetail(FaceName(card_sprite?.Name) ?? card_name ?? "");

    /// <summary>The code part of a picture name ("Cards/l-1" gives "l-1").</summary>
    public static string? FaceName(string? pictureName) =>
        pictureName is null ? null : pictureName[(pictureName.LastIndexOf('/') + 1)..];

    public void setCardDetail(string name)
    {
        card_name = name;
        card_type = name.Contains('f') ? CardType.f
            : name.Contains('k') ? CardType.k
            : name.Contains('c') ? CardType.c
            : CardType.l;
        card_rank = RankOf(name);
        card_value = card_rank < 10 ? card_rank : 10;
    }

    /// <summary>The rank part of a code (from its third character on); 0 when there is none.</summary>
    public static int RankOf(string? code) =>
        code is { Length: > 2 } && int.TryParse(code.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 0;

    /// <summary>A code field that may hold "no card" carries fewer than 3 characters then.</summary>
    public static bool IsCode(string? text) => text is { Length: >= 3 };

    public override string ToString() => card_name ?? "(blank)";
}
