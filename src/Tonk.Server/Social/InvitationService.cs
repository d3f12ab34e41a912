using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Lobby;
using Tonk.Server.Realtime;
using Tonk.Server.Realtime.Presence;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>
/// Table invitations: "ITF" lists the buddies to invite, "IPR" invites them to the table the sender sits at,
/// "AIPR" seats an invited player at that table. An invitation names one table and is good only while it runs.
/// Players who are offline get it through the push stand-in: kept and shown when they next log in.
/// </summary>
public sealed class InvitationService
{
    public const string PushKind = "PLAY_INVITATION";

    private readonly ISocialStore _store;
    private readonly IAccountStore _accounts;
    private readonly LobbyService _lobby;
    private readonly IPlayerMessenger? _messenger;
    private readonly IServerClock _clock;
    private readonly ILogger _log;

    public InvitationService(ISocialStore store, IAccountStore accounts, LobbyService lobby, ISessionRegistry? sessions,
        IPlayerMessenger? messenger, IServerClock clock, ILogger log)
    {
        _store = store;
        _accounts = accounts;
        _lobby = lobby;
        _messenger = messenger;
        _clock = clock;
        _log = log;
        if (sessions is not null) sessions.LoggedIn += session => _ = DeliverKeptAsync(session);
    }

    /// <summary>"ITF": the buddies with their online mark.</summary>
    public async Task BuddiesAsync(IPlayerChannel me)
    {
        var buddies = await _store.BuddiesAsync(me.PlayerId, SocialLimits.ListRows);
        var online = _messenger is null ? new bool[buddies.Count]
            : await Task.WhenAll(buddies.Select(b => _messenger.IsOnlineAsync(b.Id).AsTask()));
        var rows = buddies.Select((b, i) => (JsonNode)new JsonObject
        {
            [Fields.Id] = b.Id,
            [Fields.UserName] = b.Name,
            [Fields.Picture] = b.Avatar,
            ["io"] = online[i] ? 1 : 0,
            [Fields.Chips] = b.Chips,
        });
        me.Send(EventCodes.InviteFriends, new JsonArray(rows.ToArray()));
    }

    /// <summary>
    /// "IPR": the table, stake and sender come from the server's own records, not from the body; only the list of
    /// invitees is read from it. Each must be a buddy who has not blocked the sender.
    /// </summary>
    public async Task InviteAsync(IPlayerChannel me, JsonObject data)
    {
        const string code = EventCodes.InvitePlayers;
        var table = await _lobby.SeatInfoAsync(me.PlayerId);
        if (table is null || table.IsClosed) { BuddyService.Refuse(me, code, SocialMessages.NotAtTable); return; }
        if (!table.HasFreeSeat) { BuddyService.Refuse(me, code, SocialMessages.TableFull); return; }
        var invitees = (JsonRead.TextArray(data, "inviteUser") ?? [])
            .Select(i => i.Trim()).Where(i => i.Length > 0 && i != me.PlayerId).Distinct().Take(SocialLimits.ListRows).ToList();
        if (invitees.Count == 0) { BuddyService.Refuse(me, code, SocialMessages.NoInvitees); return; }

        var sender = await _accounts.GetAsync(me.PlayerId);
        var notice = new JsonObject
        {
            ["tableId"] = table.Options.Id,
            ["senderUser"] = sender?.Name ?? "",
            [Fields.GameType] = table.Options.GameTypeText,
            ["bootAmount"] = table.Options.Boot,
            [Fields.Picture] = sender?.Avatar ?? "",
        };
        var refused = new List<string>();
        await PruneAsync();
        foreach (var id in invitees)
        {
            var relation = await _store.RelationOfAsync(me.PlayerId, id);
            if (!relation.Buddies || relation.TheyBlocked || relation.IBlocked)
            {
                refused.Add((await _accounts.GetAsync(id))?.Name ?? id);
                continue;
            }
            await _store.InviteAsync(id, table.Options.Id, _clock.UtcNow + SocialLimits.InvitationLifetime);
            if (_messenger is null || !await _messenger.SendAsync(id, code, notice))
            {
                var push = (JsonObject)notice.DeepClone();
                push["type"] = PushKind;
                await _store.AddPushAsync(id, PushKind, push.ToJsonString());
                _log.LogInformation("Push {Kind} kept for offline player {Player}", PushKind, id);
            }
        }
        if (refused.Count > 0) BuddyService.Refuse(me, code, SocialMessages.InvitationRefused + string.Join(", ", refused));
    }

    /// <summary>"AIPR": seats the player at the table it was invited to, with the same checks as any join; answered by "GT".</summary>
    public async Task AcceptAsync(IPlayerChannel me, JsonObject data)
    {
        const string code = EventCodes.AcceptInvitation;
        var tableId = (JsonRead.Text(data, Fields.TableId) ?? "").Trim();
        if (tableId.Length == 0 || !await _store.IsInvitedAsync(me.PlayerId, tableId, _clock.UtcNow))
        {
            BuddyService.Refuse(me, code, SocialMessages.NotInvited);
            return;
        }
        var error = await _lobby.JoinTableByIdAsync(me, tableId);
        if (error is null || error == LobbyMessages.TableGone) await _store.ForgetInvitationAsync(me.PlayerId, tableId);
        if (error is not null) BuddyService.Refuse(me, code, error);
    }

    /// <summary>
    /// The push stand-in's delivery: kept invitations whose table still runs show as the notice. It runs beside
    /// the login, which it never breaks: a failure is logged.
    /// </summary>
    private async Task DeliverKeptAsync(PlayerSession session)
    {
        try
        {
            foreach (var (kind, body) in await _store.TakePushesAsync(session.PlayerId))
            {
                if (kind != PushKind || JsonNode.Parse(body) is not JsonObject notice) continue;
                var tableId = JsonRead.Text(notice, "tableId") ?? "";
                if (await _lobby.TableInfoAsync(tableId) is not { HasFreeSeat: true } || !await _store.IsInvitedAsync(session.PlayerId, tableId, _clock.UtcNow)) continue;
                notice.Remove("type");
                session.Send(EventCodes.InvitePlayers, notice);
            }
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "Kept pushes of {Player} could not be delivered", session.PlayerId);
        }
    }

    // an invitation to a table that closed is refused when used (the join finds no table) and runs out with its time
    private Task PruneAsync() => _store.PruneInvitationsAsync(_clock.UtcNow);
}
