namespace Tonk.Protocol;

/// <summary>
/// What the wire says about cards beyond the cards themselves. A card is its code (suit letter, "-", rank
/// 1..13), read and written by the rules engine's card alone.
/// </summary>
public static class CardCode
{
    /// <summary>What every end sends for a card the receiver may not see.</summary>
    public const string Masked = "x-0";

    public static bool IsMasked(string? code) => code == Masked;
}
