using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Session;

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

    public static LoginRequestBody Guest() => new()
    {
        UserName = GuestName,
        UserEmail = GuestEmail,
        LoginType = LoginKinds.Guest,
    };

    /// <summary>
    /// An account login from the stored identity. The sign-in token goes with it so the server can
    /// tell the account id was really signed in, not just typed into a request.
    /// </summary>
    public static LoginRequestBody Account(string kind, StoredIdentity identity)
    {
        var body = new LoginRequestBody { UserName = identity.Name, UserEmail = identity.Email, LoginType = kind };
        switch (kind)
        {
            case LoginKinds.Facebook: body.FacebookId = identity.Id; break;
            case LoginKinds.Google: body.GoogleId = identity.Id; break;
            case LoginKinds.Apple: body.AppleId = identity.Id; break;
            default: throw new ArgumentException($"not an account kind: {kind}", nameof(kind));
        }
        // Apple answers carry no picture, so its login sends none.
        if (kind != LoginKinds.Apple) body.Picture = identity.Picture;
        if (identity.IdToken.Length > 0) body.IdToken = identity.IdToken;
        return body;
    }

    /// <summary>
    /// Adds the common fields; a pending table invitation rides along once. Returns true when the
    /// notification was used, so the caller forgets it.
    /// </summary>
    public static bool AddCommonFields(LoginRequestBody body, CommonLoginFields common, JsonObject? notification)
    {
        body.DeviceType = common.DeviceType;
        body.DeviceId = common.DeviceId;
        body.SerialNumber = common.DeviceId;
        body.AppVersion = common.AppVersion;
        body.OtherAppVersion = common.AppVersion;
        body.FirebaseTokenId = common.FirebaseTokenId;
        if (notification is not null && NotificationType(notification) == PlayInvitation)
        {
            body.NotificationData = (JsonObject)notification.DeepClone();
            return true;
        }
        return false;
    }

    public static string NotificationType(JsonObject notification) =>
        notification[Fields.Type] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
