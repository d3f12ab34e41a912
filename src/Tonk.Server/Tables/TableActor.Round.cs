/*
 * Runs a table's rounds: countdown, boots, deal, turns, payout, and back to waiting. Timers carry
 * control from MaybeStartCountdown to CollectBootsAsync, DealAsync and StartTurn; EndRoundAsync
 * and DeclareAsync then finish the round, and AfterRound prepares the next. Player requests and
 * bot moves both go through ApplyMoveAsync, while an expired turn is played by TurnExpiredAsync.
 * The chips at stake sit in the ledger account named by _pot, and _potHeld mirrors the amount. No
 * lock guards these fields, so the steps rely on running one at a time on the table's mailbox.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Table;
using MessageCatalog = Tonk.Protocol.Messages.MessageCatalog;
using Tonk.Rules.Bots;
using Tonk.Rules.Cards;
using Tonk.Rules.Round;
using Tonk.Server.Accounts;
using Tonk.Server.Realtime;

namespace Tonk.Server.Tables;

public sealed partial class TableActor
{
    /// <summary>
    /// Set by the deal and cleared once the round is declared or called off. Code that awaits
    /// compares it with its own copy to notice that the round has gone.
    /// </summary>
    private TonkRound? _round;
    /// <summary>Who was dealt each seat of the running round (a leaver still owes or is owed).</summary>
    private readonly Dictionary<int, string> _roundPlayers = new();
    /// <summary>
    /// Volatile because RoundNumber reads it directly, without going through the mailbox. It rises
    /// before the boots are taken, so a start that fails for lack of payers uses up a number too.
    /// </summary>
    private volatile int _roundNumber;

    /// <summary>Rounds started so far (each has its own pot account "pot:&lt;table&gt;:&lt;n&gt;").</summary>
    public int RoundNumber => _roundNumber;
    private string _pot = "";
    /// <summary>
    /// Raised by each boot and penalty that was really paid, lowered by refunds and zeroed by the
    /// win. While it is above zero, RoundOpen stays true and a drain keeps waiting.
    /// </summary>
    private long _potHeld;
    /// <summary>
    /// At -1 the first deal starts with the first dealt seat.
    /// </summary>
    private int _lastFirstSeat = -1;
    /// <summary>
    /// True from the announcement of the ending until the next deal, so that a second call to
    /// EndRoundAsync does not announce the ending again.
    /// </summary>
    private bool _ending;

    public const string NotAtTable = "You are not at this table.";
    public const string NoRound = "Wait for the round to start.";
    public const string NotACard = "That is not a card.";
    public const string BadChat = "That message is not available.";
    public const string ChatTooFast = "Please wait a moment before sending another message.";
    public const string NewAccountPrivateLimit =
        "New accounts can lose at most {0:N0} chips at private tables on their first day. Play at a public table meanwhile.";
    public const string TooManyRequests = "Too many moves at once. Please wait for the table to catch up.";

    private void MaybeStartCountdown()
    {
        // Any status but Waiting means a countdown, a round or its result is still running, so
        // extra calls have no effect.
        if (_closed || _draining || _status != TableStatus.Waiting || CountEligible() < 2) return;
        _status = TableStatus.Countdown;
        Broadcast(new RoundTimerStarted());
        _phase.Start(TimeSpan.FromSeconds(Settings.CountdownSeconds), CollectBootsAsync);
    }

    private async Task CollectBootsAsync()
    {
        var paid = new List<TableSeat>();
        // Checked again because players may have left, or a drain begun, since the countdown
        // started.
        if (CountEligible() >= 2 && !_draining)
        {
            _roundNumber++;
            _pot = $"pot:{Id}:{_roundNumber}";
            _potHeld = 0;
            foreach (var seat in _seats)
            {
                if (seat is null || !Eligible(seat) || !await MayStakeAsync(seat)) continue;
                // A negative amount takes chips from the player into the pot; refunds and wins use
                // a positive one. A seat whose transfer fails just sits this round out.
                var result = await _s.Accounts.TransferAsync(seat.PlayerId, -Boot, _pot, "boot");
                if (!result.Ok) continue;
                seat.Chips = result.Balance;
                seat.InRound = true;
                // Added only after the transfer succeeded, so the figure matches what was paid.
                _potHeld += Boot;
                paid.Add(seat);
            }
        }
        if (paid.Count < 2)
        {
            // One payer cannot play alone. With a boot of 100, _potHeld goes from 100 back to 0
            // here, before RoundSettled releases a waiting drain.
            foreach (var seat in paid) await RefundAsync(seat.PlayerId, seat, Boot);
            _status = TableStatus.Waiting;
            RoundSettled();
            return;
        }
        _status = TableStatus.Dealing;
        Broadcast(new CollectBootValue { Seats = paid.Select(seat => seat.Number).ToList() });
        _phase.Start(TimeSpan.FromSeconds(Settings.DealDelaySeconds), DealAsync);
    }

    /// <summary>A first-day account stops paying into private pots once it could lose more than its allowance.</summary>
    private async Task<bool> MayStakeAsync(TableSeat seat)
    {
        // Public tables and bots have no such limit.
        if (!Options.IsPrivate || seat.IsBot) return true;
        var lost = await _s.Accounts.FirstDayPrivateLossAsync(seat.PlayerId);
        // Twice the boot covers the boot and one penalty, the most a single round can cost. With a
        // cap of 5000 and a boot of 500, a loss of 4000 so far still passes and 4001 does not. A
        // null loss means the cap does not apply.
        if (lost is null || lost.Value + 2 * Boot <= Settings.FirstDayPrivateLossCap) return true;
        seat.Channel.Send(EventCodes.CollectBootValue, null, MessageStatus.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            NewAccountPrivateLimit, Settings.FirstDayPrivateLossCap));
        return false;
    }

    private async Task DealAsync()
    {
        var dealt = new List<TableSeat>();
        foreach (var seat in _seats) if (seat is { InRound: true }) dealt.Add(seat);
        if (dealt.Count < 2)
        {
            // everyone else left between the boot and the deal: the one still here takes the boots back
            foreach (var seat in dealt)
            {
                seat.InRound = false;
                // The whole pot rather than one boot, because the boots of those who left are in
                // it too.
                await RefundAsync(seat.PlayerId, seat, _potHeld);
            }
            _status = TableStatus.Waiting;
            RoundSettled();
            if (Deserted) await CloseAsync();
            else AfterRound();
            return;
        }

        var seatNumbers = dealt.Select(s => s.Number).ToArray();
        // The start moves round the table: the next dealt seat after the last starter, or the
        // first one when there is none. With seats 0, 2 and 3 and a last start at 2, seat 3
        // begins, and after it seat 0.
        var first = seatNumbers.FirstOrDefault(n => n > _lastFirstSeat, seatNumbers[0]);
        _lastFirstSeat = first;
        _round = new TonkRound(Options.Mode, Options.HandSize, seatNumbers, _s.Decks.NextDeck(Id), first);
        _ending = false;
        _roundPlayers.Clear();
        foreach (var seat in dealt) _roundPlayers[seat.Number] = seat.PlayerId;

        // Each viewer gets a message of his own, since the flag given to CardJson.Hand is true
        // only for his own cards. Seated people who were not dealt in get one as well.
        foreach (var viewer in _seats)
        {
            if (viewer is null) continue;
            var hands = new JsonArray();
            foreach (var seat in dealt)
                hands.Add(new JsonObject
                {
                    [Fields.Seat] = seat.Number,
                    [Fields.Cards] = CardJson.Hand(_round.Player(seat.Number)!.Hand, seat == viewer),
                });
            viewer.Send(EventCodes.ShowDealCards, new JsonObject { ["s"] = hands });
        }

        // Leaves time to show the deal before the first turn. At 0.1 seconds a card, 5 cards, 3
        // seats and a reveal of 1 second, that is 2.5 seconds.
        var dealSeconds = Settings.DealSecondsPerCard * Options.HandSize * dealt.Count + Settings.RevealSeconds;
        _phase.Start(TimeSpan.FromSeconds(dealSeconds), () =>
        {
            // The round can be over before any turn, for example through a Tonk on the deal; it
            // then goes straight to the ending.
            if (_round.IsOver) return EndRoundAsync();
            StartTurn();
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Opens the turn of whichever seat the round names as current. Called after the deal and each
    /// time a turn passes.
    /// </summary>
    private void StartTurn()
    {
        var round = _round;
        if (round is null || round.IsOver) return;
        _status = TableStatus.Playing;
        var player = round.Player(round.CurrentSeat)!;
        Broadcast(new TurnStarted { NextTurn = player.Seat, ActivePlayers = round.ActiveCount, KnockCount = player.KnockCount });
        // The timer runs past TurnSeconds by the grace. Snapshot hands the same grace to
        // SecondsLeft, so change both together.
        _turn.Start(TimeSpan.FromSeconds(Settings.TurnSeconds + Settings.TurnGraceSeconds), TurnExpiredAsync);
        // A bot move still pending when a person's turn starts belongs to an earlier turn, so it
        // is dropped.
        if (_seats[player.Seat] is { IsBot: true }) ScheduleBot();
        else _botMove.Cancel();
    }

    /// <summary>
    /// Plays the turn for a seat that let its time run out, and takes one of its lives.
    /// </summary>
    private async Task TurnExpiredAsync()
    {
        var round = _round;
        if (round is null || round.IsOver) return;
        var seatNumber = round.CurrentSeat;
        var result = round.TimeOut(seatNumber);
        if (!result.Ok) return;
        // The card is empty when the time-out threw none.
        Broadcast(new TurnTimedOut { Seat = seatNumber, CardThrown = result.Card.IsDefault ? "" : result.Card.Code });
        // The life is taken before the test, so a seat with one life left goes at this time-out.
        if (_seats[seatNumber] is { } seat && --seat.Lives <= 0)
        {
            // out of lives: off the table; leaving may itself end the round
            await LeaveCoreAsync(seat.PlayerId, notifyLeaver: true);
            // A different or missing round means that leaving has already settled or closed
            // things, and nothing here may touch the new state.
            if (_round != round) return;
        }
        if (round.IsOver) await EndRoundAsync();
        else if (_round == round) StartTurn();
    }

    /// <summary>
    /// Entry point for what a player sends during play. It checks the seat, then the round, then
    /// the body, and leaves the rules of the game to ApplyMoveAsync.
    /// </summary>
    private async Task HandleRequestAsync(string playerId, string code, JsonObject data, IPlayerChannel replyTo)
    {
        var seat = FindSeat(playerId);
        if (seat is null)
        {
            // Without a seat there is no seat channel, so this refusal goes to the channel the
            // request came with.
            Refuse(replyTo, code, NotAtTable);
            return;
        }
        // Handled before the round checks, so people can chat between rounds too.
        if (code == EventCodes.ChatOrEmoji)
        {
            await ChatAsync(seat, data);
            return;
        }
        if (_round is null || _round.IsOver)
        {
            // A finished round stays in _round while its ending is shown, hence two different
            // answers.
            Refuse(seat.Channel, code, _round is null ? NoRound : MoveErrors.RoundOver);
            return;
        }
        if (!TryReadMove(code, data, out var move))
        {
            Refuse(seat.Channel, code, NotACard);
            return;
        }
        await ApplyMoveAsync(seat, move);
    }

    /// <summary>
    /// Turns a request into a Move without looking at the table. False covers an unreadable card,
    /// an impossible seat, an empty meld and an unknown code, and the caller answers all of them
    /// with NotACard.
    /// </summary>
    private static bool TryReadMove(string code, JsonObject data, out Move move)
    {
        move = default;
        switch (code)
        {
            case EventCodes.PickPileCard: move = Move.DrawStock(); return true;
            case EventCodes.PickThrownCard: move = Move.DrawDiscard(); return true;
            case EventCodes.Knock: move = Move.Knock(); return true;
            case EventCodes.ThrowCard:
                if (!Card.TryParse(MessageCatalog.Request<ThrowCardRequest>().Read(data).Card, out var thrown)) return false;
                move = Move.Throw(thrown.Value);
                return true;
            case EventCodes.Hit:
                var hitRequest = MessageCatalog.Request<HitRequest>().Read(data);
                if (!Card.TryParse(hitRequest.Card, out var hit)) return false;
                var owner = hitRequest.HitIndex;
                // The index may carry a fraction, so 2.5 is refused here rather than cut to 2 by
                // the cast. The range is only a rough bound; whether the hit is allowed is for the
                // round to say.
                if (owner != Math.Floor(owner) || owner is < 0 or > 16) return false;
                move = Move.Hit(hit.Value, (int)owner);
                return true;
            case EventCodes.Spread:
                var codes = MessageCatalog.Request<SpreadRequest>().Read(data).Meld;
                if (codes.Count == 0) return false;
                var meld = new Card[codes.Count];
                for (var i = 0; i < meld.Length; i++)
                {
                    // One unreadable card refuses the whole meld.
                    if (!Card.TryParse(codes[i], out var c)) return false;
                    meld[i] = c.Value;
                }
                move = Move.Spread(meld);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The reverse of TryReadMove, so a refusal carries the code the client sent. Throw is the
    /// default case.
    /// </summary>
    private static string CodeOf(MoveKind kind) => kind switch
    {
        MoveKind.DrawStock => EventCodes.PickPileCard,
        MoveKind.DrawDiscard => EventCodes.PickThrownCard,
        MoveKind.Spread => EventCodes.Spread,
        MoveKind.Hit => EventCodes.Hit,
        MoveKind.Knock => EventCodes.Knock,
        _ => EventCodes.ThrowCard,
    };

    /// <summary>The one road of every move, a person's or a bot's: check, apply, announce.</summary>
    private async Task<bool> ApplyMoveAsync(TableSeat seat, Move move)
    {
        // Callers must have checked that a round is running; both the request path and the bot
        // timer do.
        var round = _round!;
        var code = CodeOf(move.Kind);
        var result = round.Apply(seat.Number, move);
        if (!result.Ok)
        {
            Refuse(seat.Channel, code, result.Error!);
            return false;
        }

        switch (move.Kind)
        {
            case MoveKind.DrawStock:
                // only the drawer sees the stock card
                foreach (var viewer in _seats)
                    viewer?.Channel.Send(new DrewFromDeck { Seat = seat.Number, Card = viewer == seat ? result.Card.Code : CardCode.Masked });
                break;
            case MoveKind.DrawDiscard:
                Broadcast(new DrewFromPile { Seat = seat.Number, Card = result.Card.Code });
                break;
            case MoveKind.Spread:
                // Sorted on a copy, so the move keeps its own order. By rank, then suit: 7, 5, 6
                // is announced as 5, 6, 7.
                var meld = (Card[])move.Meld!.Clone();
                Array.Sort(meld, static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Suit.CompareTo(b.Suit));
                Broadcast(new MeldSpread { Seat = seat.Number, Meld = meld.Select(c => c.Code).ToList() });
                break;
            case MoveKind.Hit:
                Broadcast(new CardHit { Seat = seat.Number, HitIndex = move.TargetSeat, Card = move.Card.Code });
                break;
            case MoveKind.Knock:
                Broadcast(new Knocked { Seat = seat.Number });
                break;
            case MoveKind.Throw:
                // Read after Apply, so this is the knock count as the throw left it.
                Broadcast(new CardThrown { Seat = seat.Number, Card = move.Card.Code, KnockCount = round.Player(seat.Number)!.KnockCount });
                break;
        }

        // The end is tested first, so a finished round never opens another turn. When the turn has
        // not passed, a bot is scheduled for its next move, while a person plays on under the turn
        // timer already running.
        if (round.IsOver) await EndRoundAsync();
        else if (result.TurnPassed) StartTurn();
        else if (seat.IsBot) ScheduleBot();
        return true;
    }

    /// <summary>
    /// Makes one move per firing; ApplyMoveAsync schedules the next until the turn passes.
    /// </summary>
    private void ScheduleBot() =>
        _botMove.Start(TimeSpan.FromSeconds(Settings.BotThinkSeconds), async () =>
        {
            // Read when the timer fires, not when it was set, because the round may have moved on
            // while the bot was thinking.
            var round = _round;
            if (round is null || round.IsOver || _seats[round.CurrentSeat] is not { IsBot: true } bot) return;
            var move = BotStrategy.Decide(new SeatView(round, bot.Number));
            if (!await ApplyMoveAsync(bot, move))
                _s.Log.LogWarning("Table {Table}: bot {Bot} move {Move} was refused; its turn will time out", Id, bot.PlayerId, move.Kind);
        });

    /// <summary>Announces how the round ended, then declares the winner once the client's label has shown.</summary>
    private Task EndRoundAsync()
    {
        var round = _round;
        if (round?.Outcome is not { } outcome) return Task.CompletedTask;
        if (_ending)
        {
            // the last person left while the ending showed: nobody is watching, so the round is settled now
            if (!Deserted) return Task.CompletedTask;
            _phase.Cancel();
            return DeclareAsync(round, outcome);
        }
        _ending = true;
        // Both timers stop before the pause below, so neither can act on a finished round.
        _turn.Cancel();
        _botMove.Cancel();
        switch (outcome.Kind)
        {
            case EndKind.Tonk: Broadcast(new TonkMade { Seat = outcome.EventSeat }); break;
            case EndKind.TonkOut: Broadcast(new TonkOut { Seat = outcome.EventSeat }); break;
            case EndKind.AutoWin: Broadcast(new AutoWin { Seat = outcome.EventSeat }); break;
            // a knock was announced by its own move; a void round has no single seat to name
        }
        if (Deserted) return DeclareAsync(round, outcome);
        _phase.Start(TimeSpan.FromSeconds(Settings.EndEventSeconds), () => DeclareAsync(round, outcome));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Settles the round in a fixed order: penalties go into the pot, the pot goes out, the result
    /// is announced, and only then come statistics and rewards. With three boots of 100 and one
    /// penalty of 100, the winner takes 400.
    /// </summary>
    private async Task DeclareAsync(TonkRound round, RoundOutcome outcome)
    {
        var payments = Settlement.Compute(outcome, round.DealtSeats, Boot);
        var penalised = new HashSet<int>();
        foreach (var pay in payments)
        {
            if (pay.Penalty <= 0) continue;
            var id = _roundPlayers[pay.Seat];
            var result = await _s.Accounts.TransferAsync(id, -pay.Penalty, _pot, "penalty");
            // A penalty that cannot be paid is skipped: it neither swells the pot nor shows in the
            // result.
            if (!result.Ok) continue;
            _potHeld += pay.Penalty;
            penalised.Add(pay.Seat);
            if (FindSeat(id) is { } seat) seat.Chips = result.Balance;
        }

        long winnerTakes = 0;
        // Keeps the winner's new balance for the result screen in case he has left his seat.
        // Others who left show no chips.
        var balances = new Dictionary<int, long>();
        if (outcome.Kind == EndKind.Void)
        {
            foreach (var pay in payments) await RefundAsync(_roundPlayers[pay.Seat], FindSeat(_roundPlayers[pay.Seat]), pay.FromPot);
        }
        else if (_potHeld > 0)
        {
            var id = _roundPlayers[outcome.Winner];
            // Pays out what was really collected, not what the settlement expected.
            winnerTakes = _potHeld;
            var result = await _s.Accounts.TransferAsync(id, winnerTakes, _pot, "win");
            if (result.Ok)
            {
                _potHeld = 0;
                if (FindSeat(id) is { } seat) seat.Chips = result.Balance;
                balances[outcome.Winner] = result.Balance;
            }
        }

        var entries = new List<ResultEntry>();
        foreach (var seatNumber in round.DealtSeats)
        {
            var id = _roundPlayers[seatNumber];
            var seat = FindSeat(id);
            entries.Add(new ResultEntry
            {
                Id = id,
                Seat = seatNumber,
                Cards = round.Player(seatNumber)!.Hand.Select(c => c.Code).ToList(),
                Chips = seat is not null ? seat.Chips : balances.TryGetValue(seatNumber, out var b) ? b : null,
                IsWinner = seatNumber == outcome.Winner,
                Penalty = penalised.Contains(seatNumber) ? Boot.ToString(System.Globalization.CultureInfo.InvariantCulture) : null,
            });
        }
        // two Tonks on the deal: nobody won, every boot went back, and the result screen must not show a loss
        Broadcast(new WinnerDeclared { PotValue = winnerTakes, Players = entries, IsVoid = outcome.Kind == EndKind.Void });
        // Declared holds off MaybeStartCountdown until the timer at the end sets Waiting again.
        _status = TableStatus.Declared;
        _round = null;
        RoundSettled();
        _s.Metrics.RoundFinished();

        foreach (var seatNumber in round.DealtSeats)
        {
            var id = _roundPlayers[seatNumber];
            var seat = FindSeat(id);
            // Bots and people who have left get no statistics, quest progress or level points.
            if (seat is null || seat.IsBot) continue;
            var won = seatNumber == outcome.Winner;
            await _s.Accounts.RecordHandAsync(id, new HandStats(won, won && outcome.Kind == EndKind.Tonk,
                outcome.Kind == EndKind.Knock && outcome.EventSeat == seatNumber));
            if (_s.Rounds is { } rounds)
            {
                var spreads = round.Spreads.Count(sp => sp.OwnerSeat == seatNumber);
                var result = new RoundResult(id, won, won && outcome.Kind == EndKind.Tonk, spreads, won ? winnerTakes : 0);
                // Null leaves the balance as it was.
                if (await rounds.RoundPlayedAsync(result) is { } balance) seat.Chips = balance;
            }
            // Each hand earns points and a win adds more: at 10 a hand and 20 a win, the winner
            // gets 30 and the others 10.
            var level = await _s.Accounts.AddLevelProgressAsync(id, Settings.LevelPointsPerHand + (won ? Settings.LevelPointsPerWin : 0));
            if (level.LevelsGained > 0)
            {
                seat.Chips = level.Chips;
                seat.Send(EventCodes.LevelUp, new JsonObject
                {
                    [Fields.Bonus] = level.Bonus,
                    [Fields.Level] = level.Level,
                    [Fields.LevelProgress] = level.LevelProgress,
                    [Fields.LevelTarget] = level.LevelTarget,
                });
            }
            // Stored before the loop below, which sends these level figures to the player.
            seat.Record = seat.Record with { Level = level.Level, LevelProgress = level.LevelProgress, LevelTarget = level.LevelTarget };
        }
        foreach (var seat in _seats)
        {
            if (seat is null) continue;
            seat.InRound = false;
            // The level progress rides along, so the player's level bar moves with every hand, not only on a level-up.
            if (!seat.IsBot)
                seat.Send(EventCodes.UpdateChips, new JsonObject
                {
                    [Fields.Chips] = seat.Chips,
                    [Fields.Level] = seat.Record.Level,
                    [Fields.LevelProgress] = seat.Record.LevelProgress,
                    [Fields.LevelTarget] = seat.Record.LevelTarget,
                });
        }
        // A bot must be able to cover a boot and a penalty: with a boot of 100, one holding 199 is
        // topped up and one holding 200 is not.
        foreach (var seat in _seats)
            if (seat is { IsBot: true } bot && bot.Chips < 2 * Boot)
                bot.Chips = (await TopUpBotAsync(bot.Record with { Chips = bot.Chips })).Chips;

        if (Deserted)
        {
            await CloseAsync();
            return;
        }
        _phase.Start(TimeSpan.FromSeconds(Settings.NextRoundSeconds), async () =>
        {
            _status = TableStatus.Waiting;
            // Asked again, since the last person may have left during the pause.
            if (Deserted) await CloseAsync();
            else AfterRound();
        });
    }

    private void AfterRound()
    {
        // a person who can no longer cover a boot and a penalty is told, rather than left waiting for a deal
        foreach (var seat in _seats)
            if (seat is { IsBot: false } person && person.Chips < 2 * Boot)
                person.Channel.Send(EventCodes.StartAndJoin, null, MessageStatus.Error, Lobby.LobbyMessages.NotEnoughCoins);
        ConsiderBots();
        MaybeStartCountdown();
    }

    /// <summary>
    /// Pays chips back out of the pot. A null seat means the player has left; he still gets his
    /// chips, and only the seat's figure is skipped.
    /// </summary>
    private async Task RefundAsync(string playerId, TableSeat? seat, long amount)
    {
        if (amount <= 0) return;
        var result = await _s.Accounts.TransferAsync(playerId, amount, _pot, "refund");
        if (!result.Ok) return;
        // Lowered only once the transfer went through, so chips that did not move stay counted.
        _potHeld -= amount;
        if (seat is not null) seat.Chips = result.Balance;
    }

    /// <summary>
    /// Relays a canned message or emoji. A refused one (unknown entry, too soon) is dropped without an answer:
    /// the sender's screen has nothing useful to show for it. Players who blocked the sender do not see it.
    /// </summary>
    private async Task ChatAsync(TableSeat seat, JsonObject data)
    {
        var type = JsonRead.Text(data, Fields.Type);
        var index = JsonRead.Whole(data, "index");
        // An unknown type has a count of 0, so every index fails the test below.
        var count = type switch { "chat" => _s.ChatMessageCount, "emoji" => Settings.EmojiCount, _ => 0 };
        if (index is null || index < 0 || index >= count)
        {
            _s.Log.LogDebug("Chat from {Player} dropped: {Reason}", seat.PlayerId, BadChat);
            return;
        }
        var now = _s.Clock.UtcNow;
        if (now - seat.LastChat < TimeSpan.FromSeconds(Settings.ChatIntervalSeconds))
        {
            _s.Log.LogDebug("Chat from {Player} dropped: {Reason}", seat.PlayerId, ChatTooFast);
            return;
        }
        // Set only for a message that is relayed, so refused attempts do not lengthen the wait.
        seat.LastChat = now;
        var relayed = new JsonObject { [Fields.Type] = type, ["index"] = (int)index, [Fields.Seat] = seat.Number };
        // Loops over a copy, because seats may change while a mute lookup is awaited. The sender
        // sees his own message, and bots are not asked about mutes.
        foreach (var other in _seats.ToArray())
            if (other is not null && (other == seat || other.IsBot || _s.ChatFilter is not { } filter || !await filter.MutesAsync(other.PlayerId, seat.PlayerId)))
                other.Send(EventCodes.ChatOrEmoji, relayed);
    }
}
