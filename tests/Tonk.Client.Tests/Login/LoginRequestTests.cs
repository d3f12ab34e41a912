/*
 * Checks login bodies as the exact JSON that goes on the wire, so field names, their order and the
 * absence of unset fields all count. A body is built in two steps: Guest or Account fills the
 * fields of its kind, then AddCommonFields adds the device and version fields and possibly an
 * invitation. The second class checks which push payloads are accepted as notifications at all.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core.Login;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Session;

namespace Tonk.Client.Tests.Login;

public class LoginRequestTests
{
    private static readonly CommonLoginFields Common = new("android", "dev-1", "1.7", "empty_token");
    /// <summary>
    /// Starts with a comma and ends with the closing brace, to be joined to a body cut short. One
    /// device id fills both DeviceId and SerialNumber, and one version fills av and iv.
    /// </summary>
    private const string CommonJson = ""","det":"android","DeviceId":"dev-1","SerialNumber":"dev-1","av":"1.7","iv":"1.7","firebaseTokenId":"empty_token"}""";

    // What goes on the wire: the body as the catalogue writes it.
    private static string Wire(LoginRequestBody body) => MessageCatalog.Request<LoginRequestBody>().ToNode(body)!.ToJsonString();

    [Fact]
    public void Guest_login_carries_exactly_the_guest_and_common_fields_in_order()
    {
        var data = LoginRequest.Guest();
        LoginRequest.AddCommonFields(data, Common, null);
        Assert.Equal(
            """{"un":"guest","ue":"EN","ult":"guest","det":"android","DeviceId":"dev-1","SerialNumber":"dev-1","av":"1.7","iv":"1.7","firebaseTokenId":"empty_token"}""",
            Wire(data));
    }

    [Theory]
    [InlineData("facebook", """{"fid":"F1","un":"Ann","ue":"a@x","pp":"http://p","ult":"facebook","idToken":"tok"}""")]
    [InlineData("google", """{"gid":"F1","un":"Ann","ue":"a@x","pp":"http://p","ult":"google","idToken":"tok"}""")]
    [InlineData("apple", """{"aid":"F1","un":"Ann","ue":"a@x","ult":"apple","idToken":"tok"}""")]
    public void Account_login_uses_the_kind_id_field_and_the_stored_token(string kind, string expected)
    {
        // The same identity serves each kind, so the Apple case shows that its picture is left out
        // even when one is stored.
        var data = LoginRequest.Account(kind, new StoredIdentity("F1", "Ann", "a@x", "http://p", "tok"));
        LoginRequest.AddCommonFields(data, Common, null);
        // Cuts the closing brace off the expected text so that the common fields continue the same
        // object.
        Assert.Equal(expected[..^1] + CommonJson, Wire(data));
    }

    [Fact]
    public void Only_an_invitation_rides_along_and_the_caller_is_told_to_forget_it()
    {
        var invite = JsonNode.Parse("""{"type":"PLAY_INVITATION","tbid":"T9"}""")!.AsObject();
        var data = LoginRequest.Guest();
        // True means the invitation is now in the body and the caller should drop its copy.
        Assert.True(LoginRequest.AddCommonFields(data, Common, invite));
        Assert.Equal("T9", data.NotificationData!["tbid"]!.GetValue<string>());

        var refund = JsonNode.Parse("""{"type":"PLAY_REFUNDED","message":"back"}""")!.AsObject();
        var other = LoginRequest.Guest();
        // A refund is not taken along, so the caller keeps it to show later.
        Assert.False(LoginRequest.AddCommonFields(other, Common, refund));
        Assert.Null(other.NotificationData);
        Assert.DoesNotContain("notificationData", Wire(other));
    }
}

public class PushNotificationTests
{
    /// <summary>
    /// Missing, empty, malformed and non-object texts must give null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("not json", false)]
    [InlineData("""{"message":"no type"}""", false)]
    [InlineData("[1,2]", false)]
    [InlineData("""{"type":"PLAY_REFUNDED","message":"m"}""", true)]
    public void Only_an_object_with_a_type_is_a_notification(string? text, bool expected)
    {
        var data = new Dictionary<string, string?> { ["notificationData"] = text };
        Assert.Equal(expected, PushNotification.Read(data) is not null);
    }
}
