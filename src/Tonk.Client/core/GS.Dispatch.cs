using System.Globalization;
using System.Text.Json.Nodes;

namespace Tonk.Client.Core;

public sealed partial class GS
{
    /// <summary>
    /// Routes one server message: a refusal (status absent or "error") becomes the alert; otherwise
    /// GS updates its own fields for the code and calls the screen hook that owns it. Never throws:
    /// a fault in a handler is logged and the client carries on.
    /// </summary>
    public void SocketHandler_OnSocketResponse(JsonNode? obj)
    {
        string en = "";
        if (!JsonRead.IsWellFormed(obj))
        {
            Log.Warning("server message dropped: it repeats a key");
            return;
        }
        try
        {
            bool refusal = JsonRead.String(obj, "status", "error") == "error";
            en = JsonRead.String(obj, "en", "");
            var message = JsonRead.String(obj, "message", "");

            Hooks.HidePreloader?.Invoke();
            Hooks.HidePlayPreloader?.Invoke();
            Hooks.ClearHint?.Invoke();

            if (refusal)
            {
                Hooks.ShowAlert?.Invoke("ALERT", message);
                return;
            }
            var data = JsonRead.Json(obj, "data") ?? new JsonObject();
            Dispatch(en, data);
        }
        catch (Exception e)
        {
            DispatchFaults++;
            Log.Error($"server message \"{Shorten(en)}\" could not be handled: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Dispatch(string en, JsonNode data)
    {
        var h = Hooks;
        switch (en)
        {
            case "GL": LoginAnswer(data); break;
            case "GT": TableSnapshot(data); h.OnTableSnapshot?.Invoke(data); break;
            case "JT": h.OnPlayerJoined?.Invoke(data); break;
            case "LT": h.OnPlayerLeft?.Invoke(data); break;
            case "RTS": tableStatus = "RoundTimerStarted"; h.OnRoundTimerStarted?.Invoke(data); break;
            case "CBV": tableStatus = "CollectBootValue"; _jsonArray = JsonRead.Json(data, "s"); h.OnCollectBootValue?.Invoke(data); break;
            case "SDC": tableStatus = "StartDealingCard"; _jsonArray = JsonRead.Json(data, "s"); h.OnDealCards?.Invoke(data); break;
            case "UTS": tableStatus = "RoundStarted"; h.OnTurnStarted?.Invoke(data); break;
            case "PPC": h.OnDrawFromDeck?.Invoke(data); break;
            case "PTC": h.OnDrawFromPile?.Invoke(data); break;
            case "TCD": h.OnCardThrown?.Invoke(data); break;
            case "TUT": h.OnTurnTimedOut?.Invoke(data); break;
            case "SPRD": h.OnSpread?.Invoke(data); break;
            case "HIT": h.OnHit?.Invoke(data); break;
            case "KOG": h.OnKnock?.Invoke(data); break;
            case "TONK": h.OnTonk?.Invoke(data); break;
            case "TONKOUT": h.OnTonkOut?.Invoke(data); break;
            case "AW": h.OnAutoWin?.Invoke(data); break;
            case "WD": tableStatus = "winnerDeclare"; h.OnWinnerDeclared?.Invoke(data); break;
            case "COR": h.OnChatOrEmoji?.Invoke(data); break;
            case "MP":
                if (currentState is UIState.Play or UIState.Dashboard) h.OnProfile?.Invoke(data);
                break;
            case "LB": h.OnLeaderboard?.Invoke(data); break;
            case "topDashboardUsers": h.OnTopDashboardUsers?.Invoke(data); break;
            case "OBL": h.OnOnlineBuddies?.Invoke(data); break;
            case "BL": h.OnBuddyList?.Invoke(data); break;
            case "RBL": h.OnBuddyRequests?.Invoke(data); break;
            case "BUL": h.OnBlockedUsers?.Invoke(data); break;
            case "ABR": h.OnBuddyRequestArrived?.Invoke(data); break;
            case "IPR": h.OnInvitationArrived?.Invoke(data); break;
            case "ITF": h.OnInviteFriends?.Invoke(data); break;
            case "RML":
                // A list that is not there keeps the messages we have rather than leaving chat empty.
                if (JsonRead.Json(data, "MessageList") is JsonArray messages)
                    _chatList = messages.Select(JsonRead.Text).ToList();
                h.OnChatMessages?.Invoke(data);
                break;
            case "GTL":
                _tableList = JsonRead.Elements(JsonRead.Json(data, "lists")).Select(e => new GameTableList(e)).ToList();
                h.OnTableTypes?.Invoke(data);
                break;
            case "UC": myProfile.userchips = JsonRead.Double(data, "Chips", 0); h.OnChipsUpdated?.Invoke(data); break;
            case "LVLUP":
                levelUPChip = JsonRead.Long(data, "bonus", 0);
                myProfile.LevelInfo = new UserLevel(data);
                h.OnLevelUp?.Invoke(data);
                break;
            case "CS": chipsObj = data; h.OnChipStore?.Invoke(data); break;
            case "DeckStore": deckObj = data; h.OnDeckStore?.Invoke(data); break;
            case "myQuests": questsObj = data; h.OnQuests?.Invoke(data); break;
            case "HP": h.OnPurchaseAnswer?.Invoke(data); break;
            case "DTOC": h.OnConversionDone?.Invoke(data); break;
            case "VB":
                var chips = JsonRead.Double(data, "chips", 0).ToString(CultureInfo.InvariantCulture);
                OnDialogInfo("Congratulations!", "Hurrey! You got " + chips + " coins rewards.", "Close", null);
                h.OnVideoBonus?.Invoke(data);
                break;
            case "CACHB": h.OnAchievementClaimed?.Invoke(data); break;
            case "MMOF":
                _config.updateMMConfig(data);
                if (_config.MMSFLAG) startMaintananceTimer(); else stopMaintananceTimer();
                break;
            case "DS": break;
            default: break;
        }
    }

    private void LoginAnswer(JsonNode data)
    {
        isSocketDisconnect = false;
        onceTry = false;
        isReloginCalled = false;
        is_GL = true;
        myProfile = new PlayerDetail(data);
        game_session = SessionFromUlt(JsonRead.String(data, "ult", "guest"));
        Prefs.SetInt("session", (int)game_session);
        Prefs.Save();
        Hooks.OnLoginAnswer?.Invoke(data);
        if (JsonRead.Has(data, "achievements"))
            foreach (var a in JsonRead.Elements(data["achievements"]))
                _achievementsList.Add(JsonRead.Text(a));
    }

    private void TableSnapshot(JsonNode data)
    {
        _gameMode = JsonRead.String(data, "gameType", "classic") == "classic" ? GameMODE.Classic : GameMODE.NoKnock;
        _gameCardMode = JsonRead.String(data, "gameCardType", "classic") == "sevenCards" ? GameCardMODE.SevenCards : GameCardMODE.FiveCards;
        pot_amount = JsonRead.Double(data, "pv", 0);
        boot_amount = JsonRead.Double(data, "bv", 0);
        tbid = JsonRead.String(data, "_id", "");
        if (myProfile._id.Length == 0) return;
        foreach (var seat in JsonRead.Elements(JsonRead.Json(data, "pi")))
            if (JsonRead.String(seat, "_id", "") == myProfile._id)
            {
                myProfile.si = JsonRead.Int(seat, "si", -1);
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
