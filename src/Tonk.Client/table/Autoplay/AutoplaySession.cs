using System.Text.Json.Nodes;
using Engine;
using Tonk.Client.Core;
using Tonk.Client.Table.Model;
using Tonk.Protocol;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Client.Table.Autoplay;

/// <summary>Choices of an unattended session.</summary>
public sealed record AutoplayOptions
{
    /// <summary>Rounds to play before leaving the table and quitting; null plays on.</summary>
    public int? Rounds { get; init; }
    public bool NoKnock { get; init; }
    public bool SevenCards { get; init; }
    /// <summary>Seconds to wait before each move, so the table's animations show.</summary>
    public float ThinkSeconds { get; init; } = 0.4f;
    /// <summary>A session that sees no round end for this long (real seconds) has stalled and fails.</summary>
    public float StallSeconds { get; init; } = 180f;
}

/// <summary>
/// Plays the local seat with a bot through the same requests a player makes (draw, spread, hit, throw,
/// knock), from the lobby's play request to leaving the table. Prints one line per finished round and,
/// after the asked number of rounds, leaves the table and asks the host to quit.
/// </summary>
public sealed class AutoplaySession : Behaviour
{
    public const int ExitOk = 0, ExitFailed = 1;

    public AutoplayOptions Options { get; private set; } = new();
    public TextWriter Output { get; private set; } = TextWriter.Null;
    private readonly TableModel _ownTable = new();

