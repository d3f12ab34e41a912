/*
 * Checks the path of a message from JSON to typed record to subscriber, and of a request to its
 * answer. GS stores its own fields first, then the router calls the handlers for that record type
 * and completes waits for that code. A refusal completes the wait but skips the subscribers.
 * Subscriptions and waits may have an owner, and both end when the owner's node is destroyed.
 */
using System.Text.Json.Nodes;
using Engine;
using Tonk.Client.Core;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Client.Tests.Core;

public class RouterTests
{
    /// <summary>
    /// An empty behaviour that serves as the owner of subscriptions and requests, so destroying its
    /// node can end them.
    /// </summary>
    private sealed class Screen : Behaviour;

    private static SpineHarness Started()
    {
        var h = new SpineHarness();
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// Calls the handler directly, without a socket, so these tests need no connection. Tests that
    /// send requests use Connected and ServerSends instead.
    /// </summary>
    private static void Send(SpineHarness h, string json) => h.GS.SocketHandler_OnSocketResponse(JsonNode.Parse(json));

    [Fact]
    public void Subscribers_get_their_record_after_GS_kept_its_fields()
    {
        using var h = Started();
        var screen = h.App.Root.AddChild("S").Add<Screen>();
        var got = new List<string>();
        // Reading the profile inside the callback proves the order: it shows 750 only if GS stored
        // the chips before calling subscribers.
        screen.On<ChipsUpdate>(u => got.Add($"chips {u.Chips} profile {h.GS.myProfile.userchips}"));
        screen.On<Knocked>(k => got.Add("knock " + k.Seat));
        Send(h, """{"en":"UC","status":"success","data":{"Chips":"750"}}""");
        Send(h, """{"en":"KOG","status":"success","data":{"si":2}}""");
        // TONK carries the same body as KOG but is not delivered as Knocked, so the list ends with
        // a single knock.
        Send(h, """{"en":"TONK","status":"success","data":{"si":2}}""");
        Assert.Equal(new[] { "chips 750 profile 750", "knock 2" }, got);
    }

    [Fact]
    public void A_destroyed_screen_never_receives_a_message()
    {
        using var h = Started();
        var screen = h.App.Root.AddChild("S").Add<Screen>();
        int calls = 0;
        screen.On<ChipsUpdate>(_ => calls++);
        Send(h, """{"en":"UC","status":"success","data":{}}""");
        screen.Node.Destroy();
        // A frame runs after Destroy before the next message. Handles then returns false, which
        // shows the registration is gone and not merely skipped.
        h.Frames(1);
        Send(h, """{"en":"UC","status":"success","data":{}}""");
        Assert.Equal(1, calls);
        Assert.False(h.GS.Router.Handles(typeof(ChipsUpdate)));
    }

    [Fact]
    public void A_disposed_subscription_ends_and_a_throwing_handler_does_not_stop_the_others()
    {
        using var h = Started();
        var calls = new List<string>();
        // With no owner, this subscription is ended through the object that On returns.
        var first = h.GS.Router.On<ChipsUpdate>(null, _ => calls.Add("first"));
        h.GS.Router.On<ChipsUpdate>(null, _ => throw new InvalidOperationException("boom"));
        h.GS.Router.On<ChipsUpdate>(null, _ => calls.Add("third"));
        Send(h, """{"en":"UC","status":"success","data":{}}""");
        first.Dispose();
        Send(h, """{"en":"UC","status":"success","data":{}}""");
        // The first message reaches first and third, the second only third. The handler between
        // them throws both times, which gives the two faults checked next.
        Assert.Equal(new[] { "first", "third", "third" }, calls);
        Assert.Equal(2, h.GS.DispatchFaults);
    }

    [Fact]
    public void Refusals_reach_no_subscriber_but_return_to_the_request_that_waits()
    {
        using var h = Started();
        int subscribed = 0;
        h.GS.Router.On<CardThrown>(null, _ => subscribed++);
        // Two waits on different codes show that a refusal completes only the one whose code it
        // carries.
        var refused = h.GS.Router.Expect("TCD");
        var other = h.GS.Router.Expect("PPC");
        Send(h, """{"en":"TCD","status":"error","message":"Not your turn"}""");
        Assert.True(refused.IsCompleted);
        Assert.Equal((AnswerOutcome.Refused, "Not your turn"), (refused.Result.Outcome, refused.Result.RefusalText));
        Assert.False(other.IsCompleted);
        Assert.Equal(0, subscribed);
        Assert.Equal("ALERT|Not your turn", h.Alerts[^1]);

        // A wait may name several codes and ends on whichever arrives: here GT answers it. Send
        // completes the task before returning, so reading Result does not block.
        var answered = h.GS.Router.Expect("STAJ", "GT");
        Send(h, """{"en":"GT","status":"success","data":{"_id":"T9"}}""");
        Assert.Equal(AnswerOutcome.Answered, answered.Result.Outcome);
        Assert.Equal("T9", ((TableSnapshot)answered.Result.Message!.Body!).TableId);
    }

    [Fact]
    public async Task An_awaited_request_resumes_on_its_answer_and_ends_when_its_owner_goes()
    {
        using var h = new SpineHarness().Connected();
        var screen = h.App.Root.AddChild("S").Add<Screen>();
        // The task is kept and not awaited yet, because the answer comes from this same test two
        // steps later; awaiting here would never finish.
        var pending = h.GS.Ask(new ThrowCardRequest { Card = "l-1" }, owner: screen);
        Assert.Equal("""{"c":"l-1"}""", h.Requests()[^1]["data"]!.ToJsonString());
        h.ServerSends("TCD", null, "error");
        var answer = await pending;
        Assert.True(answer.IsRefused);

        var abandoned = h.GS.Ask(new KnockRequest(), owner: screen);
        // Destroying the owner ends the wait as Abandoned, and the KOG answer that follows does
        // not change that outcome.
        screen.Node.Destroy();
        h.Frames(1);
        h.ServerSends("KOG", new JsonObject { ["si"] = 0 });
        Assert.Equal(AnswerOutcome.Abandoned, (await abandoned).Outcome);
    }

    [Fact]
    public void Typed_requests_leave_under_their_code_with_the_wire_body()
    {
        using var h = new SpineHarness().Connected();
        h.GS.Send(new StartAndJoinRequest { BootValue = 500, GameType = "classic", GameCardType = "sevenCards" });
        h.GS.Send(new Tonk.Protocol.Messages.Session.AccountDeleteRequest());
        var sent = h.Requests();
        // Counting from the end keeps the check independent of anything sent earlier. A request
        // without a body still carries "data", set to null.
        Assert.Equal("""{"en":"STAJ","data":{"bv":500,"gameType":"classic","gameCardType":"sevenCards"}}""", sent[^2].ToJsonString());
        Assert.Equal("""{"en":"AccountDelete","data":null}""", sent[^1].ToJsonString());
    }

    [Fact]
    public void Messages_from_the_socket_are_read_once_into_records()
    {
        using var h = new SpineHarness().Connected();
        var screen = h.App.Root.AddChild("S").Add<Screen>();
        var got = new List<TableTypeRow>();
        screen.On<TableTypeList>(l => got.AddRange(l.Lists));
        h.ServerSends("GTL", JsonNode.Parse("""{"lists":[{"_id":"a","cn":"Rookie","bv":"100","lvl":2,"cap":3}]}"""));
        // The short wire names map to record fields, "cn" to Name and "bv" to BootValue, and the
        // quoted "100" becomes a number. Single also fails if the row was delivered twice.
        Assert.Equal(("a", "Rookie", 100.0), (got.Single().Id, got.Single().Name, got.Single().BootValue));
        Assert.Equal("Rookie", h.GS._tableList.Single()._tableName);
    }
}
