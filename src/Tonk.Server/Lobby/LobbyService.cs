using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using System.Text.Json.Nodes;
using Tonk.Protocol;
using MessageCatalog = Tonk.Protocol.Messages.MessageCatalog;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Session;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;
using Tonk.Server.Lobby.Matchmaking;
using Tonk.Server.Tables;
using Tonk.Server.Tables.Grains;

namespace Tonk.Server.Lobby;

/// <summary>
/// This node's lobby: finds and opens tables and routes every table request of its players to their table. The
/// tables (grains, anywhere in the cluster) decide everything that happens at them; who sits where, which tables
/// of a kind have seats and which table holds a private code are kept by grains of their own, so the lobby itself
/// holds no directory and any node can serve any player.
/// </summary>
public sealed partial class LobbyService : IRequestModule, ILobbyQueries
{
    private static readonly string[] TableCodes =
    [
        EventCodes.PickPileCard, EventCodes.PickThrownCard, EventCodes.ThrowCard, EventCodes.Spread,
        EventCodes.Hit, EventCodes.Knock, EventCodes.ChatOrEmoji,
    ];

    private readonly TableServices _services;
    private readonly IRandomSource _random;
    private readonly ISessionRegistry? _sessions;
    private readonly IReadOnlyList<int> _bootSlots;
    private readonly CodeGuessLimits _codeGuesses;
    private readonly LobbyCluster _cluster;
    /// <summary>Players with a join under way: one at a time per player, and nobody waits on anybody else's.</summary>
    private readonly ConcurrentDictionary<string, byte> _joining = new(StringComparer.Ordinal);
    /// <summary>Table requests each player has on their way to its table, capped before they leave this node.</summary>
    private readonly PerPlayerQuota _requests;
    private readonly IdleCounter _inFlight = new();

    private readonly IRewardedVideoVerifier? _videos;
    private readonly TableUnlocks _unlocks;

    /// <param name="videos">Redeems the rewarded-video token that opens a table type above the player's level; without it none opens.</param>
    public LobbyService(TableServices services, IRandomSource random, ISessionRegistry? sessions, IReadOnlyList<int> bootSlots,
        LobbyCluster cluster, IRewardedVideoVerifier? videos = null)
    {
        _services = services;
        _videos = videos;
        _unlocks = new TableUnlocks(services.Clock, videos?.Unlocks);
        _random = random;
        _sessions = sessions;
        _bootSlots = bootSlots;
        _cluster = cluster;
        _requests = new PerPlayerQuota(services.Settings.QueuedRequestsPerPlayer);
        _codeGuesses = new CodeGuessLimits(services.Clock, services.Settings.PrivateCodeFailuresPerMinute,
            TimeSpan.FromSeconds(services.Settings.PrivateCodeCoolOffSeconds));
        if (sessions is not null)
            sessions.Disconnected += session => Track(DisconnectedAsync(session.PlayerId));
        cluster.Node.SeatMoved += (playerId, tableId) =>
        {
            if (_sessions?.Find(playerId) is PlayerSession session) session.TableId = tableId;
        };
    }

    /// <summary>The tables running on this node's silo.</summary>
    public IReadOnlyCollection<TableActor> Tables => _cluster.Local.All;

