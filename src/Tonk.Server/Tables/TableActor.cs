using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Rules.Round;
using Tonk.Server.Accounts;
using Tonk.Server.Bots;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Tables;

/// <summary>
/// One table: its seats, its round and its timers. All state changes run on the table's mailbox, one at a time,
/// so joins, leaves, moves, timeouts and bot moves never race. The public methods only post work. In a silo the
/// mailbox is the table grain's turns; built on its own, the table runs an in-process queue.
/// </summary>
public sealed partial class TableActor
{
    private readonly TableServices _s;
    private readonly ITableHost _host;
    private readonly ITableMailbox _mailbox;
    private readonly PerPlayerQuota _queue;
    private readonly TableSeat?[] _seats;
    private readonly TableTimer _phase;
    private readonly TableTimer _turn;
    private readonly TableTimer _botMove;
    private readonly TableTimer _botFill;
    private readonly TableTimer _abandon;
    private string _status = TableStatus.Waiting;
    private volatile bool _closed;
    private volatile int _seated;

    public TableActor(TableOptions options, TableServices services, ITableHost host, ITableMailbox? mailbox = null)
    {
        Options = options;
        _s = services;
        _host = host;
        _mailbox = mailbox ?? new TableMailbox(services.Log);
        _queue = new PerPlayerQuota(services.Settings.QueuedRequestsPerPlayer);
        _seats = new TableSeat?[services.Settings.SeatsPerTable];
        _phase = NewTimer();
        _turn = NewTimer();
        _botMove = NewTimer();
        _botFill = NewTimer();
        _abandon = NewTimer();
        _s.Metrics.TableOpened();
    }

    public TableOptions Options { get; }
    public string Id => Options.Id;
    /// <summary>Players seated now (read outside the mailbox, so only a hint).</summary>
    public int SeatedCount => _seated;
    public bool IsClosed => _closed;
    public bool HasFreeSeat => !_closed && _seated < _seats.Length;
    public int FreeSeats => _closed ? 0 : Math.Max(0, _seats.Length - _seated);

    private GameSettings Settings => _s.Settings;
    private long Boot => Options.Boot;

    public Task<JoinStatus> JoinAsync(PlayerRecord player, IPlayerChannel channel) =>
        _mailbox.Ask(() => Task.FromResult(Join(player, channel)), JoinStatus.Closed);

    /// <summary>Gives a returning player its seat back on a new link and answers with the snapshot.</summary>
    public Task<bool> RejoinAsync(string playerId, IPlayerChannel channel) =>
        _mailbox.Ask(() => Task.FromResult(Rejoin(playerId, channel)), false);

    /// <summary>"LT": answered to the leaver (unless it is moving to another table) and announced to the others.</summary>
    public Task<bool> LeaveAsync(string playerId, bool notifyLeaver = true) =>
        _mailbox.Ask(() => LeaveCoreAsync(playerId, notifyLeaver), false);

    public void Disconnected(string playerId) => _ = _mailbox.Post(() => KeepSeat(playerId));

    /// <summary>
    /// A move or chat request of a seated player; refusals go back to <paramref name="replyTo"/>. Every request
    /// is answered: refused at once when the player already has too many waiting, or when its handling fails.
    /// </summary>
    public void Submit(string playerId, string code, JsonObject data, IPlayerChannel replyTo)
    {
        if (!_queue.TryReserve(playerId))
        {
            Refuse(replyTo, code, TooManyRequests);
            return;
        }
        var probe = _s.Probe;
        var arrived = probe is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        var posted = _mailbox.Post(async () =>
        {
            try
            {
                await HandleRequestAsync(playerId, code, data, replyTo);
                probe?.RequestHandled(code, System.Diagnostics.Stopwatch.GetElapsedTime(arrived));
            }
            catch (Exception e)
            {
                _s.Log.Throttled(_s.Throttle, LogLevel.Error, "table:" + code + ":" + e.GetType().Name, e, "Table {Table}: {Code} failed", Id, code);
                Refuse(replyTo, code, Realtime.RouterMessages.Failed);
            }
            finally
            {
                _queue.Release(playerId);
            }
        });
        if (posted) return;
        _queue.Release(playerId);
        Refuse(replyTo, code, Lobby.LobbyMessages.TableGone);
    }

    /// <summary>Seats a bot now (soak runs and tests; live tables call it from the bot fill timer).</summary>
    public Task<bool> AddBotAsync() => _mailbox.Ask(AddBotCoreAsync, false);

