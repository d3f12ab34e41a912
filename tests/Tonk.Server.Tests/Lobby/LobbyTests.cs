/*
 * Runs lobby requests through a TableHarness and checks the messages that come back on the
 * players' recorded channels. A test makes players with NewPlayerAsync, sends an event code and a
 * JSON body with SendAsync, then reads the channel: a refusal carries the request's own code,
 * while a seat shows as a game table message. Steps within a test build on one another, since
 * seats, unlocks, private codes and message counts carry over from one request to the next. Some
 * checks also ask the lobby or the node directly where a player sits.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Lobby;
using Tonk.Server.Services;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Lobby;

public class LobbyTests
{
    /// <summary>
    /// Columns are a label, the event code, the request body and the player's chips, where null
    /// leaves the harness default. The three rows about money hold more than one stake but less
    /// than two: 199 and 150 against 100, and 4,999 against 2,500. The level row has 1,000,000
    /// chips against a stake of 50,000, so lack of coins cannot be what refuses it.
    /// </summary>
    public static TheoryData<string, string, string, long?> Refusals => new()
    {
        { "poor player, listed table", EventCodes.StartAndJoin, """{"_id":"t100","bv":100,"gameType":"classic"}""", 199 },
        { "poor player, quick join", EventCodes.StartAndJoin, """{"bv":100,"gameType":"classic","gameCardType":"fiveCards"}""", 150 },
        { "unknown table type", EventCodes.StartAndJoin, """{"_id":"nope","bv":100,"gameType":"classic"}""", null },
        { "level too low", EventCodes.StartAndJoin, """{"_id":"t50000","bv":50000,"gameType":"classic"}""", 1_000_000 },
        { "unknown game type", EventCodes.StartAndJoin, """{"bv":100,"gameType":"poker"}""", null },
        { "stake not offered", EventCodes.MakePrivateRoom, """{"bv":123,"gameType":"classic","gameCardType":"fiveCards"}""", null },
        { "private stake too dear", EventCodes.MakePrivateRoom, """{"bv":2500,"gameType":"classic","gameCardType":"fiveCards"}""", 4_999 },
        { "no such code", EventCodes.JoinPrivateTable, """{"code":"ZZZZZZ"}""", null },
        { "move away from a table", "PPC", "{}", null },
        { "chat away from a table", "COR", """{"type":"chat","index":1}""", null },
        { "rejoin without a seat", EventCodes.RejoinTable, """{"_id":"x","tbid":"T1"}""", null },
    };

    /// <summary>
    /// The reply must be the player's sole message, so a refusal that also sent a table or a second
    /// error fails here, as does one that stays silent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_are_refused_with_a_message(string name, string code, string body, long? chips)
    {
        using var h = new TableHarness();
        var p = await h.NewPlayerAsync("p", chips);
        await h.SendAsync(p, code, JsonNode.Parse(body)!.AsObject());
        var reply = Assert.Single(p.Channel.Messages);
        Assert.True(reply.IsError, name);
        Assert.Equal(code, reply.En);
        Assert.NotEmpty(reply.Message);
        // The label selects this check: the coin message is expected when it starts with "poor" or
        // contains "dear". Renaming a money row without those words would drop the check
        // unnoticed.
        if (name.StartsWith("poor") || name.Contains("dear")) Assert.Equal("You do not have enough coins to play!", reply.Message);
        // A refused request must not leave a seat held for the player.
        Assert.Null(await h.Lobby.TableOfAsync(p.Id));
    }

    /// <summary>
    /// An unlock belongs to one player and one mode. The order of the steps matters: the refusals
    /// for classic have to come before the first accepted token, which opens that mode for the rest
    /// of the test.
    /// </summary>
    [Fact]
    public async Task A_table_above_the_players_level_opens_only_with_his_own_finished_videos_token_and_stays_open_for_its_mode()
    {
        // Set inside the factory below, where the clock and the accounts are handed in. The test
        // then issues tokens from the same instance the verifier uses, so they match its secret
        // and clock.
        RewardTokens? tokens = null;
        using var h = new TableHarness(videos: (clock, accounts) =>
        {
            var rewards = new SqliteRewardStore(accounts.DatabasePath);
            return new RewardedVideoVerifier(tokens = new RewardTokens("lobby-test-secret", clock, TimeSpan.FromMinutes(10), rewards), rewards);
        });
        var p = await h.NewPlayerAsync("p", 1_000_000);
        var other = await h.NewPlayerAsync("other");
        // Without a token the rewardToken property is still written, with a JSON null as its
        // value.
        JsonObject Join(string mode, string? token) => new()
            { ["_id"] = "t5000", ["bv"] = 5000, ["gameType"] = mode, ["rewardToken"] = token is null ? null : JsonValue.Create(token) };
        // Reduces one join to a string to compare: the refusal's message when the last message
        // carries the join code, otherwise "seated". After a success the player leaves again, so
        // the next call starts without a seat.
        async Task<string> JoinAsync(string mode, string? token)
        {
            await h.SendAsync(p, EventCodes.StartAndJoin, Join(mode, token));
            var last = p.Channel.Messages[^1];
            if (last.En == EventCodes.StartAndJoin) return last.Message;
            await h.SendAsync(p, EventCodes.LeaveTable);
            return "seated";
        }

        Assert.Equal(LobbyMessages.LevelTooLow, await JoinAsync("classic", null));
        Assert.Equal(LobbyMessages.LevelTooLow, await JoinAsync("classic", "forged.token"));
        // This token is genuine but was issued to another player, so its owner is what gets it
        // refused.
        Assert.Equal(LobbyMessages.LevelTooLow, await JoinAsync("classic", tokens!.Issue(other.Id, "Video Ads", "Rewarded_Android")));
        var token = tokens.Issue(p.Id, "Video Ads", "Rewarded_Android");
        Assert.Equal("seated", await JoinAsync("classic", token));
        Assert.Equal("seated", await JoinAsync("classic", token)); // the unlock holds for later joins
        Assert.Equal("seated", await JoinAsync("classic", null));
        Assert.Equal(LobbyMessages.LevelTooLow, await JoinAsync("noKnock", token)); // spent, and the unlock is for one mode
        // A fresh token opens the very mode that the spent one could not.
        Assert.Equal("seated", await JoinAsync("noKnock", tokens.Issue(p.Id, "Video Ads", "Rewarded_Android")));

        // a table within the level ignores the token and leaves it unspent
        var spare = tokens.Issue(p.Id, "Video Ads", "Rewarded_Android");
        await h.SendAsync(p, EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t500", ["bv"] = 500, ["gameType"] = "classic", ["rewardToken"] = spare });
        // The latest message of these two codes tells a seat from a refusal, whatever else was
        // sent around it.
        Assert.Equal(EventCodes.GameTable, p.Channel.Messages.Last(m => m.En is EventCodes.GameTable or EventCodes.StartAndJoin).En);
        // Redeeming works here because the join left the token unused; had the join spent it, this
        // would fail.
        Assert.True(await tokens.TryRedeemAsync(spare, p.Id));
    }

    /// <summary>
    /// Both requests name no table type, just a stake of 600, and the seat comes at 500. The second
    /// joiner has to land at the first one's table, not at a new one of the same kind.
    /// </summary>
    [Fact]
    public async Task Quick_join_picks_the_best_affordable_stake_and_fills_the_same_table_and_the_list_counts_seats()
    {
        using var h = new TableHarness();
        var a = await h.NewPlayerAsync("a");
        var b = await h.NewPlayerAsync("b");
        var ask = """{"bv":600,"gameType":"noKnock","gameCardType":"sevenCards"}""";
        await h.SendAsync(a, EventCodes.StartAndJoin, JsonNode.Parse(ask)!.AsObject());
        await h.SendAsync(b, EventCodes.StartAndJoin, JsonNode.Parse(ask)!.AsObject());

        var gtA = a.Channel.Last("GT")!.Body;
        var gtB = b.Channel.Last("GT")!.Body;
        Assert.Equal((500L, "noKnock", "sevenCards", 0), (gtA["bv"]!.GetValue<long>(), gtA["gameType"]!.GetValue<string>(),
            gtA["gameCardType"]!.GetValue<string>(), gtA["_ip"]!.GetValue<int>()));
        Assert.Equal(gtA["_id"]!.GetValue<string>(), gtB["_id"]!.GetValue<string>());
        Assert.Equal(2, gtB["pi"]!.AsArray().Count);
        // Checked by position: the news of b's arrival has to be a's second message, so an extra
        // push before it fails the test.
        Assert.Equal("JT", a.Channel.Messages[1].En);

        var lists = (await h.Lobby.TableTypesMessageAsync())["lists"]!.AsArray();
        Assert.True(lists.Count >= 6);
        Assert.Equal(100, lists[0]!["bv"]!.GetValue<long>());
        Assert.Equal(50_000, lists[^1]!["bv"]!.GetValue<long>());
        foreach (var row in lists)
        {
            Assert.NotEmpty(row!["cn"]!.GetValue<string>());
            Assert.Matches("^[0-9A-F]{8}$", row["circleColor"]!.GetValue<string>());
            Assert.Matches("^[0-9A-F]{8}$", row["titleColor"]!.GetValue<string>());
            // Both players sit at the 500 stake, so that row counts 2 and the others 0.
            Assert.Equal(row["_id"]!.GetValue<string>() == "t500" ? 2 : 0, row["cap"]!.GetValue<int>());
        }

        // asking again for the same kind of table keeps the seat
        await h.SendAsync(b, EventCodes.StartAndJoin, JsonNode.Parse(ask)!.AsObject());
        // b is sent the same table again and a has seen no leave message, so the repeated request
        // did not give the seat up and take it back.
        Assert.Equal(gtA["_id"]!.GetValue<string>(), b.Channel.Last("GT")!.Body["_id"]!.GetValue<string>());
        Assert.Equal(0, a.Channel.Count("LT"));

        // leaving is answered to the leaver and announced to the other
        await h.SendAsync(a, EventCodes.LeaveTable);
        // Both copies name the leaver, not the receiver.
        Assert.Equal(a.Id, a.Channel.Last("LT")!.Body["uid"]!.GetValue<string>());
        Assert.Equal(a.Id, b.Channel.Last("LT")!.Body["uid"]!.GetValue<string>());
        Assert.Equal(1, b.Channel.Last("LT")!.Body["ap"]!.GetValue<int>());
        await h.SendAsync(a, EventCodes.LeaveTable); // at no table: still answered
        Assert.True(a.Channel.Last("LT")!.Status == MessageStatus.Success);
    }

    /// <summary>
    /// The node keeps its own note of a player's table, and the test makes that note wrong on
    /// purpose. Rejoin and leave must both get past it to the real table.
    /// </summary>
    [Fact]
    public async Task Rejoin_and_leave_reach_the_players_table_even_when_this_node_remembers_another()
    {
        using var h = new TableHarness();
        var a = await h.NewPlayerAsync("a");
        var b = await h.NewPlayerAsync("b");
        foreach (var p in new[] { a, b }) await h.SendAsync(p, EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["gameType"] = "classic" });
        var table = a.Channel.Last("GT")!.Body["_id"]!.GetValue<string>();
        Assert.Equal(table, h.Node.TableOf(a.Id));

        // the node's memory is behind (his table was opened again elsewhere): the seat shard has the truth
        h.Node.Remember(a.Id, "Tgone");
        await h.SendAsync(a, EventCodes.RejoinTable, new JsonObject { ["tbid"] = table });
        // One table message came from the join and the second from the rejoin, which therefore was
        // not sent astray by "Tgone".
        Assert.Equal(2, a.Channel.Count("GT"));
        await h.SendAsync(a, EventCodes.LeaveTable);
        // b hearing of it proves that the leave arrived at the shared table; the null below shows
        // that the wrong note was cleared as well.
        Assert.Equal(a.Id, b.Channel.Last("LT")!.Body["uid"]!.GetValue<string>());
        Assert.Null(h.Node.TableOf(a.Id));
    }

    /// <summary>
    /// Three players fill the table: the maker, one with the code in lower case and one with a tab
    /// and a space around it. The fourth sends the exact code, so it is the full table that refuses
    /// him.
    /// </summary>
    [Fact]
    public async Task A_private_table_is_found_by_its_code_in_any_case_and_refuses_a_fourth_player()
    {
        using var h = new TableHarness();
        var players = new List<TestPlayer>();
        for (var i = 0; i < 4; i++) players.Add(await h.NewPlayerAsync("p" + i));
        // The stake goes in as a double, and the three seated players must see it as the whole
        // number 1000.
        await h.SendAsync(players[0], EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 1E+03, ["gameType"] = "classic", ["gameCardType"] = "sevenCards" });
        var code = players[0].Channel.Last("GT")!.Body["ptc"]!.GetValue<string>();
        Assert.Equal(6, code.Length);
        Assert.All(code, c => Assert.Contains(c, PrivateCodes.Alphabet));

        await h.SendAsync(players[1], EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code.ToLowerInvariant() });
        await h.SendAsync(players[2], EventCodes.JoinPrivateTable, new JsonObject { ["code"] = $"\t{code} " });
        await h.SendAsync(players[3], EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        Assert.All(players.Take(3), p => Assert.Equal(1000, p.Channel.Last("GT")!.Body["bv"]!.GetValue<long>()));
        Assert.Equal(LobbyMessages.PrivateTableFull, players[3].Channel.Last(EventCodes.JoinPrivateTable)!.Message);
    }

    [Fact]
    public async Task Chat_and_emoji_are_relayed_with_the_seat_checked_and_paced()
    {
        using var h = new TableHarness();
        var a = await h.NewPlayerAsync("a");
        var b = await h.NewPlayerAsync("b");
        await h.SendAsync(a, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" });
        await h.SendAsync(b, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = a.Channel.Last("GT")!.Body["ptc"]!.GetValue<string>() });

        await h.SendAsync(b, "COR", new JsonObject { ["type"] = "chat", ["index"] = 2 });
        var relayed = a.Channel.Last("COR")!.Body;
        Assert.Equal(("chat", 2, 1), (relayed["type"]!.GetValue<string>(), relayed["index"]!.GetValue<int>(), relayed["si"]!.GetValue<int>()));
        Assert.Equal(1, b.Channel.Count("COR")); // the sender sees its own bubble through the relay

        // refused chat is dropped without an answer
        await h.SendAsync(b, "COR", new JsonObject { ["type"] = "emoji", ["index"] = 3 });
        // Index 3 is below the 11 accepted further down, but the emoji follows the chat with no
        // time run in between. It is dropped, so the two types share one pace.
        Assert.Equal(1, b.Channel.Count("COR"));
        // Lets the pause pass, so that the refusals below come from the content and not from the
        // pacing.
        await h.RunAsync(1);
        // One fault each: an index just past the end (11 passes below, 12 does not), a negative
        // index, an unknown type and a missing index.
        foreach (var bad in new[] { """{"type":"emoji","index":12}""", """{"type":"chat","index":-1}""", """{"type":"wave","index":0}""", """{"type":"chat"}""" })
        {
            await h.SendAsync(b, "COR", JsonNode.Parse(bad)!.AsObject());
            Assert.Equal(1, b.Channel.Count("COR"));
        }
        // No time is run after the bad messages, so this one gets through only if they did not
        // start a new pause.
        await h.SendAsync(b, "COR", new JsonObject { ["type"] = "emoji", ["index"] = 11 });
        Assert.Equal(11, a.Channel.Last("COR")!.Body["index"]!.GetValue<int>());
        Assert.Equal(2, a.Channel.Count("COR"));
    }
}
