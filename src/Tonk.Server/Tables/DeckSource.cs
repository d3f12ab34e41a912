using Tonk.Rules.Cards;

namespace Tonk.Server.Tables;

/// <summary>Where each round's deck comes from: a shuffle in live play, a script in tests.</summary>
public interface IDeckSource
{
    Card[] NextDeck(string tableId);
}

/// <summary>Live play shuffles with one draw of cryptographic bytes per deck; an injected source (tests, soak runs) is used as given.</summary>
public sealed class ShuffledDeckSource(IRandomSource random) : IDeckSource
{
    public Card[] NextDeck(string tableId)
    {
        if (random is not Hosting.CryptoRandomSource) return Deck.Shuffled(random);
        var cards = Deck.Standard();
        CryptoShuffle.Shuffle(cards);
        return cards;
    }
}
