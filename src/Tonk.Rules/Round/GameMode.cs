namespace Tonk.Rules.Round;

/// <summary>Classic allows knocking; NoKnock does not.</summary>
public enum GameMode : byte
{
    Classic = 0,
    NoKnock = 1,
}

public enum EndKind : byte
{
    None = 0,
    /// <summary>A dealt hand worth 49/50 (5 cards) or 69/70 (7 cards). Paid double.</summary>
    Tonk,
    /// <summary>Two or more dealt Tonk hands: the round is void and the boots go back.</summary>
    Void,
    /// <summary>A hand became empty. Paid double.</summary>
    TonkOut,
    /// <summary>A knock, won or caught.</summary>
    Knock,
    /// <summary>The stock ran out, or everyone else left.</summary>
    AutoWin,
}
