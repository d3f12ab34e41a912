using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tonk.Protocol;
using MessageCatalog = Tonk.Protocol.Messages.MessageCatalog;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Session;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Realtime;
using Tonk.Server.Tables;

namespace Tonk.Server.Lobby;

/// <summary>
/// Finds, opens and closes tables and routes every table request to the player's table. The tables themselves
/// decide everything that happens at them; the lobby only keeps the directory (who sits where, private codes).
/// </summary>
public sealed partial class LobbyService : IRequestModule, ILobbyQueries, ITableHost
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
    private readonly ConcurrentDictionary<string, TableActor> _tables = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TableActor> _byPlayer = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TableActor> _byCode = new(StringComparer.Ordinal);
    /// <summary>Players with a join under way: one at a time per player, and nobody waits on anybody else's.</summary>
    private readonly ConcurrentDictionary<string, byte> _joining = new(StringComparer.Ordinal);

    private readonly IRewardedVideoVerifier? _videos;
    private readonly TableUnlocks _unlocks;

    /// <param name="videos">Redeems the rewarded-video token that opens a table type above the player's level; without it none opens.</param>
    public LobbyService(TableServices services, IRandomSource random, ISessionRegistry? sessions, IReadOnlyList<int> bootSlots,
        IRewardedVideoVerifier? videos = null)
    {
        _services = services;
        _videos = videos;
        _unlocks = new TableUnlocks(services.Clock, videos?.Unlocks);
        _random = random;
        _sessions = sessions;
        _bootSlots = bootSlots;
        _codeGuesses = new CodeGuessLimits(services.Clock, services.Settings.PrivateCodeFailuresPerMinute,
            TimeSpan.FromSeconds(services.Settings.PrivateCodeCoolOffSeconds));
        if (sessions is not null)
            sessions.Disconnected += session =>
            {
                if (_byPlayer.TryGetValue(session.PlayerId, out var table)) table.Disconnected(session.PlayerId);
            };
    }

    public IReadOnlyCollection<TableActor> Tables => (IReadOnlyCollection<TableActor>)_tables.Values;

    public void Register(RequestRouter router)
    {
        router.Map(EventCodes.StartAndJoin, ctx => new ValueTask(StartAndJoinAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.MakePrivateRoom, ctx => new ValueTask(MakePrivateAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.JoinPrivateTable, ctx => new ValueTask(JoinPrivateAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.RejoinTable, ctx => new ValueTask(RejoinAsync(ctx.Session, ctx.Data)));
        router.Map(EventCodes.LeaveTable, ctx => new ValueTask(LeaveAsync(ctx.Session)));
        router.Map(EventCodes.TableTypeList, ctx =>
        {
            ctx.Reply(TableTypesMessage());
            return ValueTask.CompletedTask;
        });
        foreach (var code in TableCodes)
            router.Map(code, ctx =>
            {
                Submit(ctx.Session, code, ctx.Data);
                return ValueTask.CompletedTask;
            });
    }

    public JsonNode TableTypesMessage()
    {
        var list = new TableTypeList();
        foreach (var type in _services.Settings.TableTypes)
        {
            var seated = 0;
            foreach (var t in _tables.Values) if (t.Options.TypeId == type.Id) seated += t.SeatedCount;
            list.Lists.Add(new TableTypeRow
            {
                Id = type.Id, Name = type.Name, BootValue = type.Boot, Level = type.Level, Seated = seated,
                CircleColor = type.CircleColor, TitleColor = type.TitleColor,
            });
        }
        return MessageCatalog.ServerMessage<TableTypeList>().ToNode(list)!;
    }

    public string? TableOf(string playerId) => _byPlayer.TryGetValue(playerId, out var t) && !t.IsClosed ? t.Id : null;

    public TableActor? TableOfPlayer(string playerId) => _byPlayer.TryGetValue(playerId, out var t) ? t : null;

    public TableActor? TableById(string tableId) => _tables.TryGetValue(tableId, out var t) && !t.IsClosed ? t : null;

    /// <summary>Waits until every table has run all of its queued work (tests step a manual clock with this).</summary>
    public async Task WhenIdleAsync()
    {
        foreach (var table in _tables.Values.ToArray()) await table.WhenIdleAsync();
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
            // asked again for the kind of table it already sits at (a retry): the same seat, not a new one
            if (TableOfPlayer(player.Id) is { } current && current.Options.TypeId == type.Id && current.Options.Mode == mode &&
                current.Options.HandSize == handSize && await current.RejoinAsync(player.Id, channel))
                return;
            await LeaveCurrentAsync(player.Id);
            var candidates = _tables.Values
                .Where(t => t.Options.TypeId == type.Id && t.Options.Mode == mode && t.Options.HandSize == handSize && t.HasFreeSeat)
                .OrderByDescending(t => t.SeatedCount).ToList();
            foreach (var table in candidates)
            {
                var status = await table.JoinAsync(player, channel);
                if (status == JoinStatus.Seated) return;
                if (status == JoinStatus.NotEnoughChips)
                {
                    Refuse(channel, code, LobbyMessages.NotEnoughCoins);
                    return;
                }
            }
            var created = Open(new TableOptions(NewTableId(), mode, handSize, type.Boot, type.Id, null));
            if (await created.JoinAsync(player, channel) != JoinStatus.Seated) Refuse(channel, code, LobbyMessages.NotEnoughCoins);
        }
        finally
        {
            _joining.TryRemove(player.Id, out _);
        }
    }

    /// <summary>A table type above the player's level opens once a finished video's token is redeemed for him, and stays open.</summary>
    private async ValueTask<bool> UnlockedAsync(string playerId, string key, string? token)
    {
        if (_unlocks.Has(playerId, key)) return true;
        if (string.IsNullOrEmpty(token) || _videos is null || !await _videos.RedeemAsync(playerId, token)) return false;
        _unlocks.Add(playerId, key);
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
            await LeaveCurrentAsync(player.Id);
            string privateCode;
            TableActor table;
            while (true)
            {
                do privateCode = PrivateCodes.New(_random, _services.Settings.PrivateCodeLength);
                while (_byCode.ContainsKey(privateCode));
                table = new TableActor(new TableOptions(NewTableId(TableOptions.PrivatePrefix), mode, handSize, (long)boot, null, privateCode), _services, this);
                if (_byCode.TryAdd(privateCode, table)) break;
                // another maker took the same code in between: this table never opened
                await table.AbortAsync();
            }
            _tables[table.Id] = table;
            if (await table.JoinAsync(player, channel) != JoinStatus.Seated) Refuse(channel, code, LobbyMessages.NotEnoughCoins);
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
        if (!_byCode.TryGetValue(key, out var table) || table.IsClosed)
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
            if (TableOfPlayer(player.Id) != table) await LeaveCurrentAsync(player.Id);
            switch (await table.JoinAsync(player, channel))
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
        var table = TableOfPlayer(channel.PlayerId);
        if (table is null || table.Id != tableId || !await table.RejoinAsync(channel.PlayerId, channel))
            Refuse(channel, EventCodes.RejoinTable, LobbyMessages.TableGone);
    }

    /// <summary>Opens a table to join by its id (an accepted invitation); same checks as any join.</summary>
    public async Task<string?> JoinTableByIdAsync(IPlayerChannel channel, string tableId)
    {
        if (_stopping) return LobbyMessages.ServerStopping;
        if (!_tables.TryGetValue(tableId, out var table) || table.IsClosed) return LobbyMessages.TableGone;
        var player = await _services.Accounts.GetAsync(channel.PlayerId);
        if (player is null || player.Chips < 2 * table.Options.Boot) return LobbyMessages.NotEnoughCoins;
        if (!_joining.TryAdd(player.Id, 0)) return LobbyMessages.JoinUnderWay;
        try
        {
            if (TableOfPlayer(player.Id) != table) await LeaveCurrentAsync(player.Id);
            return await table.JoinAsync(player, channel) switch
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
        var table = TableOfPlayer(channel.PlayerId);
        if (table is null || !await table.LeaveAsync(channel.PlayerId))
            channel.Send(EventCodes.LeaveTable, new JsonObject { ["uid"] = channel.PlayerId, ["ap"] = 0 });
    }

    public void Submit(IPlayerChannel channel, string code, JsonObject data)
    {
        var table = TableOfPlayer(channel.PlayerId);
        if (table is null) Refuse(channel, code, LobbyMessages.NotAtTable);
        else table.Submit(channel.PlayerId, code, data, channel);
    }

    /// <summary>Opens a public table with bots only (soak runs and benchmarks).</summary>
    public TableActor OpenBotTable(GameMode mode, int handSize, TableType type) =>
        Open(new TableOptions(NewTableId(), mode, handSize, type.Boot, type.Id, null));

    void ITableHost.PlayerSeated(string playerId, TableActor table)
    {
        _byPlayer[playerId] = table;
        if (_sessions?.Find(playerId) is PlayerSession session) session.TableId = table.Id;
    }

    void ITableHost.PlayerLeft(string playerId, TableActor table)
    {
        if (((ICollection<KeyValuePair<string, TableActor>>)_byPlayer).Remove(new(playerId, table)) &&
            _sessions?.Find(playerId) is PlayerSession session && session.TableId == table.Id)
            session.TableId = null;
    }

    void ITableHost.TableClosed(TableActor table)
    {
        _tables.TryRemove(table.Id, out _);
        // only this table's own entry: a code is never taken from the table that holds it
        if (table.Options.PrivateCode is { } code) ((ICollection<KeyValuePair<string, TableActor>>)_byCode).Remove(new(code, table));
    }

    private bool BeginJoin(IPlayerChannel channel, string code, string playerId)
    {
        if (_joining.TryAdd(playerId, 0)) return true;
        Refuse(channel, code, LobbyMessages.JoinUnderWay);
        return false;
    }

    private TableActor Open(TableOptions options)
    {
        var table = new TableActor(options, _services, this);
        _tables[options.Id] = table;
        return table;
    }

    /// <summary>Moving to another table leaves the old one first (the seat there is forfeited).</summary>
    private async Task LeaveCurrentAsync(string playerId)
    {
        if (TableOfPlayer(playerId) is { } old) await old.LeaveAsync(playerId, notifyLeaver: false);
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

    private string NewTableId(string prefix = TableOptions.PublicPrefix)
    {
        string id;
        do id = prefix + PrivateCodes.New(_random, 9);
        while (_tables.ContainsKey(id));
        return id;
    }

    private static void Refuse(IPlayerChannel channel, string code, string message) =>
        channel.Send(code, null, MessageStatus.Error, message);
}