    public Task WhenIdleAsync() => _mailbox.WhenIdleAsync();

    /// <summary>What a player at this table would get as "GT" now (tests and diagnostics).</summary>
    public Task<JsonObject?> SnapshotForAsync(string playerId) =>
        _mailbox.Ask(() => Task.FromResult(FindSeat(playerId) is { } seat ? Snapshot(seat) : null), null);

    /// <summary>The link a seated player is reached through; only from inside the table's own work.</summary>
    internal IPlayerChannel? ChannelOf(string playerId) => FindSeat(playerId)?.Channel;

    private TableTimer NewTimer() => new(_s.Clock, _mailbox);

    private JoinStatus Join(PlayerRecord player, IPlayerChannel channel)
    {
        if (_closed) return JoinStatus.Closed;
        if (FindSeat(player.Id) is { } already)
        {
            Rejoin(already.PlayerId, channel);
            return JoinStatus.Seated;
        }
        var free = Array.IndexOf(_seats, null);
        if (free < 0) return JoinStatus.Full;
        if (player.Chips < 2 * Boot) return JoinStatus.NotEnoughChips;

        var seat = new TableSeat(free, player, channel) { Lives = Settings.Lives };
        _seats[free] = seat;
        _seated++;
        _host.PlayerSeated(player.Id, this);
        seat.Send(EventCodes.GameTable, Snapshot(seat));
        BroadcastExcept(seat, EventCodes.JoinTable, JoinedEntry(seat));
        if (!player.IsBot)
        {
            _botFill.Cancel();
            _abandon.Cancel();
        }
        ConsiderBots();
        MaybeStartCountdown();
        return JoinStatus.Seated;
    }

    private bool Rejoin(string playerId, IPlayerChannel channel)
    {
        var seat = FindSeat(playerId);
        if (seat is null || _closed) return false;
        seat.Grace?.Cancel();
        seat.Grace = null;
        seat.Channel = channel;
        _abandon.Cancel();
        seat.Send(EventCodes.GameTable, Snapshot(seat));
        MaybeStartCountdown();
        return true;
    }

    private Task KeepSeat(string playerId)
    {
        var seat = FindSeat(playerId);
        if (seat is null || seat.IsBot) return Task.CompletedTask;
        seat.Grace ??= NewTimer();
        seat.Grace.Start(TimeSpan.FromSeconds(Settings.DisconnectGraceSeconds), async () =>
        {
            if (FindSeat(playerId) is { } s && !IsPresent(s)) await LeaveCoreAsync(playerId, notifyLeaver: false);
        });
        WatchPresence();
        return Task.CompletedTask;
    }

    private async Task<bool> LeaveCoreAsync(string playerId, bool notifyLeaver)
    {
        var seat = FindSeat(playerId);
        if (seat is null) return false;

        var round = _round;
        var wasTurn = false;
        if (round is not null && !round.IsOver && seat.InRound)
        {
            wasTurn = round.CurrentSeat == seat.Number;
            round.Leave(seat.Number);
        }
        seat.InRound = false;
        seat.Grace?.Cancel();
        _seats[seat.Number] = null;
        _seated--;
        if (seat.IsBot) _s.Bots.Release(seat.PlayerId);
        _host.PlayerLeft(seat.PlayerId, this);

        var message = Tonk.Protocol.Messages.MessageCatalog.ServerMessage<Tonk.Protocol.Messages.Table.PlayerLeft>()
            .ToNode(new Tonk.Protocol.Messages.Table.PlayerLeft { UserId = seat.PlayerId, ActivePlayers = _seated });
        if (notifyLeaver) seat.Send(EventCodes.LeaveTable, message);
        Broadcast(EventCodes.LeaveTable, message);
        // A mid-round leaver forfeits its boot and gets no "WD"; without this its lobby shows the old balance.
        if (notifyLeaver && !seat.IsBot) seat.Send(EventCodes.UpdateChips, new JsonObject { [Fields.Chips] = seat.Chips });

        if (round is not null && _round == round)
        {
            if (round.IsOver) await EndRoundAsync();
            // while the deal still animates, the first turn starts on its own timer
            else if (wasTurn && _status == TableStatus.Playing) StartTurn();
        }
        if (_status == TableStatus.Countdown && CountEligible() < 2)
        {
            _phase.Cancel();
            _status = TableStatus.Waiting;
        }
        if (Deserted && NothingInPlay()) await CloseAsync();
        else
        {
            ConsiderBots();
            WatchPresence();
        }
        return true;
    }

