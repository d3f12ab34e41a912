using System.Text.Json.Nodes;
using Tonk.Server.Realtime;

namespace Tonk.Server.Accounts;

/// <summary>
/// An area's fields in the login answer (the daily bonus, the timed chips ...), added before the answer
/// goes out. <paramref name="player"/> is the record the answer shows; what the area pays now reaches the
/// client through its own fields.
/// </summary>
public interface ILoginAnswerExtra
{
    ValueTask AddAsync(PlayerSession session, PlayerRecord player, JsonObject request, JsonObject answer);
}
