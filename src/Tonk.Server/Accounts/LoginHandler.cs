using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Session;
using Tonk.Protocol.Messages.Social;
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
    private readonly TopPlayersCache _top;
    private readonly SharedRead<JsonNode>? _tableTypes;

    public LoginHandler(IAccountStore accounts, IdTokenService tokens, SessionRegistry sessions, ServerOptions options,
        ILogger<LoginHandler> log, ILobbyQueries? lobby = null)
    {
        _accounts = accounts;
        _tokens = tokens;
        _sessions = sessions;
        _options = options;
        _lobby = lobby;
        _log = log;
        _top = new TopPlayersCache(accounts);
        // the seated counts are the lobby's to ask (one call per stake and variant): a login's list a second old is
        // not to be told apart, and a burst of logins would otherwise ask them all once each (each session sends a copy)
        if (lobby is not null) _tableTypes = new SharedRead<JsonNode>(lobby.TableTypesMessageAsync, TopPlayersCache.Life);
    }

    public async ValueTask HandleAsync(RequestContext ctx)
    {
        var d = ctx.Data;
        var body = ctx.Body<LoginRequestBody>();
        var kind = body.LoginType;
        LoginIdentity identity;
        PlayerRecord? known = null;
        if (kind == LoginKinds.Guest)
        {
            var device = body.DeviceId.Trim();
            if (device.Length == 0 || device.Length > MaxKey) { ctx.Refuse(NoDeviceMessage); return; }
            // a returning guest is read once and changes nothing; only a new one counts against the limits
            known = await _accounts.FindAsync(kind, device);
            if (known is null && Guests is not null && !Guests.TryCreate(ctx.Session.RemoteAddress, device))
            {
                ctx.Refuse(GuestLimits.TooManyMessage);
                return;
            }
            identity = new LoginIdentity(kind, device, "", "", "");
        }
        else if (LoginKinds.IsAccount(kind))
        {
            var accountId = (kind switch
            {
                LoginKinds.Facebook => body.FacebookId,
                LoginKinds.Google => body.GoogleId,
                _ => body.AppleId,
            } ?? "").Trim();
            if (accountId.Length == 0 || accountId.Length > MaxKey) { ctx.Refuse(NoAccountMessage); return; }
            if (!_tokens.Validate(body.IdToken ?? "", kind, accountId, out var why))
            {
                _log.LogInformation("Refused {Kind} login for session {Session}: token {Reason}", kind, ctx.Session.SessionId, why);
                ctx.Refuse(BadTokenMessage);
                return;
            }
            identity = new LoginIdentity(kind, accountId, Clip(body.UserName, MaxName),
                Clip(body.Picture ?? "", MaxText), Clip(body.UserEmail, MaxText));
        }
        else
        {
            ctx.Refuse(UnknownKindMessage);
            return;
        }

        var player = known ?? await _accounts.FindOrCreateAsync(identity);
        var session = ctx.Session;
        // asked now and awaited last: the seat's grain answers while this thread builds the rest of the answer
        var seat = _lobby is null ? Task.FromResult<string?>(null) : _lobby.TableOfAsync(player.Id);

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
        if (Presence is not null) await Presence.ArriveWithinAsync(session);

        var record = PlayerJson.Fill(new LoginAnswer
        {
            LoginType = player.LoginType,
            Achievements = player.Achievements.ToList(),
        }, player);
        // A tree, because the answer's extras (session token, economy) add fields of their own.
        var answer = (JsonObject)MessageCatalog.ServerMessage<LoginAnswer>().ToNode(record)!;
        // proves this login to the HTTP endpoints (the picture upload) for as long as the session lives
        if (Tokens is not null) answer[SessionTokens.Field] = Tokens.Issue(session);
        foreach (var extra in ctx.Services.GetServices<ILoginAnswerExtra>()) await extra.AddAsync(session, player, d, answer);
        // in the place the record gave it, so the answer reads as before
        answer[Fields.TableId] = await seat ?? "";
        ctx.Reply(answer);
        // The lists and catalogues that follow go to the back of the queue: in a burst, every login waiting now gets
        // its answer first instead of each answer waiting behind the lists of all the logins before it.
        await Task.Yield();

        var tableTypes = _tableTypes is null ? new JsonObject { [Fields.Lists] = new JsonArray() } : await _tableTypes.GetAsync();
        var top = await _top.GetAsync(_options.TopUsersCount);
        var refunded = await TakeRefundNoticesAsync(player.Id);
        // read first and sent together: one flush for the lot (and what the login's listeners send at once, the
        // store catalogues) instead of a send on the wire per message
        using (session.Batch())
        {
            session.Send(EventCodes.TableTypeList, tableTypes);
            session.Send(new ChatMessages { Messages = _options.EffectiveChatMessages.ToList() });
            session.Send(new TopDashboardUsers { Items = top.Select(p => new TopUser { Id = p.Id, Picture = p.Avatar }).ToList() });
            session.Send(new ChipsUpdate { Chips = player.Chips });
            if (refunded > 0) RefundNotice.Send(session, refunded);
            _log.LogInformation("Session {Session} logged in as {Player} ({Kind})", session.SessionId, player.Id, player.LoginType);
            _sessions.RaiseLoggedIn(session);
        }
    }

    /// <summary>A failed read of the notices must not cost the login its lobby lists: they wait for the next login.</summary>
    private async Task<long> TakeRefundNoticesAsync(string playerId)
    {
        try { return await _accounts.TakeRefundNoticesAsync(playerId); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError(e, "The refund notices of {Player} could not be read", playerId);
            return 0;
        }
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

    /// <summary>Records where the player is connected, in a cluster; a login on another node replaces this one through it.</summary>
    public Realtime.Presence.PlayerMessenger? Presence { get; init; }

    private static string Clip(string text, int max) => text.Length > max ? text[..max] : text;
}