    /// <summary>A person alone at a public table gets bots after a short wait.</summary>
    private void ConsiderBots()
    {
        if (_closed || Options.IsPrivate) return;
        var humans = HumanCount();
        var lonely = humans == 1 && _seated == 1 && _status is TableStatus.Waiting or TableStatus.Countdown;
        if (!lonely)
        {
            if (humans != 1 || _seated > 1) _botFill.Cancel();
            return;
        }
        if (_botFill.Pending) return;
        _botFill.Start(TimeSpan.FromSeconds(Settings.BotWaitSeconds), async () =>
        {
            while (!_closed && HumanCount() >= 1 && _seated < Math.Min(Settings.BotFillTo, _seats.Length))
                if (!await AddBotCoreAsync()) break;
        });
    }

    private async Task<bool> AddBotCoreAsync()
    {
        if (_closed) return false;
        var free = Array.IndexOf(_seats, null);
        if (free < 0) return false;
        var id = _s.Bots.Lease();
        var record = await _s.Accounts.EnsureBotAsync(id.Id, id.Name, id.Avatar, Settings.BotBoots * Boot);
        record = await TopUpBotAsync(record);
        if (_seats[free] is not null || _closed)
        {
            _s.Bots.Release(id.Id);
            return false;
        }
        var seat = new TableSeat(free, record, new BotChannel(record.Id)) { Lives = Settings.Lives };
        _seats[free] = seat;
        _seated++;
        _host.PlayerSeated(record.Id, this);
        BroadcastExcept(seat, EventCodes.JoinTable, JoinedEntry(seat));
        MaybeStartCountdown();
        return true;
    }

    private async Task<PlayerRecord> TopUpBotAsync(PlayerRecord bot)
    {
        var wanted = Settings.BotBoots * Boot;
        if (bot.Chips >= 3 * Boot) return bot;
        var result = await _s.Accounts.TransferAsync(bot.Id, wanted - bot.Chips, IAccountStore.House, "bot stake");
        return result.Ok ? bot with { Chips = result.Balance } : bot;
    }

    private TableSeat? FindSeat(string playerId)
    {
        foreach (var seat in _seats)
            if (seat is not null && seat.PlayerId == playerId) return seat;
        return null;
    }

    /// <summary>No person sits here any more: the table closes once no round is left to finish.</summary>
    private bool Deserted => HumanCount() == 0 && !Settings.KeepBotOnlyTables;

    /// <summary>
    /// No round is being played out: none has begun, its boots are held but nobody is left in it, or its result
    /// is already settled. A bots' round still running is finished first.
    /// </summary>
    private bool NothingInPlay()
    {
        if (_status is TableStatus.Waiting or TableStatus.Countdown or TableStatus.Declared) return true;
        if (_status != TableStatus.Dealing || _round is not null) return false;
        foreach (var seat in _seats) if (seat is { InRound: true }) return false;
        return true;
    }

    private int HumanCount()
    {
        var n = 0;
        foreach (var seat in _seats) if (seat is { IsBot: false }) n++;
        return n;
    }

    private bool Eligible(TableSeat seat) => !seat.Away && seat.Chips >= 2 * Boot;

    private int CountEligible()
    {
        var n = 0;
        foreach (var seat in _seats) if (seat is not null && Eligible(seat)) n++;
        return n;
    }

    private void Broadcast(string en, JsonNode? data)
    {
        foreach (var seat in _seats) seat?.Send(en, data);
    }

    /// <summary>Sends a record to every seat under its catalogue code.</summary>
    private void Broadcast<T>(T record) where T : class, new()
    {
        var type = Tonk.Protocol.Messages.MessageCatalog.ServerMessage<T>();
        Broadcast(type.Code, type.ToNode(record));
    }

    private void BroadcastExcept(TableSeat except, string en, JsonNode? data)
    {
        foreach (var seat in _seats)
            if (seat is not null && seat != except) seat.Send(en, data);
    }

    private void Refuse(IPlayerChannel channel, string code, string message)
    {
        channel.Send(code, null, MessageStatus.Error, message);
        _s.Log.LogDebug("Table {Table}: {Code} refused: {Message}", Id, code, message);
    }
}
