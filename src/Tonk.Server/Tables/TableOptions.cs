using Tonk.Rules.Round;

namespace Tonk.Server.Tables;

/// <summary>What kind of table this is: fixed for the table's life (so grain calls within a silo pass it uncopied).</summary>
[Orleans.Immutable]
public sealed record TableOptions(
    string Id,
    GameMode Mode,
    int HandSize,
    long Boot,
    /// <summary>The public type it belongs to; null for a private table.</summary>
    string? TypeId,
    /// <summary>The join code of a private table; null for a public one.</summary>
    string? PrivateCode)
{
    public bool IsPrivate => PrivateCode is not null;
    /// <summary>Table ids start with these, so a pot's name ("pot:&lt;id&gt;:&lt;round&gt;") tells private rounds apart.</summary>
    public const string PublicPrefix = "T";
    public const string PrivatePrefix = "P";
    public string GameTypeText => Mode == GameMode.Classic ? "classic" : "noKnock";
    public string CardTypeText => HandSize == 7 ? "sevenCards" : "fiveCards";
}
