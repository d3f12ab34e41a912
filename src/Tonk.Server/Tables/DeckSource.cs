using Tonk.Rules.Cards;

namespace Tonk.Server.Tables;

/// <summary>Where each round's deck comes from: a shuffle in live play, a script in tests.</summary>
public interface IDeckSource
{
    Card[] NextDeck(string tableId);
}

public sealed class ShuffledDeckSource(IRandomSource random) : IDeckSource
{
    public Card[] NextDeck(string tableId) => Deck.Shuffled(random);
}
