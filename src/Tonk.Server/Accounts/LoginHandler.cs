using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Accounts;

/// <summary>
/// The login "GL": guests by device id, accounts by provider id plus a token this server issued.
/// One live session per player: a newer login closes the older session.
/// </summary>
public sealed class LoginHandler
{
    public const string UnknownKindMessage = "Unknown login type.";
    public const string NoDeviceMessage = "This device could not be identified.";
    public const string NoAccountMessage = "The account id is missing.";
    public const string BadTokenMessage = "Your sign-in could not be verified. Please sign in again.";
    public const string ReplacedMessage = "You have logged in on another device.";

    private const int MaxKey = 128;
    private const int MaxName = 64;
    private const int MaxText = 512;

    private readonly IAccountStore _accounts;
    private readonly IdTokenService _tokens;
    private readonly SessionRegistry _sessions;
    private readonly ServerOptions _options;
    private readonly ILobbyQueries? _lobby;
    private readonly ILogger<LoginHandler> _log;

    public LoginHandler(IAccountStore accounts, IdTokenService tokens, SessionRegistry sessions, ServerOptions options,
        ILogger<LoginHandler> log, ILobbyQueries? lobby = null)
    {
        _accounts = accounts;
        _tokens = tokens;
        _sessions = sessions;
        _options = options;
        _lobby = lobby;
        _log = log;
    }

    public async ValueTask HandleAsync(RequestContext ctx)
    {
        var d = ctx.Data;
        var kind = Json.Text(d, Fields.LoginType, LoginKinds.Guest);
        LoginIdentity identity;
        if (kind == LoginKinds.Guest)
        {
            var device = Json.Text(d, Fields.DeviceId).Trim();
            if (device.Length == 0 || device.Length > MaxKey) { ctx.Refuse(NoDeviceMessage); return; }
            if (Guests is not null && await _accounts.FindLoginAsync(kind, device) is null &&
                !Guests.TryCreate(ctx.Session.RemoteAddress, device))
            {
                ctx.Refuse(GuestLimits.TooManyMessage);
                return;
            }
            identity = new LoginIdentity(kind, device, "", "", "");
        }
        else if (LoginKinds.IsAccount(kind))
        {
            var accountId = Json.Text(d, LoginKinds.IdField(kind)!).Trim();
            if (accountId.Length == 0 || accountId.Length > MaxKey) { ctx.Refuse(NoAccountMessage); return; }
            if (!_tokens.Validate(Json.Text(d, Fields.IdToken), kind, accountId, out var why))
            {
                _log.LogInformation("Refused {Kind} login for session {Session}: token {Reason}", kind, ctx.Session.SessionId, why);
                ctx.Refuse(BadTokenMessage);
                return;
            }
            identity = new LoginIdentity(kind, accountId, Clip(Json.Text(d, Fields.UserName), MaxName),
                Clip(Json.Text(d, Fields.Picture), MaxText), Clip(Json.Text(d, Fields.UserEmail), MaxText));
        }
        else
        {
            ctx.Refuse(UnknownKindMessage);
            return;
        }

        var player = await _accounts.FindOrCreateAsync(identity);
        var session = ctx.Session;

        // The same socket logging in as somebody else first gives up its old player.
        if (session.Player is { } earlier && earlier.Id != player.Id) _sessions.Unbind(session);
        session.Player = player;
        var previous = _sessions.Bind(session);
        if (previous is not null)
        {
            _log.LogInformation("Player {Player} logged in again; closing session {Old}", player.Id, previous.SessionId);
            previous.Send(EventCodes.Login, null, MessageStatus.Error, ReplacedMessage);
            _ = previous.CloseAsync();
        }

        if (!session.IsConnected)
        {
            // The socket went away while the account was being read: leave no dead session behind.
            _sessions.Unbind(session);
            return;
        }

        var answer = PlayerJson.Record(player);
        answer[Fields.LoginType] = player.LoginType;
        answer[Fields.TableId] = _lobby?.TableOf(player.Id) ?? "";
        answer[Fields.Achievements] = new JsonArray(player.Achievements.Select(a => (JsonNode)a).ToArray());
        // proves this login to the HTTP endpoints (the picture upload) for as long as the session lives
        if (Tokens is not null) answer[SessionTokens.Field] = Tokens.Issue(session);
        foreach (var extra in ctx.Services.GetServices<ILoginAnswerExtra>()) await extra.AddAsync(session, player, d, answer);
        ctx.Reply(answer);

        session.Send(EventCodes.TableTypeList, _lobby?.TableTypesMessage() ?? new JsonObject { [Fields.Lists] = new JsonArray() });
        session.Send(EventCodes.ChatMessageList, new JsonObject
        {
            [Fields.MessageList] = new JsonArray(_options.EffectiveChatMessages.Select(m => (JsonNode)m).ToArray()),
        });
        var top = await _accounts.TopByChipsAsync(_options.TopUsersCount);
        session.Send(EventCodes.TopDashboardUsers, new JsonArray(top.Select(p => (JsonNode)new JsonObject
        {
            [Fields.Id] = p.Id,
            [Fields.Picture] = p.Avatar,
        }).ToArray()));
        session.Send(EventCodes.UpdateChips, new JsonObject { [Fields.Chips] = player.Chips });
        var refunded = await _accounts.TakeRefundNoticesAsync(player.Id);
        if (refunded > 0) RefundNotice.Send(session, refunded);
        _log.LogInformation("Session {Session} logged in as {Player} ({Kind})", session.SessionId, player.Id, player.LoginType);
        _sessions.RaiseLoggedIn(session);
    }

    /// <summary>"AccountDelete": the account is closed and this socket is logged out (the client returns to its login screen).</summary>
    public async ValueTask DeleteAccountAsync(RequestContext ctx)
    {
        var session = ctx.Session;
        var id = session.PlayerId;
        // out of its seat first, so no table plays on for an account that no longer exists
        if (_lobby is not null) await _lobby.RemovePlayerAsync(id);
        await _accounts.DeleteAccountAsync(id);
        _log.LogInformation("Player {Player} deleted the account", id);
        ctx.Reply(new JsonObject());
        _sessions.Unbind(session);
        Tokens?.Revoke(session);
        session.Player = null;
    }

    /// <summary>Issues the login answer's session token; absent in tests that need none.</summary>
    public SessionTokens? Tokens { get; init; }
    /// <summary>Limits new guest accounts; absent in tests that need none.</summary>
    public GuestLimits? Guests { get; init; }

    private static string Clip(string text, int max) => text.Length > max ? text[..max] : text;
}
