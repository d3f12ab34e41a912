/*
 * Holds the player fields shared by the records that derive from it, LoginAnswer and
 * ProfileAnswer, each bound to its wire key. A field missing from the JSON keeps its initialiser,
 * so a partial player still reads without an error.
 */
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages;

/// <summary>A player as the server describes one: the login answer, a seat, a profile.</summary>
public record PlayerRecord
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    /// <summary>
    /// Stays -1 when "si" is absent, so a sent seat 0 remains distinguishable.
    /// </summary>
    [JsonPropertyName("si")] public int Seat { get; set; } = -1;
    [JsonPropertyName("fid")] public string FacebookId { get; set; } = "";
    [JsonPropertyName("un")] public string UserName { get; set; } = "user";
    [JsonPropertyName("pp")] public string Picture { get; set; } = "";
    /// <summary>
    /// Nullable so that Chips can tell an absent key from a sent zero: "chips" 250 alone gives 250,
    /// but with "Chips" 0 beside it the result is 0.
    /// </summary>
    [JsonPropertyName("chips")] public double? ChipsLower { get; set; }
    [JsonPropertyName("Chips")] public double? ChipsUpper { get; set; }
    [JsonPropertyName("Coins")] public double? Coins { get; set; }
    [JsonPropertyName("TCount")] public int Lives { get; set; } = 3;
    [JsonPropertyName("kcount")] public int KnockCount { get; set; }
    [JsonPropertyName("tonkcount")] public int TonkCount { get; set; }
    [JsonPropertyName("hw")] public int HandsWon { get; set; }
    [JsonPropertyName("thp")] public int HandsPlayed { get; set; }
    [JsonPropertyName("lvc")] public int Level { get; set; }
    [JsonPropertyName("ulp")] public int LevelProgress { get; set; }
    [JsonPropertyName("tlp")] public int LevelTarget { get; set; }
    [JsonPropertyName("selectedPurchasedDeckSku")] public string SelectedDeck { get; set; } = "";

    /// <summary>The chips: "Chips" wins when both spellings are present.</summary>
    [JsonIgnore] public double Chips => ChipsUpper ?? ChipsLower ?? 0;
}
