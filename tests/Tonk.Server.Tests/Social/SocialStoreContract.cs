/*
 * Holds the tests that each database's social store has to pass, written against the store
 * interfaces only. A derived class supplies OpenNode, and the base opens a first node when a test
 * needs it, builds the quest book on that node and closes the opened nodes at the end. Nodes are
 * meant to share one database per test, along with the manual clock and the recording sessions.
 * Time moves only when a test advances the clock, which is what makes expiry and ordering
 * predictable.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;
using Tonk.Server.Social;
using Tonk.Server.Storage;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Social;

/// <summary>
/// What every social store must do, whichever database it writes to: quests paid once through the ledger, the
/// weekly board, requests answered once with their own token, blocks, invitations and kept pushes.
/// One derived class per database.
/// </summary>
public abstract class SocialStoreContract : IDisposable
{
    protected readonly ManualServerClock Clock = new();
    protected readonly RecordingSessions Sessions = new();
    /// <summary>
    /// Holds only the account stores, so a social store must not need closing of its own.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private Node? _first;

    /// <summary>One server's view of the database: its account store (with the ledger it lends) and its social store.</summary>
    protected sealed record Node(IAccountStore Accounts, ILedgerTransactions Ledger, ISocialStore Social);

    /// <summary>Another "node" on this test's own database.</summary>
    protected abstract Node OpenNode();

    /// <summary>
    /// Leaves _first alone: a test that opens two nodes and then calls PlayerAsync opens a third,
    /// so OpenNode must cope with repeated calls. The account store must be disposable, or the cast
    /// throws.
    /// </summary>
    protected Node NewNode()
    {
        var node = OpenNode();
        _owned.Add((IDisposable)node.Accounts);
        return node;
    }

    /// <summary>
    /// Opened on first use and not in a constructor, so OpenNode runs only once the derived class
    /// is fully built.
    /// </summary>
    private Node First => _first ??= NewNode();
    protected IAccountStore Accounts => First.Accounts;
    protected ISocialStore Social => First.Social;
    private QuestBook? _questBook;
    /// <summary>
    /// Uses the social store and the ledger of the same node, so progress and payment land in one
    /// database.
    /// </summary>
    protected QuestBook Quests => _questBook ??= new QuestBook(First.Social, First.Ledger, new Tonk.Server.Realtime.Presence.PlayerMessenger(Sessions), Clock, new ProblemLogger());

    /// <summary>
    /// The name serves as both login key and display name, so repeating it in a test finds the same
    /// player. The channel is registered here so that later pushes can be read back.
    /// </summary>
    protected async Task<string> PlayerAsync(string name)
    {
        var p = await Accounts.FindOrCreateAsync(new LoginIdentity("guest", name, name, "", ""));
        Sessions.Channels[p.Id] = new RecordingChannel(p.Id);
        return p.Id;
    }

    protected static JsonObject Quest(JsonArray list, string code) => (JsonObject)list.First(q => (string)q!["_id"]! == code)!;

    [SkippableFact]
    public async Task Quests_move_with_round_results_and_each_pays_once_through_the_ledger()
    {
        var id = await PlayerAsync("q");
        var start = (await Accounts.GetAsync(id))!.Chips;
        // 3 × 4 = 12 spreads overshoot the target of 10, while three rounds leave "play5" two
        // short of its 5.
        for (var i = 0; i < 3; i++) await Quests.RoundPlayedAsync(new RoundResult(id, Won: false, Tonk: false, Spreads: 4, ChipsWon: 0));
        var list = await Quests.ListOfAsync(id);
        Assert.Equal((3, 5, false, "chips"), ((int)Quest(list, "play5")["s_p"]!, (int)Quest(list, "play5")["e_p"]!, (bool)Quest(list, "play5")["_ic"]!, (string)Quest(list, "play5")["type"]!));
        Assert.Equal(10, (int)Quest(list, "spread10")["s_p"]!); // capped at its target
        Assert.True((bool)Quest(list, "spread10")["_ic"]!);

        long? balance = null;
        // Rounds that report no balance leave the previous one standing, so the last payment's
        // balance is what gets compared.
        for (var i = 0; i < 4; i++) balance = await Quests.RoundPlayedAsync(new RoundResult(id, Won: true, Tonk: i == 0, Spreads: 1, ChipsWon: 200)) ?? balance;
        list = await Quests.ListOfAsync(id);
        Assert.All(list, q => Assert.True((bool)q!["_ic"]!));
        var rewards = QuestBook.Default.Sum(q => q.Reward);
        var chips = (await Accounts.GetAsync(id))!.Chips;
        // The rewards must be the whole difference; the ChipsWon figures feed the weekly board and
        // add nothing to the account.
        Assert.Equal(start + rewards, chips);
        Assert.Equal(chips, balance);
        // The stored balance and the sum of the player's ledger entries have to agree, or one was
        // written without the other.
        Assert.Equal(chips, await Accounts.LedgerBalanceAsync(id));
        Assert.Equal(0, await Accounts.LedgerSumAsync());
        var claims = Sessions.Channels[id].Of(EventCodes.ClaimAchievement).Select(m => (string)m.Body["id"]!).ToList();
        // A list and not a set is compared, so a double claim would show.
        Assert.Equal(QuestBook.Default.Select(q => q.Code).Order(), claims.Order());
        Assert.Equal(800, Sessions.Channels[id].Of(EventCodes.ClaimAchievement).First(m => (string)m.Body["id"]! == "spread10").Body["rewardChips"]!.GetValue<long>());
    }

    [SkippableFact]
    public async Task The_weekly_board_ranks_chips_won_this_week_and_starts_empty_next_week()
    {
        var ann = await PlayerAsync("ann");
        var bob = await PlayerAsync("bob");
        var idle = await PlayerAsync("idle");
        Clock.Advance(TimeSpan.FromDays(3));
        await Quests.RoundPlayedAsync(new RoundResult(ann, true, false, 0, 300));
        await Quests.RoundPlayedAsync(new RoundResult(bob, true, false, 0, 500));
        await Quests.RoundPlayedAsync(new RoundResult(ann, true, false, 0, 400));
        await Quests.RoundPlayedAsync(new RoundResult(idle, false, false, 0, 0));

        var week = QuestBook.WeekOf(Clock.UtcNow);
        // Wins add up per player, 300 + 400 against 500, and the player with 0 chips won is left
        // out.
        Assert.Equal([(ann, 700L), (bob, 500L)], (await Social.WeeklyTopAsync(week, 100)).Select(r => (r.Player.Id, r.Won)));
        Assert.Single(await Social.WeeklyTopAsync(week, 1));
        Assert.Empty(await Social.WeeklyTopAsync(QuestBook.WeekOf(Clock.UtcNow.AddDays(7)), 100));
    }

    [SkippableFact]
    public async Task A_request_is_closed_once_by_its_receiver_with_its_own_token()
    {
        var ann = await PlayerAsync("ann");
        var bob = await PlayerAsync("bob");
        var cy = await PlayerAsync("cy");
        var token = await Social.OpenRequestAsync(ann, bob);
        var other = await Social.OpenRequestAsync(cy, bob);
        // Seen from ann towards bob: the one flag set is the fourth, for the request she has open.
        Assert.Equal(new Relation(false, false, false, true, false), await Social.RelationOfAsync(ann, bob));
        // The later request comes first although the clock has not moved between the two, so a
        // store cannot order them by time alone.
        Assert.Equal([(cy, other), (ann, token)], (await Social.RequestsAsync(bob, 10)).Select(r => (r.Id, r.Token)));

        // the wrong receiver, the wrong sender's token, then the right answer, which closes it for good
        Assert.Equal(AnswerResult.Unknown, await Social.AnswerAsync(cy, ann, token, accepted: true));
        // The token is genuine and bob did receive it, but it belongs to cy's request, so it must
        // not close ann's.
        Assert.Equal(AnswerResult.Unknown, await Social.AnswerAsync(bob, ann, other, accepted: true));
        Assert.Equal(AnswerResult.Accepted, await Social.AnswerAsync(bob, ann, token, accepted: true));
        // A closed request is unknown even to a decline, so a late answer cannot undo the pair.
        Assert.Equal(AnswerResult.Unknown, await Social.AnswerAsync(bob, ann, token, accepted: false));
        Assert.Equal(AnswerResult.Declined, await Social.AnswerAsync(bob, cy, other, accepted: false));

        Assert.True(await Social.AreBuddiesAsync(ann, bob));
        Assert.True(await Social.AreBuddiesAsync(bob, ann));
        Assert.False(await Social.AreBuddiesAsync(bob, cy));
        Assert.Empty(await Social.RequestsAsync(bob, 10));

        // asked both ways: the older request is taken as accepted
        await Social.OpenRequestAsync(cy, ann);
        // Ann is the one asking now and cy asked earlier; no token is needed because asking back
        // counts as consent.
        await Social.AcceptReverseAsync(ann, cy);
        Assert.Equal([ann], (await Social.BuddiesAsync(cy, 10)).Select(r => r.Id));
        Assert.Equal(["bob", "cy"], (await Social.BuddiesAsync(ann, 10)).Select(r => r.Name));
        // One removal deletes the pair for both sides, so the same call from the other side finds
        // nothing and returns false.
        Assert.True(await Social.RemoveBuddyAsync(cy, ann));
        Assert.False(await Social.RemoveBuddyAsync(ann, cy));
        Assert.Empty(await Social.BuddiesAsync(cy, 10));
    }

    [SkippableFact]
    public async Task A_block_hides_the_buddy_and_its_requests_until_it_is_lifted()
    {
        var ann = await PlayerAsync("ann");
        var bob = await PlayerAsync("bob");
        await Social.AnswerAsync(bob, ann, await Social.OpenRequestAsync(ann, bob), accepted: true);
        var cy = await PlayerAsync("cy");
        await Social.OpenRequestAsync(cy, ann);

        Assert.True(await Social.BlockAsync(ann, bob));
        // The result tells whether anything changed, so a repeated block returns false and is no
        // error.
        Assert.False(await Social.BlockAsync(ann, bob));
        // Gives the two blocks different times, because the blocked list is expected newest first.
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await Social.BlockAsync(ann, cy));
        Assert.Empty(await Social.BuddiesAsync(ann, 10));
        // Cy's request is still unanswered but is hidden, as its sender is now blocked.
        Assert.Empty(await Social.RequestsAsync(ann, 10));
        Assert.Equal([cy, bob], (await Social.BlockedAsync(ann, 10)).Select(r => r.Id));
        Assert.Equal(new HashSet<string> { bob, cy }, await Social.BlockedIdsAsync(ann));
        Assert.True(await Social.HasBlockedAsync(ann, bob));
        // Seen from bob: the first flag shows the pair survives the block, the third that ann has
        // blocked him.
        Assert.Equal(new Relation(true, false, true, false, false), await Social.RelationOfAsync(bob, ann));

        Assert.True(await Social.UnblockAsync(ann, bob));
        Assert.False(await Social.UnblockAsync(ann, bob));
        // The pair was only hidden, so bob returns without a new request, while cy stays blocked.
        Assert.Equal([bob], (await Social.BuddiesAsync(ann, 10)).Select(r => r.Id));
    }

    [SkippableFact]
    public async Task Invitations_run_out_and_kept_pushes_are_taken_once_in_order()
    {
        var ann = await PlayerAsync("ann");
        var until = Clock.UtcNow + TimeSpan.FromMinutes(5);
        await Social.InviteAsync(ann, "t1", until);
        // Runs out after 1 minute, against 5 for "t1", so a single step of the clock can separate
        // them.
        await Social.InviteAsync(ann, "t2", Clock.UtcNow + TimeSpan.FromMinutes(1));
        Assert.True(await Social.IsInvitedAsync(ann, "t1", Clock.UtcNow));
        Assert.False(await Social.IsInvitedAsync(ann, "t3", Clock.UtcNow));
        Assert.False(await Social.IsInvitedAsync("someone", "t1", Clock.UtcNow));

        Clock.Advance(TimeSpan.FromMinutes(2));
        // Checked before the pruning, so an expired invitation must be refused even while its row
        // is still stored.
        Assert.False(await Social.IsInvitedAsync(ann, "t2", Clock.UtcNow));
        await Social.PruneInvitationsAsync(Clock.UtcNow);
        // a second invitation to the same table renews it
        await Social.InviteAsync(ann, "t1", Clock.UtcNow + TimeSpan.FromMinutes(10));
        // Now 7 minutes from the start: past the first limit of 5 but within the renewed one of 2
        // + 10 = 12, so only the renewal can make the next check pass.
        Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True(await Social.IsInvitedAsync(ann, "t1", Clock.UtcNow));
        await Social.ForgetInvitationAsync(ann, "t1");
        Assert.False(await Social.IsInvitedAsync(ann, "t1", Clock.UtcNow));

        Assert.Empty(await Social.TakePushesAsync(ann));
        await Social.AddPushAsync(ann, "K", "first");
        await Social.AddPushAsync(ann, "K", "second");
        // Both have the same kind and the same clock time, so the order must come from the order
        // of adding. Taking them also removes them.
        Assert.Equal([("K", "first"), ("K", "second")], await Social.TakePushesAsync(ann));
        Assert.Empty(await Social.TakePushesAsync(ann));
    }

    /// <summary>
    /// A derived class that owns the database must call this before dropping it, since the stores
    /// closed here still use it.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
    }
}
