using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages.Session;

// ----- requests -----

/// <summary>"GL": log in (and again after every reconnect) with the stored login kind.</summary>
public sealed record LoginRequestBody
{
    [JsonPropertyName("fid")] public string? FacebookId { get; set; }
    [JsonPropertyName("gid")] public string? GoogleId { get; set; }
    [JsonPropertyName("aid")] public string? AppleId { get; set; }
    [JsonPropertyName("un")] public string UserName { get; set; } = "";
    [JsonPropertyName("ue")] public string UserEmail { get; set; } = "";
    [JsonPropertyName("pp")] public string? Picture { get; set; }
    /// <summary>A login that names no kind is a guest's.</summary>
    [JsonPropertyName("ult")] public string LoginType { get; set; } = "guest";
    /// <summary>The signed token of the server's sign-in endpoint proving the account id.</summary>
    [JsonPropertyName("idToken")] public string? IdToken { get; set; }
    [JsonPropertyName("det")] public string DeviceType { get; set; } = "";
    [JsonPropertyName("DeviceId")] public string DeviceId { get; set; } = "";
    [JsonPropertyName("SerialNumber")] public string SerialNumber { get; set; } = "";
    [JsonPropertyName("av")] public string AppVersion { get; set; } = "";
    [JsonPropertyName("iv")] public string OtherAppVersion { get; set; } = "";
    [JsonPropertyName("firebaseTokenId")] public string FirebaseTokenId { get; set; } = "";
    [JsonPropertyName("notificationData")] public JsonObject? NotificationData { get; set; }
    /// <summary>The device's offset from UTC in minutes: the player's calendar day for the daily bonus.</summary>
    [JsonPropertyName("tz")] public int? ZoneOffset { get; set; }
}

/// <summary>"RJT": return to the table the login answer named.</summary>
public sealed record RejoinTableRequest
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("tbid")] public string TableId { get; set; } = "";
}

/// <summary>"AccountDelete": delete the account (sent with the body null).</summary>
public sealed record AccountDeleteRequest;

// ----- server messages -----

/// <summary>"GL": the login was accepted.</summary>
public sealed record LoginAnswer : PlayerRecord
{
    [JsonPropertyName("ult")] public string LoginType { get; set; } = "guest";
    [JsonPropertyName("tbid")] public string TableId { get; set; } = "";
    /// <summary>Null when the answer carries no list.</summary>
    [JsonPropertyName("achievements")] public List<string>? Achievements { get; set; }
}

/// <summary>"MMOF": the maintenance window changed.</summary>
public sealed record MaintenanceUpdate
{
    [JsonPropertyName("MM")] public bool Now { get; set; }
    [JsonPropertyName("MMSD")] public string? Start { get; set; }
    [JsonPropertyName("MMED")] public string? End { get; set; }
    [JsonPropertyName("MMMSG")] public string? Message { get; set; }
}

/// <summary>"DS": nothing to do.</summary>
public sealed record NoAction;
