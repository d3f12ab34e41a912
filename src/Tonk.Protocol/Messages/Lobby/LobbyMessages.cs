using System.Text.Json.Serialization;
using Tonk.Protocol.Messages.Json;

namespace Tonk.Protocol.Messages.Lobby;

// ----- requests -----

/// <summary>
/// "STAJ": sit at a public table. From the dashboard with "gameCardType"; from a row of the table
/// list with the row's "_id", and with "rewardToken" (the finished video's proof) when a video unlocked
/// the row. The stake travels in single precision, as the lobby holds it.
/// </summary>
public sealed record StartAndJoinRequest
{
    [JsonPropertyName("_id")] public string? TableTypeId { get; set; }
    [JsonPropertyName("bv"), JsonConverter(typeof(SinglePrecisionConverter))] public double BootValue { get; set; }
    [JsonPropertyName("gameType")] public string GameType { get; set; } = "classic";
    [JsonPropertyName("gameCardType")] public string? GameCardType { get; set; }
    /// <summary>Null when absent: no video was watched for this join.</summary>
    [JsonPropertyName("rewardToken")] public string? RewardToken { get; set; }
}

/// <summary>"MPR": open a private table; "bv" is a whole entry of the configuration's list. Without
/// "gameCardType" the table deals five cards.</summary>
public sealed record MakePrivateRoomRequest
{
    [JsonPropertyName("bv"), JsonConverter(typeof(SinglePrecisionConverter))] public double BootValue { get; set; }
    [JsonPropertyName("gameType")] public string GameType { get; set; } = "classic";
    [JsonPropertyName("gameCardType")] public string? GameCardType { get; set; }
}

/// <summary>"joinPrivateTable": join a private table by its code, as typed.</summary>
public sealed record JoinPrivateTableRequest
{
    [JsonPropertyName("code")] public string Code { get; set; } = "";
}

// ----- server messages -----

/// <summary>One public table type of "GTL".</summary>
public sealed record TableTypeRow
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("cn")] public string Name { get; set; } = "";
    [JsonPropertyName("bv")] public double BootValue { get; set; }
    [JsonPropertyName("lvl")] public int Level { get; set; }
    [JsonPropertyName("cap")] public int Seated { get; set; }
    [JsonPropertyName("circleColor")] public string CircleColor { get; set; } = "";
    [JsonPropertyName("titleColor")] public string TitleColor { get; set; } = "";
}

/// <summary>"GTL": the public table types.</summary>
public sealed record TableTypeList
{
    [JsonPropertyName("lists")] public List<TableTypeRow> Lists { get; set; } = new();
}

/// <summary>"UC": the player's chips changed.</summary>
public sealed record ChipsUpdate
{
    [JsonPropertyName("Chips")] public double Chips { get; set; }
    /// <summary>The level after a hand; null when absent (the level stays as it is).</summary>
    [JsonPropertyName("lvc")] public int? Level { get; set; }
    [JsonPropertyName("ulp")] public int? LevelProgress { get; set; }
    [JsonPropertyName("tlp")] public int? LevelTarget { get; set; }
}

/// <summary>"DTOC": the currency conversion is done.</summary>
public sealed record DiamondsToChips
{
    [JsonPropertyName("Chips")] public double Chips { get; set; }
    [JsonPropertyName("Coins")] public double Coins { get; set; }
}

/// <summary>One player of the dashboard's top list.</summary>
public sealed record TopUser
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("pp")] public string Picture { get; set; } = "";
}

/// <summary>"topDashboardUsers": the dashboard's top players (the body is the array).</summary>
[JsonConverter(typeof(ListBodyConverter<TopDashboardUsers, TopUser>))]
public sealed record TopDashboardUsers : IListBody<TopUser>
{
    public List<TopUser> Items { get; set; } = new();
}
