/*
 * Handles a player's buddy requests: it checks the other player, changes the relation in the
 * social store, answers under the request's own code and refreshes the open tabs of both sides.
 * ListAsync records which tab a player has open, and later changes read that record to know what
 * to send again. A player connected here is refreshed directly, any other through a messenger
 * notice that the node holding the connection acts on. Blocking and unblocking also drop the
 * player's entry in the chat block cache.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Realtime;
using Tonk.Server.Realtime.Presence;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>
/// The buddy relation: the four lists, requests and their answers, removing, blocking and unblocking. After a
/// change each side that has a buddy list open gets its current tab again.
/// </summary>
public sealed class BuddyService
{
    /// <summary>
    /// ListOfAsync has a case for each of these codes and returns an empty list for any other, so a
    /// new tab must be added in both places.
    /// </summary>
    private static readonly string[] TabCodes =
        [EventCodes.OnlineBuddyList, EventCodes.BuddyList, EventCodes.BlockedUserList, EventCodes.BuddyRequestList];

    private readonly ISocialStore _store;
    private readonly IAccountStore _accounts;
    /// <summary>
    /// Marks the messenger notices that ask for a tab refresh; the handler in the constructor
    /// ignores other topics.
    /// </summary>
    private const string TabTopic = "buddy-tab";

    private readonly ISessionRegistry? _sessions;
    private readonly IPlayerMessenger? _messenger;
    private readonly ChatBlocks _blocks;
    /// <summary>
    /// Player id to the code of the list last asked for on this node. Without an entry the player
    /// gets no refresh.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _openTab = new(StringComparer.Ordinal);

    public BuddyService(ISocialStore store, IAccountStore accounts, ISessionRegistry? sessions, IPlayerMessenger? messenger, ChatBlocks blocks)
    {
        _store = store;
        _accounts = accounts;
        _sessions = sessions;
        _messenger = messenger;
        _blocks = blocks;
        // Forgetting the tab at disconnect keeps the dictionary from growing with players who have
        // left.
        if (sessions is not null) sessions.Disconnected += s => _openTab.TryRemove(s.PlayerId, out _);
        // the open tab is known only to the node the player is connected to: a change made elsewhere asks it
        if (messenger is not null) messenger.Notified += (player, topic) => { if (topic == TabTopic) _ = RefreshNoticedAsync(player); };
    }

    public static IReadOnlyList<string> ListCodes => TabCodes;

    /// <summary>"OBL", "BL", "BUL", "RBL": the list, and the tab remembered for later refreshes.</summary>
    public async Task ListAsync(IPlayerChannel me, string code)
    {
        // Remembered before the list is read, so a change that lands during the read already finds
        // the tab and sends it again.
        _openTab[me.PlayerId] = code;
        me.Send(code, await ListOfAsync(me.PlayerId, code));
    }

    /// <summary>
    /// The online list reads up to BuddiesScanned buddies, keeps those online and only then cuts to
    /// ListRows. Cutting first would lose online buddies who stand behind many offline ones.
    /// </summary>
    public async Task<JsonArray> ListOfAsync(string me, string code) => code switch
    {
        EventCodes.OnlineBuddyList => SocialRows.List((await OnlineAsync(await _store.BuddiesAsync(me, SocialLimits.BuddiesScanned)))
            .Take(SocialLimits.ListRows).Select(b => SocialRows.Buddy(b, false))),
        EventCodes.BuddyList => SocialRows.List((await _store.BuddiesAsync(me, SocialLimits.ListRows)).Select(b => SocialRows.Buddy(b, false))),
        EventCodes.BlockedUserList => SocialRows.List((await _store.BlockedAsync(me, SocialLimits.ListRows)).Select(b => SocialRows.Buddy(b, true))),
        EventCodes.BuddyRequestList => SocialRows.List((await _store.RequestsAsync(me, SocialLimits.ListRows)).Select(b => SocialRows.Buddy(b, false))),
        _ => new JsonArray(),
    };

    /// <summary>"AB": a request, pushed to the other player as "ABR" when online. Asked both ways, it is accepted.</summary>
    public async Task AddAsync(IPlayerChannel me, JsonObject data)
    {
        const string code = EventCodes.AddBuddy;
        var (other, error) = await OtherAsync(me, data);
        if (other is null) { Refuse(me, code, error!); return; }
        if (other.IsBot) { Refuse(me, code, SocialMessages.NotAPerson); return; }
        var relation = await _store.RelationOfAsync(me.PlayerId, other.Id);
        // The first matching case wins, so when both have blocked each other the sender is told of
        // the other's block. The default case means that nothing stands in the way.
        var refusal = relation switch
        {
            { TheyBlocked: true } => SocialMessages.TheyBlocked,
            { IBlocked: true } => SocialMessages.YouBlocked,
            { Buddies: true } => SocialMessages.AlreadyBuddies,
            { RequestSent: true } => SocialMessages.AlreadyAsked,
            _ => null,
        };
        if (refusal is not null) { Refuse(me, code, refusal); return; }
        // The other player has already asked, so this request counts as a yes: the waiting one is
        // accepted without its token, and no second one is opened.
        if (relation.RequestReceived)
        {
            await _store.AcceptReverseAsync(me.PlayerId, other.Id);
            await DoneAsync(me, code, me.PlayerId, other.Id);
            return;
        }
        // The token reaches the receiver in the push below as "s" and has to come back in
        // AnswerAsync. The request is stored before the push, so without a messenger only the
        // notice is missing.
        var token = await _store.OpenRequestAsync(me.PlayerId, other.Id);
        var sender = await _accounts.GetAsync(me.PlayerId);
        if (_messenger is not null)
            await _messenger.SendAsync(other.Id, EventCodes.BuddyRequestArrived, new JsonObject
            {
                [Fields.Id] = me.PlayerId,
                [Fields.UserName] = sender?.Name ?? "",
                ["s"] = token,
                [Fields.Picture] = sender?.Avatar ?? "",
            });
        await DoneAsync(me, code, me.PlayerId, other.Id);
    }

    /// <summary>"HBR" and "handelBuddyReq": accept (1) or decline (0), valid only with the token issued for that request.</summary>
    public async Task AnswerAsync(IPlayerChannel me, string code, JsonObject data)
    {
        var from = JsonRead.Text(data, Fields.Id) ?? "";
        var token = JsonRead.Text(data, "s") ?? "";
        var accepted = JsonRead.Whole(data, "accepted");
        // The checks run left to right, so the store is asked only when id and token are present
        // and the answer is 0 or 1; an "accepted" of 2 is refused without touching it.
        if (from.Length == 0 || token.Length == 0 || accepted is not (0 or 1) ||
            await _store.AnswerAsync(me.PlayerId, from, token, accepted == 1) == AnswerResult.Unknown)
        {
            Refuse(me, code, SocialMessages.UnknownRequest);
            return;
        }
        await DoneAsync(me, code, me.PlayerId, from);
    }

    /// <summary>"RB".</summary>
    public async Task RemoveAsync(IPlayerChannel me, JsonObject data)
    {
        var (other, error) = await OtherAsync(me, data);
        if (other is null) { Refuse(me, EventCodes.RemoveBuddy, error!); return; }
        // False from the store means there was no relation to remove, so the sender is refused and
        // no tab is refreshed.
        if (!await _store.RemoveBuddyAsync(me.PlayerId, other.Id)) { Refuse(me, EventCodes.RemoveBuddy, SocialMessages.NotBuddies); return; }
        await DoneAsync(me, EventCodes.RemoveBuddy, me.PlayerId, other.Id);
    }

    /// <summary>"BU": the buddy relation stays (unblocking restores it); the blocked player's requests, invitations and chat stop.</summary>
    public async Task BlockAsync(IPlayerChannel me, JsonObject data)
    {
        var (other, error) = await OtherAsync(me, data);
        if (other is null) { Refuse(me, EventCodes.BlockUser, error!); return; }
        if (!await _store.BlockAsync(me.PlayerId, other.Id)) { Refuse(me, EventCodes.BlockUser, SocialMessages.AlreadyBlocked); return; }
        // ChatBlocks may hold the old set for up to 30 seconds, so the entry is dropped here. This
        // has to follow the store's write: dropped earlier, a chat message in between could cache
        // the old set again.
        _blocks.Changed(me.PlayerId);
        await DoneAsync(me, EventCodes.BlockUser, me.PlayerId, other.Id);
    }

    /// <summary>"UBU".</summary>
    public async Task UnblockAsync(IPlayerChannel me, JsonObject data)
    {
        var (other, error) = await OtherAsync(me, data);
        if (other is null) { Refuse(me, EventCodes.UnblockUser, error!); return; }
        if (!await _store.UnblockAsync(me.PlayerId, other.Id)) { Refuse(me, EventCodes.UnblockUser, SocialMessages.NotBlocked); return; }
        // Without this, chat from the unblocked player could stay muted until the cached set
        // expires.
        _blocks.Changed(me.PlayerId);
        await DoneAsync(me, EventCodes.UnblockUser, me.PlayerId, other.Id);
    }

    /// <summary>
    /// A change went through: an empty answer of the request's own code (it ends the sender's wait), then
    /// each side's open tab again.
    /// </summary>
    private async Task DoneAsync(IPlayerChannel me, string code, params string[] players)
    {
        // Sent before the refresh, so the sender does not wait for the lists to be read, nor lose
        // the answer if reading them fails.
        me.Send(code, new JsonObject());
        await RefreshAsync(players);
    }

    /// <summary>Sends each player its open tab again.</summary>
    private async Task RefreshAsync(params string[] players)
    {
        foreach (var id in players)
        {
            // A player not connected to this node may be on another one, which receives the notice
            // and runs RefreshNoticedAsync there. Without a messenger that refresh is dropped.
            if (_sessions?.Find(id) is not null) await RefreshHereAsync(id);
            else if (_messenger is not null) await _messenger.NotifyAsync(id, TabTopic);
        }
    }

    private async Task RefreshHereAsync(string id)
    {
        // The session is looked up here as well, because a notice arrives without any check that
        // the player is connected to this node.
        if (_openTab.TryGetValue(id, out var tab) && _sessions?.Find(id) is { } channel)
            channel.Send(tab, await ListOfAsync(id, tab));
    }

    /// <summary>
    /// The constructor's handler starts this without awaiting it, so a failed database read has no
    /// caller to report to and is dropped here.
    /// </summary>
    private async Task RefreshNoticedAsync(string id)
    {
        try { await RefreshHereAsync(id); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException) { /* the next list asked for is current again */ }
    }

    /// <summary>The buddies connected anywhere, in their order.</summary>
    private async Task<IEnumerable<SocialRow>> OnlineAsync(IReadOnlyList<SocialRow> buddies)
    {
        // Only the messenger knows who is online, so without one the online list is empty.
        if (_messenger is null) return [];
        // The lookups run together instead of one after another. WhenAll returns results in the
        // order of its input, so online[i] belongs to buddies[i].
        var online = await Task.WhenAll(buddies.Select(b => _messenger.IsOnlineAsync(b.Id).AsTask()));
        return buddies.Where((_, i) => online[i]);
    }

    /// <summary>
    /// Exactly one of the two results is set, which is why callers may use error! once Other is
    /// null.
    /// </summary>
    private async Task<(PlayerRecord? Other, string? Error)> OtherAsync(IPlayerChannel me, JsonObject data)
    {
        var id = (JsonRead.Text(data, "BuId") ?? "").Trim();
        // Blank ids and those above 64 characters after trimming are refused before the account
        // store is asked.
        if (id.Length == 0 || id.Length > 64) return (null, SocialMessages.NoSuchPlayer);
        if (id == me.PlayerId) return (null, SocialMessages.NotYourself);
        var other = await _accounts.GetAsync(id);
        // A deleted account still has a record, but is answered like an id that does not exist.
        return other is null || other.LoginType == "deleted" ? (null, SocialMessages.NoSuchPlayer) : (other, null);
    }

    /// <summary>
    /// The refusal carries the request's own code, so the client can match it to what it asked; the
    /// error status sets it apart from the empty answer of DoneAsync.
    /// </summary>
    internal static void Refuse(IPlayerChannel me, string code, string message) =>
        me.Send(code, null, MessageStatus.Error, message);
}
