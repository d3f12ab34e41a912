using System.Globalization;
using System.Text.Json.Nodes;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Session;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Client.Core;

public sealed partial class GS
{
    /// <summary>Hands each server message to the code subscribed to its record (the second stage of dispatch).</summary>
    public MessageRouter Router { get; }

    /// <summary>Dispatches one server message given as a JSON tree (see <see cref="Dispatch"/>).</summary>
    public void SocketHandler_OnSocketResponse(JsonNode? obj)
    {
        if (!ServerMessage.TryRead(obj, out var message, out var error))
        {
            Log.Warning("server message dropped: " + error);
            return;
        }
        Dispatch(message);
    }

    /// <summary>
    /// The first stage of every server message, in this order: a refusal (status absent or "error")
    /// is noted, both loaders are hidden and the table's hint is cleared; a refusal then becomes the
    /// alert and goes only to the request waiting for it; otherwise GS updates its own fields and the
    /// router hands the record to its subscribers. Never throws: a fault is logged and counted.
    /// </summary>
    public void Dispatch(ServerMessage message)
    {
        // Codes read as raw JSON must not reach their readers with a repeated key (the tree would throw).
        if (ReadsRawData(message) && !JsonRead.IsWellFormed(message.Data))
        {
            Log.Warning("server message dropped: it repeats a key");
            return;
        }
        try
        {
            bool refusal = message.IsRefusal;
            Hooks.HidePreloader?.Invoke();
            Hooks.HidePlayPreloader?.Invoke();
            Hooks.ClearHint?.Invoke();
            if (refusal)
            {
                if (!Router.TakesQuietly(message)) Hooks.ShowAlert?.Invoke("ALERT", message.Message);
                Router.Deliver(message);
                return;
            }
            OwnFields(message);
            Router.Deliver(message);
            // The login answer's achievements come last, after the screens took the answer.
            if (message.Body is LoginAnswer { Achievements: { } achievements }) _achievementsList.AddRange(achievements);
        }
        catch (Exception e)
        {
            NoteFault(message.Code, e);
        }
    }

    private void NoteFault(string code, Exception e)
    {
        DispatchFaults++;
        Log.Error($"server message \"{Shorten(code)}\" could not be handled: {e.GetType().Name}: {e.Message}");
    }

    private bool ReadsRawData(ServerMessage m) => m.Body is null || RawFieldCodes.Contains(m.Code) || Router.HandlesCode(m.Code);

    /// <summary>What GS itself keeps of each message, before any screen sees it.</summary>
    private void OwnFields(ServerMessage m)
    {
        switch (m.Body)
        {
            case LoginAnswer login: LoginAnswer(login); break;
            case TableSnapshot snapshot: TableSnapshot(snapshot); break;
            case RoundTimerStarted: tableStatus = "RoundTimerStarted"; break;
            case CollectBootValue: tableStatus = "CollectBootValue"; _lastSeatsMessage = m; break;
            case DealCards: tableStatus = "StartDealingCard"; _lastSeatsMessage = m; break;
            case TurnStarted: tableStatus = "RoundStarted"; break;
            case WinnerDeclared: tableStatus = "winnerDeclare"; break;
            case TableTypeList list: _tableList = list.Lists.Select(r => new GameTableList(r)).ToList(); break;
            case ChipsUpdate chips:
                myProfile.userchips = chips.Chips;
                if (chips is { Level: { } lvc, LevelProgress: { } ulp, LevelTarget: { } tlp }) myProfile.LevelInfo = new UserLevel(lvc, ulp, tlp);
                break;
            case LevelUp level:
                levelUPChip = level.Bonus;
                myProfile.LevelInfo = new UserLevel(level);
                break;
            case MaintenanceUpdate update:
                _config.updateMMConfig(update);
                if (_config.MMSFLAG) startMaintananceTimer(); else stopMaintananceTimer();
                break;
            default:
                if (RawFieldCodes.Contains(m.Code)) RawOwnFields(m.Code, m.Data);
                break;
        }
    }

    /// <summary>Codes whose fields GS still reads from the raw JSON.</summary>
    private static readonly IReadOnlySet<string> RawFieldCodes = new HashSet<string> { "RML", "CS", "DeckStore", "myQuests", "VB" };

    // Codes whose fields GS still reads from the raw JSON; the area that reads the record instead
    // moves its case to OwnFields.
    private void RawOwnFields(string en, JsonNode data)
    {
        switch (en)
        {
            case "RML":
                // A list that is not there keeps the messages we have rather than leaving chat empty.
                if (JsonRead.Json(data, "MessageList") is JsonArray messages)
                    _chatList = messages.Select(JsonRead.Text).ToList();
                break;
            case "CS": chipsObj = data; break;
            case "DeckStore": deckObj = data; break;
            case "myQuests": questsObj = data; break;
            case "VB":
                var chips = JsonRead.Double(data, "chips", 0).ToString(CultureInfo.InvariantCulture);
                OnDialogInfo("Congratulations!", "Hurrey! You got " + chips + " coins rewards.", "Close", null);
                break;
        }
    }

    /// <summary>The record types whose fields GS keeps itself (so they count as handled with no screen).</summary>
    public static readonly IReadOnlySet<Type> OwnRecords = new HashSet<Type>
    {
        typeof(LoginAnswer), typeof(TableSnapshot), typeof(RoundTimerStarted), typeof(CollectBootValue), typeof(DealCards),
        typeof(TurnStarted), typeof(WinnerDeclared), typeof(TableTypeList), typeof(ChipsUpdate), typeof(LevelUp), typeof(MaintenanceUpdate),
        typeof(Tonk.Protocol.Messages.Economy.VideoBonusPaid),
    };

    /// <summary>Something takes the code: a subscriber of its record or of its raw messages, or GS's own fields.</summary>
    public bool IsHandled(string code)
    {
        var type = MessageCatalog.ServerMessage(code)?.RecordType;
        return (type is not null && (Router.Handles(type) || OwnRecords.Contains(type))) || RawFieldCodes.Contains(code) || Router.HandlesCode(code);
    }

    private void LoginAnswer(LoginAnswer data)
    {
        Connection?.LoggedIn();
        is_GL = true;
        myProfile = new PlayerDetail(data);
        game_session = SessionFromUlt(data.LoginType);
        Prefs.SetInt("session", (int)game_session);
        Prefs.Save();
    }

    private void TableSnapshot(TableSnapshot data)
    {
        _gameMode = data.GameType == "classic" ? GameMODE.Classic : GameMODE.NoKnock;
        _gameCardMode = data.GameCardType == "sevenCards" ? GameCardMODE.SevenCards : GameCardMODE.FiveCards;
        pot_amount = data.PotValue;
        boot_amount = data.BootValue;
        tbid = data.TableId;
        if (myProfile._id.Length == 0) return;
        foreach (var seat in data.Players)
            if (seat.Id == myProfile._id)
            {
                myProfile.si = seat.Seat;
                break;
            }
    }

    /// <summary>
    /// The login kind an answer names. "none" or an unknown word counts as a guest: the server did
    /// accept the login, and storing "none" would send the player to the login screen next start.
    /// </summary>
    internal static GameSession SessionFromUlt(string ult) =>
        Enum.TryParse<GameSession>(ult, ignoreCase: false, out var s) && Enum.IsDefined(s) && s != GameSession.none && ult == s.ToString()
            ? s
            : GameSession.guest;

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
