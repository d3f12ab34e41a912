using System.Globalization;
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Realtime;

namespace Tonk.Server.Accounts;

/// <summary>
/// Tells a player at login that stakes of unfinished rounds came back. The object is the push
/// notification the client understands ("type" "PLAY_REFUNDED" with its "message"); with no push
/// service behind this server it travels on the socket as a message the client shows as its alert.
/// </summary>
public static class RefundNotice
{
    public const string Type = "PLAY_REFUNDED";

    public static string Text(long amount) =>
        string.Create(CultureInfo.InvariantCulture,
            $"A round you were playing was interrupted by a server stop. Your stake of {amount:N0} chips was refunded.");

    public static void Send(IPlayerChannel channel, long amount)
    {
        var text = Text(amount);
        var notification = new JsonObject { ["type"] = Type, ["message"] = text, ["amount"] = amount };
        // status "error" is what makes the client raise its "ALERT" pop-up with the message
        channel.Send(Type, new JsonObject { [Fields.NotificationData] = notification }, MessageStatus.Error, text);
    }
}
