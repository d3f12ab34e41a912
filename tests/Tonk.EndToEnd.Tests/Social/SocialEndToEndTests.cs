/*
 * Plays two headless clients in one process against a live server, to check what one player's
 * actions do on the other's screen, and one client alone for quest progress and payment. Screens
 * are reached through static Inst properties that belong to the game entered last, so code
 * touching a client goes through In or Until, which enter its game first. Until also steps the
 * listed clients in turn on this thread; a client left out of the list stands still. The first
 * test is one long story in which each part starts from the friendship, tables and open screens
 * left by the part before.
 */
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Graphics;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Client.Core;
using Tonk.Client.Core.Login;
using Tonk.Client.Social;
using Tonk.Client.Table;
using Tonk.Client.Table.Autoplay;
using Tonk.EndToEnd.Tests.Fixtures;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Social;
using Tonk.Server.Social;
using Tonk.Server.Tables;

namespace Tonk.EndToEnd.Tests.Social;

/// <summary>Two whole clients, headless, against the real server: buddies, blocks, invitations, chat, profiles, quests.</summary>
public class SocialEndToEndTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Steps both games in turn until the condition (read inside <paramref name="inside"/>'s game) holds.</summary>
    private static bool Until(HeadlessClient inside, Func<bool> condition, params HeadlessClient[] all)
    {
        // Measures real time, not game time, because the answers come from a running server.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Entered anew on each pass, since the stepping below leaves the last client's game
            // current and the condition would read that one's screens. On return the game of
            // inside is the current one.
            inside.Host.Game.Enter();
            // Tested before the deadline, so a condition that already holds succeeds without a
            // step. A timeout returns false and leaves the failing to the caller's Assert.
            if (condition()) return true;
            if (clock.Elapsed > Limit) return false;
            foreach (var c in all)
            {
                c.Host.Game.Enter();
                c.Host.Step();
            }
            // A short rest keeps the loop from spinning while the server works on its answers.
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs an action inside one client's game.</summary>
    private static T In<T>(HeadlessClient c, Func<T> action)
    {
        // The entered game stays current afterwards; nothing is restored, so the next access to
        // another client has to enter that one itself.
        c.Host.Game.Enter();
        return action();
    }

    private static void In(HeadlessClient c, Action action)
    {
        c.Host.Game.Enter();
        action();
    }

    /// <summary>
    /// Starts a client and logs it in as a guest, returning once its player id is known. The
    /// clients in others are stepped along meanwhile, so they do not stand still during the login.
    /// The caller owns the result and disposes it.
    /// </summary>
    private static HeadlessClient Guest(LiveServer server, string profile, params HeadlessClient[] others)
    {
        var c = new HeadlessClient(server, fullClient: true, profileFolder: profile);
        var all = others.Append(c).ToArray();
        Assert.True(Until(c, () => c.GS.currentState == UIState.Login, all), "the login screen shows");
        In(c, () => LoginUI.Inst!.OnUIBtnClick("guest"));
        Assert.True(Until(c, () => c.GS.currentState == UIState.Dashboard && c.GS.myProfile._id.Length > 0, all), "the guest reaches the dashboard");
        return c;
    }

    /// <summary>
    /// Gives null when the tree holds no such component, which lets callers wait for one to appear
    /// or assert that none did.
    /// </summary>
    private static T? Find<T>(HeadlessClient c) where T : class => In(c, () => c.App.Root.FindInChildren<T>());

    [Fact]
    public async Task Two_players_befriend_block_invite_chat_and_see_each_others_profiles()
    {
        // The countdown and the deal are shortened, while a turn of 60 seconds leaves room for the
        // chat and profile steps during the round.
        await using var server = await LiveServer.StartAsync(o => o.ConfigureServices = s =>
            s.AddSingleton(new GameSettings { CountdownSeconds = 0.3, DealDelaySeconds = 0.1, DealSecondsPerCard = 0.01, TurnSeconds = 60 }));
        var root = Path.Combine(Path.GetTempPath(), "tonk-e2e-social-" + Guid.NewGuid().ToString("N"));
        // The two clients get separate folders under one root; with a shared folder the second
        // could pick up the first one's login instead of becoming another player.
        using var a = Guest(server, Path.Combine(root, "a"));
        using var b = Guest(server, Path.Combine(root, "b"), a);
        HeadlessClient[] both = [a, b];
        var aId = In(a, () => a.GS.myProfile._id);
        var bId = In(b, () => b.GS.myProfile._id);

        // A asks from B's profile; B accepts the notice; both see each other online in "all buddies"
        In(a, () => a.GS.Send(new ProfileRequest { UserId = bId }));
        Assert.True(Until(a, () => ProfileUI.Inst is { } p && p.addBuddy.ActiveSelf, both), "B's profile offers add");
        In(a, () => ProfileUI.Inst!.OnProfileBtnClick("addbuddy"));
        // Variant 0 is the buddy request; the table invitation further down comes in the same cell
        // type as variant 1.
        Assert.True(Until(b, () => Find<BuddyReqCell>(b) is { Variant: 0 }, both), "B sees the request notice");
        // pressed as a player would, through the pointer
        var accept = In(b, () => Find<BuddyReqCell>(b)!.buddyButtons.Find("Accept")!);
        // Lets the notice come to rest before the press. Only B's game runs here, which is enough
        // because nothing is expected from A.
        In(b, () => b.RunGameSeconds(0.5f));
        In(b, () => PointerProbe.Press(b, accept));
        // Checks the friendship from both sides, as accepting has to add a row to the list of the
        // one who asked too.
        foreach (var (me, other) in new[] { (a, bId), (b, aId) })
        {
            In(me, () => Tonk.Client.Lobby.DashboardUI.Inst!.OnDashboardBtnClick("buddies"));
            Assert.True(Until(me, () => Rows(me).Contains(other), both), "the buddy is online");
            In(me, () => BuddiesUI.Inst!.onBuddieOptionCLick("allfriend"));
            // The status is part of the condition because the online tab already held this id: the
            // rows alone would satisfy it before the tab had changed.
            Assert.True(Until(me, () => BuddiesUI.Inst!.currentStatus == "allfriend" && Rows(me).Contains(other), both), "the buddy is in all buddies");
        }

        // A blocks B: B's invitation from its own table is refused
        In(a, () => FindRow(a, bId).OnUIClick("block"));
        Assert.True(Until(a, () => !Rows(a).Contains(bId), both));
        In(b, () => BuddiesUI.Inst!.onBuddieOptionCLick("close"));
        In(b, () => b.GS.Send(new MakePrivateRoomRequest { BootValue = 100, GameType = "classic", GameCardType = "fiveCards" }));
        Assert.True(Until(b, () => b.GS.currentState == UIState.Play, both), "B sits at its private table");
        Invite(b, aId, both);
        // Searches the messages B has received so far for a refused IPR; a message without a
        // status gives null and does not match.
        Assert.True(Until(b, () => b.Received.Any(m => (string?)m["en"] == "IPR" && (string?)m["status"] == "error"), both), "the blocked invitation is refused");
        // Checked after the refusal has reached B, so the invitation has been dealt with and a
        // missing notice on A's side means something.
        Assert.Null(Find<BuddyReqCell>(a));
        In(b, () => b.GS.Send(new Tonk.Protocol.Messages.Table.LeaveTableRequest()));
        Assert.True(Until(b, () => b.GS.currentState == UIState.Dashboard, both));

        // A unblocks, opens a table and invites B; B's accept seats B there
        In(a, () => BuddiesUI.Inst!.onBuddieOptionCLick("block"));
        Assert.True(Until(a, () => BuddiesUI.Inst!.currentStatus == "block" && Rows(a).Contains(bId), both), "B is on A's blocked tab");
        In(a, () => FindRow(a, bId).OnUIClick("unblock"));
        // The row leaving the blocked tab shows that the unblock took effect; inviting B before
        // that could still be refused.
        Assert.True(Until(a, () => !Rows(a).Contains(bId), both));
        In(a, () => BuddiesUI.Inst!.onBuddieOptionCLick("close"));
        In(a, () => a.GS.Send(new MakePrivateRoomRequest { BootValue = 100, GameType = "classic", GameCardType = "fiveCards" }));
        Assert.True(Until(a, () => a.GS.currentState == UIState.Play, both));
        // Kept so that B's seat can be tied to this table; being in the Play state alone would not
        // show which one B joined.
        var table = In(a, () => a.GS.tbid);
        Invite(a, bId, both);
        Assert.True(Until(b, () => Find<BuddyReqCell>(b) is { Variant: 1 }, both), "B sees the invitation");
        In(b, () => Find<BuddyReqCell>(b)!.onBuddyOptionClick("acceptinvitereq"));
        Assert.True(Until(b, () => b.GS.currentState == UIState.Play && b.GS.tbid == table, both), "B sits at A's table");

        // chat and emoji from A appear at A's seat on B's screen
        In(b, () => b.GS._emojiList = Enumerable.Range(0, 12).Select(i => Sprite.FromTexture(new Texture(2, 2), "e" + i)).ToList());
        In(a, () => a.GS._emojiList = Enumerable.Range(0, 12).Select(i => Sprite.FromTexture(new Texture(2, 2), "e" + i)).ToList());
        Assert.True(Until(a, () => a.GS.tableStatus == "RoundStarted", both), "the round starts");
        In(a, () => PlayUI.Inst!.OnPlayingOptionClick("chat"));
        Assert.True(Until(a, () => Find<ChatCell>(a) is not null, both));
        // Single makes the test fail if the cell index is missing or used twice; cell 2 is the one
        // whose text B is expected to read.
        In(a, () => a.App.Root.FindAllInChildren<ChatCell>().Single(c => c._index == 2).onChatClick());
        Assert.True(Until(b, () => PlayUI.Inst!.SeatById(aId)?.chatMsg.Content == "Best Tonk", both), "B sees A's message at A's seat");
        // Puts 1.2 seconds of real time between the message and the emoji. Waiting through Until,
        // and not sleeping, keeps both games running.
        var waitChat = DateTime.UtcNow.AddSeconds(1.2);
        Assert.True(Until(a, () => DateTime.UtcNow > waitChat, both));
        In(a, () => PlayUI.Inst!.OnPlayingOptionClick("emojichat"));
        Assert.True(Until(a, () => Find<EmojiCell>(a) is not null, both));
        In(a, () => a.App.Root.FindAllInChildren<EmojiCell>().Single(c => c._index == 5).onEmojiClick());
        // Comparing with true turns the null of a seat not found into false, so the wait goes on
        // instead of failing.
        Assert.True(Until(b, () => PlayUI.Inst!.SeatById(aId)?.Node.FindAllInChildren<Image>().Any(i => i.Sprite?.Name == "e5") == true, both),
            "B sees A's emoji at A's seat");

        // B opens A's profile from A's seat and sees the buddy state
        In(b, () => PlayUI.Inst!.SeatById(aId)!.OnProfileViewClick());
        Assert.True(Until(b, () => ProfileUI.Inst is { } p && p._playerDetail._id == aId, both));
        // A is still B's buddy after the block and unblock, so the card offers removal and not
        // adding; it is another player's card, so there is no edit.
        Assert.True(In(b, () => ProfileUI.Inst!.removeBuddy.ActiveSelf && !ProfileUI.Inst.addBuddy.ActiveSelf && !ProfileUI.Inst.editObj.ActiveSelf));
        In(b, () => ProfileUI.Inst!.OnProfileBtnClick("close"));

        // A changes the picture (a real upload) and B sees it on the next profile
        In(a, () => a.GS.Send(new Tonk.Protocol.Messages.Table.LeaveTableRequest()));
        Assert.True(Until(a, () => a.GS.currentState == UIState.Dashboard, both));
        In(a, () => a.GS.Send(new ProfileRequest { UserId = aId }));
        Assert.True(Until(a, () => ProfileUI.Inst is { } p && p.editObj.ActiveSelf, both), "A's own card offers the edit");
        // Width and height differ on purpose of the test's data, whatever the variable is called:
        // the picture is 64 by 48.
        var square = new Texture(64, 48);
        // The cast keeps the low eight bits, so byte 36 is 252 and byte 37 is 259 - 256 = 3, which
        // gives a varied picture.
        for (var i = 0; i < square.Pixels.Length; i++) square.Pixels[i] = (byte)(i * 7);
        In(a, () => ProfileUI.Inst!.TextureSetProfile(square));
        Assert.True(Until(a, () => a.GS.myProfile.profileUrl.StartsWith("uploads/"), both), "the upload answers the picture's path");
        var picture = In(a, () => a.GS.myProfile.profileUrl);
        // The path comes from the upload and the UA message from the game server. B asks only
        // after both, or it could still be given the old picture.
        Assert.True(Until(a, () => a.Received.Any(m => (string?)m["en"] == "UA"), both), "the server took the new picture");
        In(b, () => b.GS.Send(new ProfileRequest { UserId = aId }));
        Assert.True(Until(b, () => ProfileUI.Inst is { } p && p._playerDetail.profileUrl == picture, both), "B sees A's new picture");
        // Both clients are still open at this point, so a file in use may stop the deletion; that
        // must not fail a test that has passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Quests_advance_from_round_results_and_pay_once_through_the_ledger()
    {
        await using var server = await LiveServer.StartAsync(o =>
        {
            o.Config.RST = 1;
            o.Config.NRT = 1;
            o.Config.STT = 20;
            o.ConfigureServices = s =>
            {
                s.AddSingleton(new GameSettings
                {
                    CountdownSeconds = 0.3, DealDelaySeconds = 0.2, DealSecondsPerCard = 0.02, RevealSeconds = 0.3,
                    EndEventSeconds = 0.3, NextRoundSeconds = 0.4, BotWaitSeconds = 0.1, BotThinkSeconds = 0.05, TurnSeconds = 20,
                });
                // Both quests advance by one per round result. Over the three rounds played, the
                // first reaches its goal of 1 in round one and the second gets only to 3 of 9.
                s.AddSingleton(new QuestList([new QuestDefinition("play1", "Play a round", 1, 250, _ => 1), new QuestDefinition("play9", "Play 9 rounds", 9, 900, _ => 1)]));
            };
        });
        using var client = new HeadlessClient(server, fullClient: true);
        var session = AutoplaySession.Attach(client.App, new AutoplayOptions { Rounds = 3, ThinkSeconds = 0.1f, StallSeconds = 120 }, TextWriter.Null);
        Assert.True(client.RunUntil(() => session.Finished, TimeSpan.FromSeconds(90)), "three rounds were played");
        var id = client.GS.myProfile._id;

        // Rounds two and three come after the first quest is complete, so a second CACHB would
        // mean that it was paid again.
        Assert.Equal(1, client.CountReceived("CACHB"));
        var claim = client.Received.Single(m => (string?)m["en"] == "CACHB");
        Assert.Equal(("play1", 250.0), ((string)claim["data"]!["id"]!, (double)claim["data"]!["rewardChips"]!));
        client.GS.Send(new QuestsRequest());
        Assert.True(client.RunUntil(() => client.CountReceived("myQuests") > 0, Limit));
        // The latest reply is used, as it reflects the state after the third round.
        var quests = (JsonArray)client.Received.Last(m => (string?)m["en"] == "myQuests")["data"]!;
        // The entries are read by position, in the order of the QuestList above. The finished
        // quest stays at 1 although three rounds were played.
        Assert.Equal((1, true), ((int)quests[0]!["s_p"]!, (bool)quests[0]!["_ic"]!));
        Assert.Equal((3, 9, false), ((int)quests[1]!["s_p"]!, (int)quests[1]!["e_p"]!, (bool)quests[1]!["_ic"]!));
        var accounts = server.Server!.Accounts;
        // The whole ledger must net to zero, so chips given to a player have to be matched by an
        // opposite entry.
        Assert.Equal(0, await accounts.LedgerSumAsync());
        var me = await accounts.GetAsync(id);
        // The stored balance and the one summed from the player's ledger entries must agree, which
        // would catch a reward added to only one of them.
        Assert.Equal(me!.Chips, await accounts.LedgerBalanceAsync(id));
    }

    /// <summary>
    /// Lists the player ids of the buddy rows now in the client's tree. It does not wait, and gives
    /// an empty list when there are no rows, so callers poll it through Until.
    /// </summary>
    private static List<string> Rows(HeadlessClient c) =>
        In(c, () => c.App.Root.FindAllInChildren<BuddieCell>().Select(r => r.buddieDetail._id).ToList());

    /// <summary>
    /// Throws when the row is missing, so callers first wait until Rows contains the id. It enters
    /// no game itself and is called from within In.
    /// </summary>
    private static BuddieCell FindRow(HeadlessClient c, string id) =>
        c.App.Root.FindAllInChildren<BuddieCell>().First(r => r.buddieDetail._id == id);

    /// <summary>The table's invite option, the buddy selected in the list, and submit.</summary>
    private static void Invite(HeadlessClient from, string buddy, HeadlessClient[] all)
    {
        // The sender must already sit at a table, since the option belongs to the table screen.
        // The method returns right after submitting; the caller waits for the notice or the
        // refusal.
        In(from, () => PlayUI.Inst!.OnGamesOptions("inviteBuddies"));
        Assert.True(Until(from, () => InviteUI.Inst is { } ui && ui.inviteList.Any(r => r._id == buddy), all), "the invite list shows the buddy");
        // Selecting comes before submitting, and both run in one action with no step between, so
        // the list cannot change in the middle.
        In(from, () =>
        {
            InviteUI.Inst!.inviteList.First(r => r._id == buddy).onSelectClick();
            InviteUI.Inst.onUIClick("submit");
        });
    }
}
