/*
 * Hands server messages as JSON to the GS response handler and checks what the client makes of
 * them. A message's status is judged first: a refusal raises an alert and its data is ignored,
 * while an accepted one updates GS and reaches the Router subscribers of its code or record.
 * Loaders and hints are cleared for refused and unknown messages as well. Tests that need no real
 * connection use Started and feed messages directly; the login test drops and reopens a socket
 * first.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Session;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Client.Tests.Core;

public class DispatcherTests
{
    private static JsonNode? J(string json) => JsonNode.Parse(json);

    /// <summary>
    /// Two frames bring the client up without a bootstrap answer. That is enough here, since the
    /// messages go straight to GS and not through a socket.
    /// </summary>
    private static SpineHarness Started()
    {
        var h = new SpineHarness();
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// Only an accepted message may touch the profile. A missing status gives an alert with empty
    /// text and leaves the chips at 0, yet the loaders are still hidden so the player is not stuck
    /// behind them.
    /// </summary>
    [Fact]
    public void A_message_without_status_is_a_refusal()
    {
        using var h = Started();
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"UC","data":{"Chips":500}}"""));
        Assert.Equal(new[] { "ALERT|" }, h.Alerts);
        Assert.Equal(0, h.GS.myProfile.userchips);
        Assert.Equal((1, 1, 1), (h.HiddenPreloader, h.HiddenPlayPreloader, h.HintsCleared));

        // A refusal can carry data as well; its Chips value of 1 must not be stored.
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"UC","status":"error","message":"Not enough chips","data":{"Chips":1}}"""));
        Assert.Equal("ALERT|Not enough chips", h.Alerts[^1]);
        Assert.Equal(0, h.GS.myProfile.userchips);

        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"UC","status":"success","data":{"Chips":500}}"""));
        Assert.Equal(500, h.GS.myProfile.userchips);
        // Still two alerts, one for each refusal: the accepted message added none.
        Assert.Equal(2, h.Alerts.Count);
    }

    [Fact]
    public void An_unknown_code_only_hides_the_loaders_and_clears_the_hint()
    {
        using var h = Started();
        int calls = 0;
        // Subscribing to every record in the catalogue makes calls count a delivery under any
        // code, so the 0 below shows that nothing was matched by mistake.
        foreach (var type in MessageCatalog.ServerMessages)
            SubscribeRecord(h.GS.Router, type.RecordType, _ => calls++);
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"XYZ","status":"success","data":{}}"""));
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"gl","status":"success","data":{}}"""));   // codes are case-sensitive
        Assert.Equal((2, 2, 2, 0), (h.HiddenPreloader, h.HiddenPlayPreloader, h.HintsCleared, calls));
        Assert.Empty(h.Alerts);
    }

    /// <summary>Router.On&lt;T&gt; for a record type known only at run time.</summary>
    private static void SubscribeRecord(MessageRouter router, Type record, Action<object> handler)
    {
        // On has several overloads, so the right one is found by its second parameter, a delegate
        // with a single type argument. Single throws if an overload is added that fits as well,
        // which would need a tighter filter here.
        var on = typeof(MessageRouter).GetMethods().Single(m => m.Name == nameof(MessageRouter.On)
            && m.GetParameters()[1].ParameterType.GetGenericArguments().Length == 1).MakeGenericMethod(record);
        // Forward is closed over the run-time record type to get a delegate of type Action<T> that
        // passes the record on to the untyped handler. It is private and static, hence the binding
        // flags.
        var call = typeof(DispatcherTests).GetMethod(nameof(Forward), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(record).Invoke(null, new object[] { handler })!;
        on.Invoke(router, new object?[] { null, call });
    }

    private static Action<T> Forward<T>(Action<object> handler) where T : class => t => handler(t);

    /// <summary>
    /// The names sent and the names seen are gathered in the same order, so the comparison fails on
    /// a lost, doubled, late or misrouted delivery.
    /// </summary>
    [Fact]
    public void Every_code_reaches_the_subscribers_of_its_own_record()
    {
        using var h = Started();
        h.GS.currentState = UIState.Dashboard;
        var seen = new List<string>();
        foreach (var type in MessageCatalog.ServerMessages)
            SubscribeRecord(h.GS.Router, type.RecordType, record => seen.Add(record.GetType().Name));
        var sent = new List<string>();
        foreach (var type in MessageCatalog.ServerMessages)
        {
            // An empty data object also makes the client's own handlers run with their fields
            // absent; the fault count below shows that none of them threw.
            h.GS.SocketHandler_OnSocketResponse(new JsonObject { ["en"] = type.Code, ["status"] = "success", ["data"] = new JsonObject() });
            sent.Add(type.RecordType.Name);
        }
        Assert.Equal(sent, seen);
        Assert.Equal(0, h.GS.DispatchFaults);
    }

    /// <summary>
    /// Absent data and an explicit null are both delivered as a record with defaults. Seat and
    /// HitIndex default to -1, so a missing seat cannot be mistaken for seat 0.
    /// </summary>
    [Fact]
    public void Data_that_is_absent_or_null_reads_as_the_record_defaults()
    {
        using var h = Started();
        var got = new List<CardHit>();
        h.GS.Router.On<CardHit>(null, got.Add);
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"HIT","status":"ok"}"""));
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"HIT","status":"ok","data":null}"""));
        Assert.Equal(2, got.Count);
        Assert.All(got, d => Assert.Equal((-1, -1, ""), (d.Seat, d.HitIndex, d.Card)));
    }

    /// <summary>
    /// A raw subscriber is registered by code and gets the JSON as it was sent. Absent data arrives
    /// as an empty object, so the handler can read keys without a null check.
    /// </summary>
    [Fact]
    public void Codes_without_a_record_reach_their_raw_subscribers_with_an_empty_object_for_absent_data()
    {
        using var h = Started();
        var got = new List<string>();
        h.GS.Router.OnCode(null, "HP", m => got.Add(m.Data.ToJsonString()));
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"HP","status":"ok"}"""));
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"HP","status":"ok","data":{"Chips":5}}"""));
        Assert.Equal(new[] { "{}", """{"Chips":5}""" }, got);
        Assert.True(h.GS.IsHandled("HP"));
    }

    [Fact]
    public void Login_answer_clears_the_flags_and_stores_the_kind()
    {
        using var h = new SpineHarness().Connected();
        var gs = h.GS;
        // The Dashboard state makes the reconnect send a login, which is what sets the third flag.
        gs.currentState = UIState.Dashboard;
        h.Socket!.Drop();
        h.Seconds(5);                       // reconnected and re-logging in: all three flags set
        Assert.True(gs.isSocketDisconnect && gs.onceTry && gs.isReloginCalled);
        var order = new List<string>();
        // The hook notes how many achievements are stored when it is called. The expected "hook:0"
        // shows that subscribers run before the list is filled, so a LoginAnswer handler must not
        // rely on it.
        gs.Router.On<LoginAnswer>(null, _ => order.Add("hook:" + gs._achievementsList.Count));
        // Chips comes quoted and is read as the number 1200, and the second achievement carries
        // quotes of its own that are stripped to leave a2.
        gs.SocketHandler_OnSocketResponse(J("""{"en":"GL","status":"success","data":{"_id":"p9","un":"Bo","Chips":"1200","ult":"google","achievements":["a1","\"a2\""]}}"""));
        Assert.False(gs.isSocketDisconnect || gs.onceTry || gs.isReloginCalled);
        Assert.True(gs.is_GL);
        Assert.Equal(("p9", "Bo", 1200.0), (gs.myProfile._id, gs.myProfile.username, gs.myProfile.userchips));
        Assert.Equal(GameSession.google, gs.game_session);
        // The login kind is also saved in the preferences as a number, 3 for google, so
        // renumbering the GameSession members would change what saved values mean.
        Assert.Equal(3, h.Services.Preferences.GetInt("session"));
        Assert.Equal(new[] { "hook:0" }, order);
        Assert.Equal(new[] { "a1", "a2" }, gs._achievementsList);
    }

    /// <summary>
    /// The match is on exact lower-case names, and everything else falls back to guest: "Google"
    /// fails on its capital, and "7" is not taken as an enum number.
    /// </summary>
    [Theory]
    [InlineData("guest", GameSession.guest)]
    [InlineData("apple", GameSession.apple)]
    [InlineData("facebook", GameSession.facebook)]
    [InlineData("none", GameSession.guest)]
    [InlineData("Google", GameSession.guest)]
    [InlineData("7", GameSession.guest)]
    public void Login_kind_from_ult(string ult, GameSession kind) => Assert.Equal(kind, GS.SessionFromUlt(ult));

    [Fact]
    public void Table_snapshot_sets_the_table_context()
    {
        using var h = Started();
        var gs = h.GS;
        // The own id has to be known before the snapshot arrives, because the seat is found by
        // looking it up among the players in pi: "me" is the second entry and gives seat 2.
        gs.myProfile._id = "me";
        gs.SocketHandler_OnSocketResponse(J("""
            {"en":"GT","status":"success","data":{"gameType":"noKnock","gameCardType":"sevenCards","pv":"300","bv":100.5,"_id":"T1",
             "pi":[{"_id":"x","si":0},{"_id":"me","si":2}]}}
            """));
        Assert.Equal((GameMODE.NoKnock, GameCardMODE.SevenCards, 300.0, 100.5, "T1", 2),
            (gs._gameMode, gs._gameCardMode, gs.pot_amount, gs.boot_amount, gs.tbid, gs.myProfile.si));
        // An empty snapshot puts the modes back to Classic and FiveCards and clears the table id,
        // but the seat stays 2 since no player entry matches.
        gs.SocketHandler_OnSocketResponse(J("""{"en":"GT","status":"success","data":{}}"""));
        Assert.Equal((GameMODE.Classic, GameCardMODE.FiveCards, "", 2), (gs._gameMode, gs._gameCardMode, gs.tbid, gs.myProfile.si));
    }

    [Fact]
    public void Round_codes_move_the_table_status()
    {
        using var h = Started();
        var gs = h.GS;
        // The status "s" is accepted just as "success" and "ok" are; the refusals shown in these
        // tests are a missing status and "error". The steps run on one client, so each status has
        // to replace the one before it.
        var steps = new (string Json, string Status)[]
        {
            ("""{"en":"RTS","status":"s"}""", "RoundTimerStarted"),
            ("""{"en":"CBV","status":"s","data":{"s":[0,1]}}""", "CollectBootValue"),
            ("""{"en":"SDC","status":"s","data":{"s":[{"si":0,"cards":["l-1"]}]}}""", "StartDealingCard"),
            ("""{"en":"UTS","status":"s","data":{"nt":1}}""", "RoundStarted"),
            ("""{"en":"WD","status":"s","data":{}}""", "winnerDeclare"),
        };
        foreach (var (json, status) in steps)
        {
            gs.SocketHandler_OnSocketResponse(J(json));
            Assert.Equal(status, gs.tableStatus);
        }
        // The dealt hands are kept as raw JSON and are still there after the turn and winner
        // messages that followed.
        Assert.Equal("""[{"si":0,"cards":["l-1"]}]""", gs._jsonArray!.ToJsonString());
    }

    [Fact]
    public void Shared_lists_and_records_are_replaced_by_their_codes()
    {
        using var h = Started();
        var gs = h.GS;
        gs.SocketHandler_OnSocketResponse(J("""{"en":"RML","status":"s","data":{"MessageList":["\"Hey\"","Bye"]}}"""));
        Assert.Equal(new[] { "Hey", "Bye" }, gs._chatList);
        // An answer without MessageList keeps the earlier chat list instead of emptying it.
        gs.SocketHandler_OnSocketResponse(J("""{"en":"RML","status":"s","data":{}}"""));
        Assert.Equal(new[] { "Hey", "Bye" }, gs._chatList);

        // The short keys map to the table fields: cn to the name, bv to the boot value, lvl to the
        // level and cap to the active players. The second, empty entry still counts as a table, so
        // a row with no values is not skipped.
        gs.SocketHandler_OnSocketResponse(J("""{"en":"GTL","status":"s","data":{"lists":[{"_id":"a","cn":"Rookie","bv":"100","lvl":2,"cap":3,"titleColor":"FF000080"},{}]}}"""));
        Assert.Equal(2, gs._tableList.Count);
        Assert.Equal(("a", "Rookie", 100.0, 2, 3), (gs._tableList[0]._id, gs._tableList[0]._tableName, gs._tableList[0]._bootValue, gs._tableList[0]._level, gs._tableList[0]._activePlayer));

        // The bonus goes to GS itself, while the level and its two progress numbers go into the
        // profile's LevelInfo; the quoted 10 is read as a number.
        gs.SocketHandler_OnSocketResponse(J("""{"en":"LVLUP","status":"s","data":{"bonus":5000,"lvc":4,"ulp":"10","tlp":40}}"""));
        Assert.Equal((5000L, 4, 10, 40), (gs.levelUPChip, gs.myProfile.LevelInfo.levelNumber, gs.myProfile.LevelInfo.ulplvlNumber, gs.myProfile.LevelInfo.tlplvlNumber));

        // For CS and myQuests the data is an array and not an object, and it is stored as it came.
        gs.SocketHandler_OnSocketResponse(J("""{"en":"CS","status":"s","data":[{"PlanId":"p1"}]}"""));
        Assert.Equal("""[{"PlanId":"p1"}]""", gs.chipsObj.ToJsonString());
        gs.SocketHandler_OnSocketResponse(J("""{"en":"myQuests","status":"s","data":[]}"""));
        Assert.Equal("[]", gs.questsObj.ToJsonString());
    }

    /// <summary>
    /// The same MP answer is ignored on the Login screen and with no state set. Inactive objects
    /// are included in the search, so a profile that was created but left hidden would be counted
    /// too.
    /// </summary>
    [Theory]
    [InlineData(UIState.Dashboard, 1)]
    [InlineData(UIState.Play, 1)]
    [InlineData(UIState.Login, 0)]
    [InlineData(UIState.None, 0)]
    public void A_profile_opens_only_over_the_dashboard_or_the_table(UIState state, int opened)
    {
        using var h = new Tonk.Client.Tests.Social.SocialHarness();
        h.GS.currentState = state;
        h.Receive("MP", JsonNode.Parse("""{"_id":"x","un":"Bo"}"""));
        Assert.Equal(opened, h.App.Root.FindAllInChildren<Tonk.Client.Social.ProfileUI>(includeInactive: true).Count);
    }

    [Fact]
    public void Video_bonus_and_maintenance_updates()
    {
        using var h = Started();
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"VB","status":"s","data":{"chips":250}}"""));
        var d = Assert.Single(h.Dialogs);
        Assert.Equal(("Congratulations!", "Hurrey! You got 250 coins rewards.", "Close"), (d.Title, d.Message, d.Button));

        // An update does not reread MMSFLAG, so the test sets the flag by hand before each
        // message. With it true, maintenance starts once even though the message says false; with
        // it false and empty data, maintenance is stopped once and not started again.
        h.GS._config.MMSFLAG = true;
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"MMOF","status":"s","data":{"MM":true,"MMSFLAG":false,"MMMSG":"soon"}}"""));
        Assert.Equal((1, 0, "soon", true), (h.MaintenanceStarts, h.MaintenanceStops, h.GS._config.MMMSG, h.GS._config.MM));
        h.GS._config.MMSFLAG = false;
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"MMOF","status":"s","data":{}}"""));
        Assert.Equal((1, 1), (h.MaintenanceStarts, h.MaintenanceStops));
    }

    /// <summary>
    /// An exception from a subscriber stops at the dispatcher, which counts it in DispatchFaults
    /// and logs the code. The chips update sent afterwards shows that later messages are still
    /// handled.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_logged_and_the_client_goes_on()
    {
        using var h = Started();
        h.GS.Router.On<Knocked>(null, _ => throw new InvalidOperationException("boom"));
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"KOG","status":"s","data":{}}"""));
        Assert.Equal(1, h.GS.DispatchFaults);
        Assert.True(h.Logged("\"KOG\" could not be handled"));
        h.GS.SocketHandler_OnSocketResponse(J("""{"en":"UC","status":"s","data":{"Chips":3}}"""));
        Assert.Equal(3, h.GS.myProfile.userchips);
    }
}
