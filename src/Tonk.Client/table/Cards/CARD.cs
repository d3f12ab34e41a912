using Engine.Assets;
using Tonk.Rules.Cards;

namespace Tonk.Client.Table.Cards;

/// <summary>
/// One card as the table shows it: the rules engine's card with its face picture. A blank card (a code
/// the stock did not hold) and a masked one (a card another seat holds face down) carry no card.
/// </summary>
public sealed class CARD
{
    public string? card_name;
    /// <summary>The face picture; null when the art is not loaded.</summary>
    public Sprite? card_sprite;
    /// <summary>The card itself; default (rank 0) for a blank or masked card.</summary>
    public Card card;

    public CardType card_type => card.Suit;
    public int card_rank => card.Rank;
    /// <summary>Deadwood value; 0 for a blank or masked card.</summary>
    public int card_value => card.IsDefault ? 0 : card.Value;

    /// <summary>What a card counts towards deadwood.</summary>
    public int deadwoodValue => card_value;

    public CARD() { }

    public CARD(string code, Sprite? sprite = null)
    {
        card_sprite = sprite;
        setCardDetail(code);
    }

    public CARD(Card card, Sprite? sprite = null)
    {
        this.card = card;
        card_name = card.Code;
        card_sprite = sprite;
    }

    /// <summary>Fills the card from the face picture's name.</summary>
    public void setCardDetail() => setCardDetail(FaceName(card_sprite?.Name) ?? card_name ?? "");

    /// <summary>The code part of a picture name ("Cards/l-1" gives "l-1").</summary>
    public static string? FaceName(string? pictureName) =>
        pictureName is null ? null : pictureName[(pictureName.LastIndexOf('/') + 1)..];

    public void setCardDetail(string name)
    {
        card_name = name;
        card = Card.TryParse(name, out var parsed) ? parsed.Value : default;
    }

    /// <summary>The rank part of a code (from its third character on); 0 when there is none.</summary>
    public static int RankOf(string? code) => Card.RankOf(code);

    /// <summary>A code field that may hold "no card" carries fewer than 3 characters then.</summary>
    public static bool IsCode(string? text) => text is { Length: >= 3 };

    public override string ToString() => card_name ?? "(blank)";
}
