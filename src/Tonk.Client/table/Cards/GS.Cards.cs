using Engine.Assets;
using Tonk.Client.Table.Cards;
using Tonk.Protocol;

namespace Tonk.Client.Core;

/// <summary>One card face: its code and its picture (null when no art is registered).</summary>
public readonly record struct CardFace(string Code, Sprite? Sprite);

public sealed partial class GS
{
    /// <summary>The 52 faces, one per card code.</summary>
    public CardFace[] OriginalCard = Array.Empty<CardFace>();
    /// <summary>The cards of this round not yet placed on the table.</summary>
    public List<CARD> totalCards = new();

    private CardFace[] CardFaces() =>
        Tonk.Rules.Cards.Deck.Standard().Select(c => c.Code).Select(code => new CardFace(code, Game.Assets.GetSprite("Cards/" + code))).ToArray();

    /// <summary>Puts all 52 cards back in the stock.</summary>
    public void ShuffleCardAssign()
    {
        if (OriginalCard.Length == 0) OriginalCard = CardFaces();
        totalCards = CardStock.Build(OriginalCard.Select(f => (f.Code, f.Sprite)));
        ShuffleList(totalCards);   // the order carries no meaning; cards are looked up by code
    }

    /// <summary>Takes a card out of the stock by code; a blank card when it is not there.</summary>
    public CARD getCardFromDeck(string cardName) => CardStock.Take(totalCards, cardName, Log.Info);

    public static List<CARD> SortByValueColor(List<CARD> array) => CardSorts.SortByValueColor(array);
    public static List<CARD> SortbyValue(List<CARD> array) => CardSorts.SortbyValue(array);

    /// <summary>The face picture of a card code, or the card back.</summary>
    public Sprite? CardSprite(string code) => getSprite("Cards/" + code);
    /// <summary>The back of the deck the player chose in the store, or the standard back.</summary>
    public Sprite? CardBack => Economy.DeckBackArt.For(Game, myProfile.selectedPurchasedDeckSku) ?? getSprite("Cards/back");
}
