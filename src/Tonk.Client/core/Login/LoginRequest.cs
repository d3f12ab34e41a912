using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Client.Core.Login;

/// <summary>An account identity as the sign-in steps stored it ("facebook_id", "facebook_un", ...).</summary>
public sealed record StoredIdentity(string Id, string Name, string Email, string Picture, string IdToken)
{
    public static readonly StoredIdentity Empty = new("", "", "", "", "");
}

/// <summary>The fields every login request carries after its kind's own fields.</summary>
public sealed record CommonLoginFields(string DeviceType, string DeviceId, string AppVersion, string FirebaseTokenId);

/// <summary>Builds the body of "GL" for one login kind.</summary>
public static class LoginRequest
{
    public const string GuestName = "guest";
    public const string GuestEmail = "EN";
    public const string PlayInvitation = "PLAY_INVITATION";
    public const string PlayRefunded = "PLAY_REFUNDED";

    public static JsonObject Guest() => new()
    {
        [Fields.UserName] = GuestName,
        [Fields.UserEmail] = GuestEmail,
        [Fields.LoginType] = LoginKinds.Guest,
    };

    /// <summary>
    /// An account login from the stored identity. The sign-in token goes with it so the server can
    /// tell the account id was really signed in, not just typed into a request.
    /// </summary>
    public static JsonObject Account(string kind, StoredIdentity identity)
    {
        var idField = LoginKinds.IdField(kind) ?? throw new ArgumentException($"not an account kind: {kind}", nameof(kind));
        var data = new JsonObject
        {
            [idField] = identity.Id,
            [Fields.UserName] = identity.Name,
            [Fields.UserEmail] = identity.Email,
        };
        // Apple answers carry no picture, so its login sends none.
        if (kind != LoginKinds.Apple) data[Fields.Picture] = identity.Picture;
        data[Fields.LoginType] = kind;
        if (identity.IdToken.Length > 0) data[Fields.IdToken] = identity.IdToken;
        return data;
    }

    /// <summary>
    /// Adds the common fields in their fixed order; a pending table invitation rides along once.
    /// Returns true when the notification was used, so the caller forgets it.
    /// </summary>
    public static bool AddCommonFields(JsonObject data, CommonLoginFields common, JsonObject? notification)
    {
        data[Fields.DeviceType] = common.DeviceType;
        data[Fields.DeviceId] = common.DeviceId;
        data[Fields.SerialNumber] = common.DeviceId;
        data[Fields.AppVersion] = common.AppVersion;
        data[Fields.OtherAppVersion] = common.AppVersion;
        data[Fields.FirebaseToken] = common.FirebaseTokenId;
        if (notification is not null && NotificationType(notification) == PlayInvitation)
        {
            data[Fields.NotificationData] = notification.DeepClone();
            return true;
        }
        return false;
    }

    public static string NotificationType(JsonObject notification) =>
        notification[Fields.Type] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
