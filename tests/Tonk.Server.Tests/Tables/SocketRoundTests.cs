/*
 * Plays rounds against a started test server over real sockets. SocketPlayer wraps one connection:
 * a socket callback unwraps arriving messages into an inbox, and NextAsync or Drain moves them
 * from there into Log, which the assertions read. PlainPlay answers a player's turn messages with
 * a draw and a throw until the round is over. NextAsync marks what it passes over as read, so
 * PlayRoundAsync has to take over before the deal has been consumed that way.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using SocketIo.Client;
using Tonk.Protocol;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Tables;

/// <summary>A scripted player on a real socket: the library client, the cipher, the login.</summary>
internal sealed class SocketPlayer : IAsyncDisposable
{
    private readonly SocketIoClient _socket;
    private readonly AesEnvelope _cipher = new(TestServer.Key, TestServer.Iv);
    /// <summary>
    /// Filled by the socket callback and emptied by the test's own calls, which can overlap, hence
    /// a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<JsonObject> _inbox = new();

    public SocketPlayer(Uri baseAddress)
    {
        _socket = new SocketIoClient(baseAddress);
        _socket.On(EventCodes.Socket.Response, args =>
        {
            // What fails to unwrap is dropped without a sign and shows only later, as a timeout in
            // NextAsync.
            if (Wire.TryUnwrap(args.Count > 0 ? args[0] : null, _cipher, out var m, out _)) _inbox.Enqueue((JsonObject)m.DeepClone());
        });
    }

    public string Id { get; private set; } = "";
    public RecordingChannel Log { get; private set; } = new("");
    /// <summary>
    /// How many entries of Log were handed out by Drain or passed by NextAsync. It holds only while
    /// Log keeps its order and length.
    /// </summary>
    private int _read;

    public async Task<JsonObject> LoginAsync(string device)
    {
        Assert.True(await _socket.ConnectAsync());
        Send(EventCodes.Login, new JsonObject
        {
            ["un"] = "guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "android", ["DeviceId"] = device,
            ["SerialNumber"] = device, ["av"] = "1.7", ["iv"] = "1.7", ["firebaseTokenId"] = "t",
        });
        var gl = await NextAsync(EventCodes.Login);
        Id = gl["data"]!["_id"]!.GetValue<string>();
        // The first log was made before the id was known, so one with the id replaces it. Copying
        // the messages over in order keeps the count in _read right.
        var log = new RecordingChannel(Id);
        foreach (var m in Log.Messages) log.Send(m.En, m.Data, m.Status, m.Message);
        Log = log;
        return (JsonObject)gl["data"]!;
    }

    /// <summary>
    /// A null body goes out as an empty object, which is how a draw is sent.
    /// </summary>
    public void Send(string code, JsonNode? data) => _socket.Emit(EventCodes.Socket.Request, Wire.Wrap(Wire.Request(code, data ?? new JsonObject()), _cipher));

    /// <summary>Moves arrived messages into the log; returns the ones not yet looked at.</summary>
    public IReadOnlyList<Received> Drain()
    {
        // A message without a status is logged as "(none)", so it cannot pass for a success in a
        // later check.
        while (_inbox.TryDequeue(out var m))
            Log.Send(Wire.CodeOf(m), m["data"]?.DeepClone(), m["status"]?.GetValue<string>() ?? "(none)", m["message"]?.GetValue<string>() ?? "");
        var all = Log.Messages;
        var fresh = all.Skip(_read).ToArray();
        _read = all.Count;
        return fresh;
    }

    /// <summary>
    /// Polls the inbox for up to 10 s of real time. Messages with other codes that come first are
    /// logged and marked read, so a later Drain does not return them, though Log still has them. A
    /// message already moved to Log is not found here.
    /// </summary>
    public async Task<JsonObject> NextAsync(string code)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (_inbox.TryDequeue(out var m))
            {
                Log.Send(Wire.CodeOf(m), m["data"]?.DeepClone(), m["status"]?.GetValue<string>() ?? "(none)", m["message"]?.GetValue<string>() ?? "");
                _read = Log.Messages.Count;
                if (Wire.CodeOf(m) == code) return m;
            }
            else await Task.Delay(5);
        }
        throw new TimeoutException("no " + code);
    }

    public ValueTask DisposeAsync() => _socket.DisposeAsync();
}

/// <summary>People who play the plain way, drawing from the stock and throwing what they drew, until the round ends.</summary>
internal static class PlainPlay
{
    /// <summary>
    /// Plays until every player has seen the round's "WD" and its "UC"; returns each player's seat. A server on a
    /// manual clock is moved on by <paramref name="tick"/> between two looks at the players' messages.
    /// </summary>
    public static async Task<Dictionary<SocketPlayer, int>> PlayRoundAsync(IReadOnlyList<SocketPlayer> players, Action? tick = null)
    {
        var seats = new Dictionary<SocketPlayer, int>();
        // Real time, not table time: a stalled round fails the test after 60 s instead of hanging
        // it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // WD is looked for first, which also keeps [^1] off an empty log. UC has to be the last
        // entry, so one that is followed by other messages does not end the loop.
        while (players.Any(p => p.Log.Count("WD") == 0 || p.Log.Messages[^1].En != "UC"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the round did not end");
            foreach (var p in players)
                foreach (var m in p.Drain())
                {
                    // A player sees only its own cards open in SDC, so the single entry whose
                    // first card is not masked gives its seat. A UTS naming that seat is answered
                    // with a draw, and the PPC that comes back for the same seat carries the card
                    // to throw. The card is cloned because a JsonNode can have only one parent.
                    if (m.En == "SDC")
                        seats[p] = m.Body["s"]!.AsArray().Single(e => e!["cards"]![0]!.GetValue<string>() != CardCode.Masked)!["si"]!.GetValue<int>();
                    else if (m.En == "UTS" && seats.TryGetValue(p, out var mine) && m.Body["nt"]!.GetValue<int>() == mine) p.Send("PPC", null);
                    else if (m.En == "PPC" && seats.TryGetValue(p, out mine) && m.Body["si"]!.GetValue<int>() == mine)
                        p.Send("TCD", new JsonObject { ["c"] = m.Body["c"]!.DeepClone() });
                }
            // On a manual clock nothing that waits for time, such as the deal or a bot's thinking,
            // happens until this call.
            tick?.Invoke();
            await Task.Delay(10);
        }
        return seats;
    }
}

public class SocketRoundTests
{
    [Fact]
    public async Task Two_people_and_a_bot_play_a_round_over_real_sockets()
    {
        // Short waits keep the round brief, while 60 s before the next round keeps a second one
        // out of the checks: at 0.05 s a pass it would take 1,200 more passes to begin.
        var settings = new GameSettings
        {
            CountdownSeconds = 2, DealDelaySeconds = 0.1, DealSecondsPerCard = 0, RevealSeconds = 0.1, EndEventSeconds = 0.1,
            NextRoundSeconds = 60, BotWaitSeconds = 0.2, BotThinkSeconds = 0.02, BotFillTo = 2,
        };
        // The table's time moves only when the test moves it: the countdown that starts with alice and the bot
        // waits for bob's join however long a loaded machine takes over it.
        var clock = new Tonk.Server.Hosting.ManualServerClock();
        // A seeded deck: a live shuffle now and then deals a Tonk, which ends the round before any turn.
        await using var server = await TestServer.StartAsync(encrypt: true, o =>
        {
            o.Clock = clock;
            o.ConfigureServices = s =>
            {
                s.AddSingleton(settings);
                s.AddSingleton<IDeckSource>(new ScriptedDecks());
            };
        });
        await using var alice = new SocketPlayer(server.BaseAddress);
        await using var bob = new SocketPlayer(server.BaseAddress);
        await alice.LoginAsync("dev-alice");
        await bob.LoginAsync("dev-bob");

        alice.Send(EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["bv"] = 100, ["gameType"] = "classic" });
        var table = (await alice.NextAsync(EventCodes.GameTable))["data"]!["_id"]!.GetValue<string>();
        // Moves just the bot's wait of 0.2 s, well inside the countdown of 2 s, so the round
        // cannot start before bob sits down.
        clock.Advance(TimeSpan.FromSeconds(settings.BotWaitSeconds));
        await alice.NextAsync(EventCodes.JoinTable); // the bot
        bob.Send(EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["bv"] = 100, ["gameType"] = "classic" });
        Assert.Equal(table, (await bob.NextAsync(EventCodes.GameTable))["data"]!["_id"]!.GetValue<string>());

        // both people play the same plain way: draw from the stock, throw what was drawn
        var players = new[] { alice, bob };
        var seats = await PlainPlay.PlayRoundAsync(players, () => clock.Advance(TimeSpan.FromSeconds(0.05)));

        foreach (var p in players)
        {
            var codes = p.Log.Messages.Select(m => m.En).ToList();
            foreach (var step in new[] { "CBV", "SDC", "UTS", "WD", "UC" }) Assert.Contains(step, codes);
            // IndexOf gives the first of each code, so later turns do not disturb the order
            // checked here.
            Assert.True(codes.IndexOf("CBV") < codes.IndexOf("SDC") && codes.IndexOf("SDC") < codes.IndexOf("UTS"));
            Assert.DoesNotContain(p.Log.Messages, m => m.Status != MessageStatus.Success);
            // The player's own entry in the deal, found by the seat that PlayRoundAsync worked
            // out.
            var dealt = p.Log.Last("SDC")!.Body["s"]!.AsArray().Single(e => e!["si"]!.GetValue<int>() == seats[p])!["cards"]!.AsArray();
            HiddenCards.AssertNoLeaks(new TestPlayer(p.Id, p.Log), dealt.Select(c => c!.GetValue<string>()));
        }
        Assert.Contains("RTS", alice.Log.Messages.Select(m => m.En)); // bob sat down during the countdown: his snapshot said so
        // Alice, the bot and bob make three entries.
        Assert.Equal(3, alice.Log.Last("CBV")!.Body["s"]!.AsArray().Count);
        // Chips one account gains are taken from another, so the ledger as a whole sums to zero.
        Assert.Equal(0, await server.Server.Accounts.LedgerSumAsync());
    }

    [Fact]
    public async Task A_dropped_player_logs_in_again_is_told_its_table_and_gets_its_hand_back()
    {
        var settings = new GameSettings { CountdownSeconds = 0.2, DealDelaySeconds = 0.1, DealSecondsPerCard = 0, RevealSeconds = 0.1 };
        await using var server = await TestServer.StartAsync(encrypt: true, o => o.ConfigureServices = s => s.AddSingleton(settings));
        // Not declared with await using, because this connection is closed by hand halfway through
        // to play the drop.
        var alice = new SocketPlayer(server.BaseAddress);
        await using var bob = new SocketPlayer(server.BaseAddress);
        await alice.LoginAsync("dev-alice");
        await bob.LoginAsync("dev-bob");
        alice.Send(EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "sevenCards" });
        var gt = (JsonObject)(await alice.NextAsync(EventCodes.GameTable))["data"]!;
        bob.Send(EventCodes.JoinPrivateTable, new JsonObject { ["code"] = gt["ptc"]!.DeepClone() });
        var deal = (await alice.NextAsync("SDC"))["data"]!["s"]!.AsArray();
        // The maker of the room sits at seat 0, so this entry is alice's hand, kept to compare
        // with what the rejoin returns.
        var mine = deal.Single(e => e!["si"]!.GetValue<int>() == 0)!["cards"]!.AsArray().Select(c => c!.GetValue<string>()).ToArray();
        Assert.Equal(7, mine.Length);

        await alice.DisposeAsync();
        await using var again = new SocketPlayer(server.BaseAddress);
        // The same device name leads back to the same account, and the login reply names the table
        // it still sits at.
        var gl = await again.LoginAsync("dev-alice");
        Assert.Equal(gt["_id"]!.GetValue<string>(), gl["tbid"]!.GetValue<string>());
        again.Send(EventCodes.RejoinTable, new JsonObject { ["_id"] = gl["_id"]!.DeepClone(), ["tbid"] = gl["tbid"]!.DeepClone() });
        var back = (JsonObject)(await again.NextAsync(EventCodes.GameTable))["data"]!;
        // The reveal lasts only 0.1 s, so the new login may land before or after its end, and both
        // states are right.
        Assert.Contains(back["tst"]!.GetValue<string>(), new[] { "StartDealingCard", "RoundStarted" });
        var seats = back["pi"]!.AsArray();
        // Order counts in this comparison: the hand must come back just as it was dealt.
        Assert.Equal(mine, seats.Single(p => p!["si"]!.GetValue<int>() == 0)!["cards"]!.AsArray().Select(c => c!.GetValue<string>()));
        Assert.All(seats.Single(p => p!["si"]!.GetValue<int>() == 1)!["cards"]!.AsArray(), c => Assert.Equal(CardCode.Masked, c!.GetValue<string>()));
    }
}