    public void Register(RequestRouter router)
    {
        router.Map(EventCodes.StartAndJoin, ctx => new ValueTask(StartAndJoinAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.MakePrivateRoom, ctx => new ValueTask(MakePrivateAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.JoinPrivateTable, ctx => new ValueTask(JoinPrivateAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.RejoinTable, ctx => new ValueTask(RejoinAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.LeaveTable, ctx => new ValueTask(LeaveAsync(ctx.Session)));
        router.Map(EventCodes.TableTypeList, async ctx => ctx.Reply(await TableTypesMessageAsync()));
        foreach (var code in TableCodes)
            router.Map(code, ctx =>
            {
                Submit(ctx.Session, code, ctx.Data);
                return ValueTask.CompletedTask;
            });
    }

    public async Task<JsonNode> TableTypesMessageAsync()
    {
        var types = _services.Settings.TableTypes;
        // each kind's matchmaker counts its own tables; a type is the sum over the game variants. The login's
        // list does not wait for a silo still starting: nobody sits anywhere through it yet.
        var grains = _cluster.Grains;
        var counts = _cluster.Ready.Task.IsCompletedSuccessfully
            ? await Task.WhenAll(types.Select(type => Task.WhenAll(Variants.Select(v => Matchmakers.For(grains, v.Mode, v.HandSize, type.Id).Seated()))))
            : types.Select(_ => new int[1]).ToArray();
        var list = new TableTypeList();
        for (var i = 0; i < types.Length; i++)
        {
            var type = types[i];
            list.Lists.Add(new TableTypeRow
            {
                Id = type.Id, Name = type.Name, BootValue = type.Boot, Level = type.Level, Seated = counts[i].Sum(),
                CircleColor = type.CircleColor, TitleColor = type.TitleColor,
            });
        }
        return MessageCatalog.ServerMessage<TableTypeList>().ToNode(list)!;
    }

    /// <summary>"STAJ": a public table of a listed type ("_id") or, without one, the best stake for "bv".</summary>
    public async Task StartAndJoinAsync(IPlayerChannel channel, JsonObject data)
    {
        const string code = EventCodes.StartAndJoin;
        if (RefuseWhileStopping(channel, code)) return;
        var request = MessageCatalog.Request<StartAndJoinRequest>().Read(data);
        if (!TryReadVariant(request.GameType, request.GameCardType, out var mode, out var handSize))
        {
            Refuse(channel, code, LobbyMessages.BadGameType);
            return;
        }
        var player = await _services.Accounts.GetAsync(channel.PlayerId);
        if (player is null)
        {
            Refuse(channel, code, LobbyMessages.NoSuchTable);
            return;
        }

        TableType? type;
        var typeId = request.TableTypeId;
        if (!string.IsNullOrEmpty(typeId))
        {
            type = _services.Settings.TableTypes.FirstOrDefault(t => t.Id == typeId);
            if (type is null)
            {
                Refuse(channel, code, LobbyMessages.NoSuchTable);
                return;
            }
            if (player.Level < type.Level && !await UnlockedAsync(player.Id, TableUnlocks.KeyOf(mode == GameMode.NoKnock, type.Id), request.RewardToken))
            {
                Refuse(channel, code, LobbyMessages.LevelTooLow);
                return;
            }
        }
        else
        {
            type = QuickJoinType(player, request.BootValue);
        }
        if (type is null || player.Chips < 2 * type.Boot)
        {
            Refuse(channel, code, LobbyMessages.NotEnoughCoins);
            return;
        }

        if (!BeginJoin(channel, code, player.Id)) return;
        try
        {
            var grains = await GrainsAsync();
            var link = Link(channel);
            var current = await SeatOfAsync(player.Id);
            // asked again for the kind of table it already sits at (a retry): the same seat, not a new one
            if (current is { } c && c.TypeId == type.Id && c.Mode == mode && c.HandSize == handSize &&
                await Table(c.Id).Rejoin(player.Id, link))
                return;
            await LeaveCurrentAsync(player.Id, current);
            var matchmaker = Matchmakers.For(grains, mode, handSize, type.Id);
            // a table that refused (a bot or another joiner was quicker) is not offered to him again
            var tried = new List<string>();
            while (await matchmaker.Promise(player.Id, tried.ToArray()) is { } id)
            {
                var status = await Table(id).Join(player, link);
                if (status == JoinStatus.Seated) return;
                if (status == JoinStatus.NotEnoughChips)
                {
                    _ = matchmaker.Withdraw(player.Id);
                    Refuse(channel, code, LobbyMessages.NotEnoughCoins);
                    return;
                }
                tried.Add(id);
            }
            // a new table, opened with him seated in one call (an id already taken is drawn again)
            JoinStatus seated;
            do
            {
                var id = NewTableId();
                seated = await Table(id).OpenWith(new TableOptions(id, mode, handSize, type.Boot, type.Id, null), player, link);
            }
            while (seated == JoinStatus.Closed);
            if (seated != JoinStatus.Seated) Refuse(channel, code, LobbyMessages.NotEnoughCoins);
        }
        finally
        {
            _joining.TryRemove(player.Id, out _);
        }
    }

    /// <summary>A table type above the player's level opens once a finished video's token is redeemed for him, and stays open.</summary>
    private async ValueTask<bool> UnlockedAsync(string playerId, string key, string? token)
    {
        if (await _unlocks.HasAsync(playerId, key)) return true;
        if (string.IsNullOrEmpty(token) || _videos is null || !await _videos.RedeemAsync(playerId, token)) return false;
        await _unlocks.AddAsync(playerId, key);
        return true;
    }

    /// <summary>"MPR": opens a private table at one of the offered stakes and seats its maker.</summary>
    public async Task MakePrivateAsync(IPlayerChannel channel, JsonObject data)
    {
        const string code = EventCodes.MakePrivateRoom;
        if (RefuseWhileStopping(channel, code)) return;
        var request = MessageCatalog.Request<MakePrivateRoomRequest>().Read(data);
        var boot = request.BootValue;
        if (!_bootSlots.Any(s => s == boot))
        {
            Refuse(channel, code, LobbyMessages.BadStake);
            return;
        }
        if (!TryReadVariant(request.GameType, request.GameCardType, out var mode, out var handSize))
        {
            Refuse(channel, code, LobbyMessages.BadGameType);
            return;
        }
        var player = await _services.Accounts.GetAsync(channel.PlayerId);
        if (player is null || player.Chips < 2 * (long)boot)
        {
            Refuse(channel, code, LobbyMessages.NotEnoughCoins);
            return;
        }

        if (!BeginJoin(channel, code, player.Id)) return;
        try
        {
            var grains = await GrainsAsync();
            await LeaveCurrentAsync(player.Id, await SeatOfAsync(player.Id));
            string tableId;
            while (true)
            {
                var privateCode = PrivateCodes.New(_random, _services.Settings.PrivateCodeLength);
                tableId = NewTableId(TableOptions.PrivatePrefix);
                var codeGrain = grains.GetGrain<IPrivateCodeGrain>(privateCode);
                // the code grain hands each code to one table only, whichever node asks
                if (!await codeGrain.Claim(tableId)) continue;
                if (await Table(tableId).Open(new TableOptions(tableId, mode, handSize, (long)boot, null, privateCode))) break;
                await codeGrain.Release(tableId);
            }
            if (await Table(tableId).Join(player, Link(channel)) != JoinStatus.Seated) Refuse(channel, code, LobbyMessages.NotEnoughCoins);
        }
        finally
        {
            _joining.TryRemove(player.Id, out _);
        }
    }

    /// <summary>"joinPrivateTable": the code as typed, trimmed and in any case.</summary>
    public async Task JoinPrivateAsync(IPlayerChannel channel, JsonObject data)
    {
        const string code = EventCodes.JoinPrivateTable;
        if (RefuseWhileStopping(channel, code)) return;
        if (_codeGuesses.IsPaused(channel.PlayerId))
        {
            Refuse(channel, code, LobbyMessages.TooManyWrongCodes);
            return;
        }
        var key = PrivateCodes.Normalize(MessageCatalog.Request<JoinPrivateTableRequest>().Read(data).Code);
        var grains = await GrainsAsync();
        var tableId = key.Length == 0 ? null : await grains.GetGrain<IPrivateCodeGrain>(key).Table();
        var table = tableId is null ? null : await Table(tableId).Info();
        if (table is null)
        {
            _codeGuesses.Failed(channel.PlayerId);
            Refuse(channel, code, LobbyMessages.NoPrivateTable);
            return;
        }
        var player = await _services.Accounts.GetAsync(channel.PlayerId);
        if (player is null || player.Chips < 2 * table.Options.Boot)
        {
            Refuse(channel, code, LobbyMessages.NotEnoughCoins);
            return;
        }
        if (!BeginJoin(channel, code, player.Id)) return;
        try
        {
            var current = await SeatOfAsync(player.Id);
            if (current?.Id != table.Options.Id) await LeaveCurrentAsync(player.Id, current);
            switch (await Table(table.Options.Id).Join(player, Link(channel)))
            {
                case JoinStatus.Full: Refuse(channel, code, LobbyMessages.PrivateTableFull); break;
                case JoinStatus.Closed: Refuse(channel, code, LobbyMessages.NoPrivateTable); break;
                case JoinStatus.NotEnoughChips: Refuse(channel, code, LobbyMessages.NotEnoughCoins); break;
            }
        }
        finally
        {
            _joining.TryRemove(player.Id, out _);
        }
    }

    /// <summary>
    /// "RJT": back to the table the player still sits at. The seat is looked up by the session's own player id;
    /// the body's "_id" is not trusted, so nobody can take over another player's seat.
    /// </summary>
    public async Task RejoinAsync(IPlayerChannel channel, JsonObject data)
    {
        var tableId = MessageCatalog.Request<RejoinTableRequest>().Read(data).TableId;
        var playerId = channel.PlayerId;
        var link = Link(channel);
        if (tableId.Length > 0 && _cluster.Node.TableOf(playerId) == tableId && await Table(tableId).Rejoin(playerId, link)) return;
        var seat = await SeatOfAsync(playerId);
        if (seat is null || seat.Id != tableId || !await Table(seat.Id).Rejoin(playerId, link))
            Refuse(channel, EventCodes.RejoinTable, LobbyMessages.TableGone);
    }

    /// <summary>Opens a table to join by its id (an accepted invitation); same checks as any join.</summary>
    public async Task<string?> JoinTableByIdAsync(IPlayerChannel channel, string tableId)
    {
        if (_stopping) return LobbyMessages.ServerStopping;
        var table = await TableInfoAsync(tableId);
        if (table is null) return LobbyMessages.TableGone;
        var player = await _services.Accounts.GetAsync(channel.PlayerId);
        if (player is null || player.Chips < 2 * table.Options.Boot) return LobbyMessages.NotEnoughCoins;
        if (!_joining.TryAdd(player.Id, 0)) return LobbyMessages.JoinUnderWay;
        try
        {
            var current = await SeatOfAsync(player.Id);
            if (current?.Id != tableId) await LeaveCurrentAsync(player.Id, current);
            return await Table(tableId).Join(player, Link(channel)) switch
            {
                JoinStatus.Seated => null,
                JoinStatus.Full => LobbyMessages.PrivateTableFull,
                JoinStatus.NotEnoughChips => LobbyMessages.NotEnoughCoins,
                _ => LobbyMessages.TableGone,
            };
        }
        finally
        {
            _joining.TryRemove(player.Id, out _);
        }
    }

    /// <summary>"LT": the table answers and announces; a player at no table is simply told it left.</summary>
    public async Task LeaveAsync(IPlayerChannel channel)
    {
        var playerId = channel.PlayerId;
        // this node learns its own players' seats before they are told of them; the seat shard knows the rest
        var known = _cluster.Node.TableOf(playerId);
        if (known is not null && await Table(known).Leave(playerId, true)) return;
        var seat = await SeatOfAsync(playerId);
        if (seat is null || seat.Id == known || !await Table(seat.Id).Leave(playerId, true))
            channel.Send(EventCodes.LeaveTable, new JsonObject { ["uid"] = playerId, ["ap"] = 0 });
    }

    /// <summary>
    /// A move or chat request, on its way to the player's table. Every request is answered: refused at once when
    /// the player already has too many on their way, or when it cannot reach the table.
    /// </summary>
    public void Submit(IPlayerChannel channel, string code, JsonObject data)
    {
        var playerId = channel.PlayerId;
        if (!_requests.TryReserve(playerId))
        {
            Refuse(channel, code, TableActor.TooManyRequests);
            return;
        }
        Track(SubmitAsync(channel, playerId, code, data));
    }

    private async Task SubmitAsync(IPlayerChannel channel, string playerId, string code, JsonObject data)
    {
        try
        {
            var tableId = _cluster.Node.TableOf(playerId) ?? (await SeatOfAsync(playerId))?.Id;
            if (tableId is null) Refuse(channel, code, LobbyMessages.NotAtTable);
            else await Table(tableId).Submit(playerId, code, data.ToJsonString(), Link(channel));
        }
        catch (Exception e)
        {
            _services.Log.Throttled(_services.Throttle, LogLevel.Error, "lobby:" + code + ":" + e.GetType().Name, e, "{Code} could not reach its table", code);
            Refuse(channel, code, RouterMessages.Failed);
        }
        finally
        {
            _requests.Release(playerId);
        }
    }

    private static readonly (GameMode Mode, int HandSize)[] Variants =
        [(GameMode.Classic, 5), (GameMode.Classic, 7), (GameMode.NoKnock, 5), (GameMode.NoKnock, 7)];

    private bool BeginJoin(IPlayerChannel channel, string code, string playerId)
    {
        if (_joining.TryAdd(playerId, 0)) return true;
        Refuse(channel, code, LobbyMessages.JoinUnderWay);
        return false;
    }

    /// <summary>The highest stake at or under the asked one that the player can afford, else the lowest affordable.</summary>
    private TableType? QuickJoinType(PlayerRecord player, double asked)
    {
        var affordable = _services.Settings.TableTypes
            .Where(t => player.Chips >= 2 * t.Boot && player.Level >= t.Level).OrderBy(t => t.Boot).ToList();
        return affordable.LastOrDefault(t => t.Boot <= asked) ?? affordable.FirstOrDefault();
    }

    private static bool TryReadVariant(string gameType, string? cardTypeOrNull, out GameMode mode, out int handSize)
    {
        var cardType = cardTypeOrNull ?? "fiveCards";
        mode = gameType == "noKnock" ? GameMode.NoKnock : GameMode.Classic;
        handSize = cardType == "sevenCards" ? 7 : 5;
        return gameType is "classic" or "noKnock" && cardType is "fiveCards" or "sevenCards" or "classic";
    }

    private static void Refuse(IPlayerChannel channel, string code, string message) =>
        channel.Send(code, null, MessageStatus.Error, message);
}
