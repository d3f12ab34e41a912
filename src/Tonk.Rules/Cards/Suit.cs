namespace Tonk.Rules.Cards;

/// <summary>
/// The one suit type of the game. The numeric order is the sort order; on the wire each suit is a letter:
/// l spades, k hearts, c clubs, f diamonds.
/// </summary>
public enum Suit : byte
{
    Spades = 0,
    Hearts = 1,
    Clubs = 2,
    Diamonds = 3,
}
