/*
 * Checks how the client core talks over its socket: the shape of requests, the handling of
 * unreadable messages, heartbeats, and recovery after a lost connection. Each test starts from a
 * connected SpineHarness, changes the fake socket or network, steps simulated time and reads
 * counters and GS flags. Recovery runs from Drop through reconnect attempts to a "GL" login
 * request, and it ends only when the test sends the login answer. Waiting times are chosen around
 * the 3 s heartbeat, the 3 s retry and the 10 s login timeout, so changing those intervals means
 * changing the numbers here.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.Protocol;

namespace Tonk.Client.Tests.Core;

public class TransportTests
{
    [Fact]
    public void An_enciphered_request_is_one_base64_field_holding_the_compact_envelope()
    {
        using var h = new SpineHarness().Connected();
        h.GS.SocketHandler_OnSocketEmit("KOG", new JsonObject());
        var (ev, payload) = h.Socket!.Sent.Single(s => s.Event == "req");
        var wrapper = Assert.IsType<JsonObject>(payload);
        // The wrapper must hold nothing else; an unenciphered "en" beside the data would fail
        // here.
        Assert.Equal(new[] { "data" }, wrapper.Select(p => p.Key));
        var text = (string)wrapper["data"]!;
        // The result is unused: the call throws on text that is not base64, and that fails the
        // test.
        Convert.FromBase64String(text);
        // Compares exact text, so field order and the absence of whitespace are part of the
        // contract.
        Assert.Equal("""{"en":"KOG","data":{}}""", SpineHarness.Cipher.Decrypt(text));
    }

    [Fact]
    public void Plain_requests_travel_as_the_envelope()
    {
        using var h = new SpineHarness(SpineHarness.Settings(encrypt: false)).Connected();
        h.GS.SocketHandler_OnSocketEmit("myQuests", null);
        // Null data is written as an explicit null and not left out.
        Assert.Equal("""{"en":"myQuests","data":null}""", h.Socket!.Sent.Single(s => s.Event == "req").Payload!.ToJsonString());
    }

    [Fact]
    public void A_request_while_closed_is_lost_not_queued()
    {
        using var h = new SpineHarness().Connected();
        h.Socket!.Drop();
        // Lets the queued Closed event reach the client before the request is made.
        h.Frames(1);
        h.GS.SocketHandler_OnSocketEmit("PPC", new JsonObject());
        h.Seconds(0.5f);
        Assert.Equal(0, h.RequestCount("PPC"));
    }

    [Fact]
    public void Quoted_cipher_text_reads_the_same()
    {
        using var h = new SpineHarness().Connected();
        var cipher = SpineHarness.Cipher.Encrypt(Wire.ServerMessage("UC", new JsonObject { ["Chips"] = 500 }).ToJsonString());
        // The cipher text carries an extra pair of quotation marks inside the string value, which
        // the client has to strip before decoding.
        h.Socket!.Push("res", new JsonObject { ["data"] = "\"" + cipher + "\"" });
        h.Frames(1);
        Assert.Equal(500, h.GS.myProfile.userchips);
    }

    /// <summary>
    /// Each entry breaks a different stage: base64, the key, the JSON inside, the type of "data", a
    /// plain envelope while enciphering, a payload that is no object, no payload at all, and a
    /// repeated key inside valid cipher text.
    /// </summary>
    public static TheoryData<JsonNode?> BadPayloads => new()
    {
        new JsonObject { ["data"] = "%%% not base64" },
        new JsonObject { ["data"] = new AesEnvelope("ffffffffffffffffffffffffffffffff", SpineHarness.Iv).Encrypt("""{"en":"UC"}""") },
        new JsonObject { ["data"] = SpineHarness.Cipher.Encrypt("{ not json") },
        new JsonObject { ["data"] = 42 },
        new JsonObject { ["en"] = "UC", ["status"] = "success", ["data"] = new JsonObject { ["Chips"] = 9 } }, // plain while enciphering
        new JsonArray(1, 2),
        null,
        new JsonObject { ["data"] = SpineHarness.Cipher.Encrypt("""{"en":"UC","status":"success","data":{"Chips":1,"Chips":2}}""") },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void An_undecodable_server_message_is_dropped_and_logged(JsonNode? payload)
    {
        using var h = new SpineHarness().Connected();
        h.Socket!.Push("res", payload);
        h.Frames(2);
        Assert.Equal(0, h.HiddenPreloader);   // nothing was dispatched
        Assert.Empty(h.Alerts);
        Assert.True(h.Logged("server message dropped"));
        // A good message after the bad one shows that the failure did not stop the receiving side.
        h.ServerSends("UC", new JsonObject { ["Chips"] = 5 });
        Assert.Equal(5, h.GS.myProfile.userchips);   // and the client keeps going
    }

    [Fact]
    public void Heartbeat_every_three_seconds_but_not_while_offline()
    {
        using var h = new SpineHarness().Connected();
        // 3.2 s passes one 3 s beat; the 3 s that follow bring the total to 6.2 s and pass the
        // second.
        h.Seconds(3.2f);
        Assert.Equal(1, h.Socket!.Count("hb"));
        Assert.Null(h.Socket.Sent.First(s => s.Event == "hb").Payload);
        h.Seconds(3);
        Assert.Equal(2, h.Socket.Count("hb"));

        h.Http.Online = false;     // reachability fails; the socket itself stays open
        // Gives the reachability check time to fail before the count is taken, since beats may
        // still go out until then.
        h.Seconds(4);
        int sent = h.Socket.Count("hb");
        // Long enough for four beats at one every 3 s, so an equal count means they were held
        // back.
        h.Seconds(12);
        Assert.False(h.GS.isInternetActive);
        Assert.True(h.Socket.IsOpen);
        Assert.Equal(sent, h.Socket.Count("hb"));
    }

    [Fact]
    public void A_close_in_the_lobby_reconnects_and_logs_in_exactly_once()
    {
        using var h = new SpineHarness().Connected();
        // The screen decides what a reconnect does: from the dashboard a login follows, from the
        // login screen it does not.
        h.GS.currentState = UIState.Dashboard;
        h.Socket!.Drop();
        h.Frames(2);
        Assert.True(h.GS.isSocketDisconnect);
        Assert.True(h.GS.onceTry);
        h.Seconds(5);
        Assert.True(h.Socket.IsOpen);
        Assert.Equal(1, h.RequestCount("GL"));
        Assert.True(h.GS.isReloginCalled);

        // The login answer, and not the reopened socket, is what clears the three recovery flags
        // and makes the handler ready.
        h.ServerSends("GL", new JsonObject { ["_id"] = "p1", ["un"] = "Ann", ["ult"] = "guest" });
        Assert.False(h.GS.isSocketDisconnect || h.GS.onceTry || h.GS.isReloginCalled);
        Assert.True(h.Handler.IsReady);
        // Longer than the 10 s login timeout, so a timer left running would show up as a second
        // "GL".
        h.Seconds(15);
        Assert.Equal(1, h.RequestCount("GL"));
        Assert.Equal(1, h.Handler.ReconnectsStarted);
    }

    [Fact]
    public void A_close_on_the_login_screen_reconnects_without_a_login()
    {
        using var h = new SpineHarness().Connected();
        h.GS.currentState = UIState.Login;
        h.Socket!.Drop();
        h.Seconds(5);
        Assert.True(h.Socket.IsOpen);
        Assert.False(h.GS.isSocketDisconnect || h.GS.onceTry || h.GS.isReloginCalled);
        Assert.Equal(0, h.Logins);
        // Covers requests of any code, which also rules out a login sent by a route other than the
        // LoginUser hook.
        Assert.Empty(h.Requests());
    }

    [Fact]
    public void No_attempt_while_offline_and_the_first_within_half_a_second_of_the_network()
    {
        using var h = new SpineHarness().Connected();
        h.GS.currentState = UIState.Dashboard;
        h.Http.Online = false;
        h.Seconds(4);                        // reachability has noticed
        h.Socket!.Drop();
        // The baseline is taken after the drop, so the initial connection is not counted.
        int connects = h.Socket.ConnectCalls;
        h.Seconds(10);
        Assert.Equal(connects, h.Socket.ConnectCalls);
        h.Http.Online = true;
        h.Seconds(1.5f);                     // the next check succeeds within 0.5 s, the offline wait polls every 0.5 s
        Assert.Equal(connects + 1, h.Socket.ConnectCalls);
    }

    [Fact]
    public void Keeps_trying_while_the_server_is_down()
    {
        using var h = new SpineHarness().Connected();
        h.GS.currentState = UIState.Dashboard;
        h.Socket!.ServerUp = false;
        h.Socket.Drop();
        int connects = h.Socket.ConnectCalls;
        h.Seconds(13);
        // Both counts are valid because the phase of the first attempt matters: attempts at 3, 6,
        // 9 and 12 s make four, while a start at 0.5 s also fits 12.5 s and makes five.
        Assert.InRange(h.Socket.ConnectCalls - connects, 4, 5);   // one every 3 s
        h.Socket.ServerUp = true;
        h.Seconds(7);
        Assert.True(h.Socket.IsOpen);
        Assert.Equal(1, h.RequestCount("GL"));
        // Failed attempts are retries within one reconnect and do not start another.
        Assert.Equal(1, h.Handler.ReconnectsStarted);
    }

    [Fact]
    public void Two_missed_heartbeats_count_as_a_lost_connection()
    {
        using var h = new SpineHarness().Connected();
        h.GS.currentState = UIState.Dashboard;
        h.Socket!.AutoPong = false;
        h.Seconds(6.2f);                     // first hb sent at 3 s, unanswered at 6 s
        Assert.Equal(1, h.Handler.MissedHeartbeats);
        Assert.False(h.GS.isSocketDisconnect);
        // Pushed by hand because AutoPong stays off. It arrives after the beat sent at 6 s, so the
        // check at 9 s finds an answer and resets the count.
        h.Socket.Push("hb", null);           // a reply to the second one clears the count
        h.Seconds(3);
        Assert.Equal(0, h.Handler.MissedHeartbeats);
        // Runs to about 15.3 s: the beat of 9 s is found unanswered at 12 s and that of 12 s at 15
        // s, which makes two in a row.
        h.Seconds(6.1f);                     // two more in a row go unanswered
        // Either flag will do, since recovery may already have moved on to the login by now.
        Assert.True(h.GS.isSocketDisconnect || h.GS.isReloginCalled);
        h.Seconds(5);
        Assert.True(h.Socket.IsOpen);
        Assert.Equal(1, h.RequestCount("GL"));
    }

    [Fact]
    public void A_connection_lost_during_re_login_starts_the_reconnect_again()
    {
        using var h = new SpineHarness().Connected();
        h.GS.currentState = UIState.Dashboard;
        h.Socket!.Drop();
        h.Seconds(5);
        Assert.True(h.GS.isReloginCalled);
        // The first login is still unanswered, so its flag must not block a new reconnect.
        h.Socket.Drop();                     // lost before the login answer
        h.Seconds(6);
        Assert.Equal(2, h.RequestCount("GL"));
        Assert.Equal(2, h.Handler.ReconnectsStarted);
        h.ServerSends("GL", new JsonObject { ["ult"] = "guest" });
        Assert.False(h.GS.isSocketDisconnect || h.GS.onceTry || h.GS.isReloginCalled);
    }

    [Fact]
    public void A_re_login_without_answer_times_out_and_tries_again()
    {
        using var h = new SpineHarness(SpineHarness.Settings(reloginTimeout: 10)).Connected();
        h.GS.currentState = UIState.Dashboard;
        h.Socket!.Drop();
        h.Seconds(5);
        Assert.Equal(1, h.RequestCount("GL"));
        // Up to 14 s after the drop there is still one login; by 20 s the 10 s timeout and the new
        // attempt have produced exactly one more.
        h.Seconds(9);
        Assert.Equal(1, h.RequestCount("GL"));
        h.Seconds(6);
        Assert.Equal(2, h.RequestCount("GL"));
    }
}
