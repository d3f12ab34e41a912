namespace Tonk.Rules.Cards;

/// <summary>Suit letters as they travel on the wire; the numeric order is the sort order.</summary>
public enum Suit : byte
{
    L = 0,
    K = 1,
    C = 2,
    F = 3,
}