    /// <summary>
    /// The table the bot plays: the table screen's model (fed by the server's messages alone, before the bot
    /// sees them), or a model of its own when no table screen is installed.
    /// </summary>
    public TableModel Table => PlayUI.Inst?.Model ?? _ownTable;
    /// <summary>Every name seen at the table, by player id, for the round lines.</summary>
    public Dictionary<string, string> Names { get; } = new();
    /// <summary>Moves the server refused in this turn (by their text), so the bot tries something else.</summary>
    public HashSet<string> Refused { get; } = new();
    public RoundLog Log { get; } = new();
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; } = ExitOk;
    public string? Failure { get; private set; }
    public int Refusals { get; private set; }

    private bool _joinAsked;
    private double _loginAskedAt = double.NegativeInfinity;
    private double _dashboardSince = -1;
    private bool _leaving;
    private string? _awaiting;
    private int _awaitVersion;
    /// <summary>Bumped on every message that changed the table, so the bot knows its request was answered.</summary>
    private int _version;
    private double _awaitSince, _nextMoveAt, _lastProgress, _leaveAskedAt;
    private int _errors;

    private GS Gs => GS.Inst!;

    /// <summary>The one entry point: attaches the bot to a client and starts playing once logged in.</summary>
    public static AutoplaySession Attach(ClientApp app, AutoplayOptions options, TextWriter output)
    {
        var s = app.Root.AddChild("Autoplay").Add<AutoplaySession>();
        s.Options = options;
        s.Output = output;
        return s;
    }

    private Subscription? _messages;

    protected override void OnActivated()
    {
        // Every message, refusals included, after the screens took it: the table model is current by then.
        _messages ??= Gs.Router.OnEveryMessage(this, OnMessage);
        Game.Error += OnGameError;
        _lastProgress = Clock.UnscaledTime;
    }

    protected override void OnDeactivated()
    {
        _messages?.Dispose();
        _messages = null;
        Game.Error -= OnGameError;
    }

    private void OnGameError(Behaviour? where, Exception e) => Fail("game error: " + e.Message);

    private void Fail(string why)
    {
        if (Finished) return;
        Failure = why;
        ExitCode = ExitFailed;
        Output.WriteLine("autoplay failed: " + why);
        Finish();
    }

    private void Finish()
    {
        Finished = true;
        Services.Quit();
    }

    private void OnMessage(ServerMessage m)
    {
        if (Finished) return;
        var en = m.Code;
        var gs = Gs;
        if (m.IsRefusal)
        {
            Refusals++;
            Services.Log.Info($"autoplay: \"{en}\" refused: {m.Message}");
            if (en == EventCodes.StartAndJoin) Fail("could not join a table: " + m.Message);
            if (_awaiting is not null && en == _awaiting.Split(' ')[0])
            {
                Refused.Add(_awaiting);
                _awaiting = null;
            }
            return;
        }
        if (PlayUI.Inst is null) TableFeed.Apply(_ownTable, m.Body, gs.myProfile._id);
        if (TableFeed.Concerns(en)) _version++;
        if (m.Body is TurnStarted) Refused.Clear();
        foreach (var seat in Table.Seats) Names[seat.Id] = seat.Name;
        if (m.Body is PlayerLeft left && left.UserId == gs.myProfile._id)
        {
            if (_leaving) Finish();
            else _joinAsked = false; // put out of the table (lives gone): sit down again
        }
        var round = Log.Apply(m.Body, gs.myProfile._id, Names, gs.myProfile.userchips);
        if (round is null) return;
        _lastProgress = Clock.UnscaledTime;
        Output.WriteLine(round.ToString());
        if (gs.DispatchFaults > 0) Fail($"{gs.DispatchFaults} server message(s) could not be handled");
        if (Options.Rounds is int n && Log.Rounds.Count >= n && !_leaving)
        {
            _leaving = true;
            _leaveAskedAt = Clock.UnscaledTime;
            gs.Send(new LeaveTableRequest());
        }
    }

    protected override void OnFrame()
    {
        if (Finished) return;
        var gs = Gs;
        double now = Clock.UnscaledTime;
        if (gs.DispatchFaults > _errors) { _errors = gs.DispatchFaults; Fail("a server message could not be handled"); return; }
        if (_leaving)
        {
            // The leave is confirmed by "LT"; a server that never answers still lets the run end.
            if (now - _leaveAskedAt > 15) Finish();
            return;
        }
        if (now - _lastProgress > Options.StallSeconds) { Fail("no round finished for " + Options.StallSeconds + " s"); return; }
        if (SocketHandler.Inst is not { IsReady: true }) return;

        // A first start lands on the login screen: play as a guest.
        if (gs.currentState == UIState.Login && Core.Login.LoginUI.Inst is { } login && now - _loginAskedAt > 10)
        {
            _loginAskedAt = now;
            login.OnUIBtnClick("guest");
            return;
        }
        // A login that names a running table re-joins it by itself; give that answer a moment first.
        _dashboardSince = gs.currentState == UIState.Dashboard ? (_dashboardSince < 0 ? now : _dashboardSince) : -1;
        if (!_joinAsked && _dashboardSince >= 0 && now - _dashboardSince > 1.5)
        {
            _joinAsked = true;
            gs._gameMode = Options.NoKnock ? GameMODE.NoKnock : GameMODE.Classic;
            gs._gameCardMode = Options.SevenCards ? GameCardMODE.SevenCards : GameCardMODE.FiveCards;
            gs.Send(new StartAndJoinRequest
            {
                BootValue = gs.boot_amount,
                GameType = Options.NoKnock ? "noKnock" : "classic",
                GameCardType = Options.SevenCards ? "sevenCards" : "fiveCards",
            });
            return;
        }

        if (_awaiting is not null)
        {
            // Answered when the bot's own view changed; a lost answer is given up after a while.
            if (_version == _awaitVersion && now - _awaitSince < 5) return;
            _awaiting = null;
            _nextMoveAt = now + Options.ThinkSeconds;
        }
        if (!Table.IsLocalTurn) { _nextMoveAt = Math.Max(_nextMoveAt, now + Options.ThinkSeconds); return; }
        if (now < _nextMoveAt) return;
        var move = AutoplayBot.Decide(Table, Refused);
        if (move is null) return;
        _awaiting = move.ToString();
        _awaitVersion = _version;
        _awaitSince = now;
        Services.Log.Info("autoplay: " + move);
        gs.SocketHandler_OnSocketEmit(move.Code, move.Body);
    }
}
