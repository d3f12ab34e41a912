/*
 * Drives the profile card, the leaderboard, the top players strip and the quest rows through a
 * logged-in client, with the test playing the server. A test pushes a message in with Receive,
 * reads the static Inst of the screen that opened, presses its buttons by name and then checks
 * either the widgets or the requests that went out. Closing takes time, so a test that reopens a
 * card first runs a second of frames. The picture uploader is a static on ProfileUI, which the
 * upload test sets and must put back.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Lobby;
using Tonk.Client.Social;
using Tonk.Client.Tests.Core;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Tests.Social;

/// <summary>Answers uploads at once with a given text.</summary>
internal sealed class FakeUploader(UploadResult answer) : IPictureUploader
{
    public List<(string Address, byte[] Png)> Uploads { get; } = new();

    /// <summary>
    /// Calls done before returning, so the caller gets its answer inside its own Upload call; code
    /// that sets up state after calling Upload would see it too late here.
    /// </summary>
    public void Upload(string address, byte[] png, Action<UploadResult> done)
    {
        Uploads.Add((address, png));
        done(answer);
    }
}

public class ProfileAndBoardTests
{
    /// <summary>
    /// The defaults give a win rate of 1 in 3, which the card shows as "33 %". The id decides whose
    /// card it is: "P1" is the logged-in player, others are strangers or friends by the two flags.
    /// </summary>
    private static JsonObject Profile(string id, int isFriend = 0, int isBlocked = 0, int played = 3, int won = 1) => new()
    {
        ["_id"] = id, ["un"] = "Bob", ["Chips"] = 12345, ["thp"] = played, ["hw"] = won, ["tonkcount"] = 2, ["uId"] = "100042",
        ["lvc"] = 4, ["if"] = isFriend, ["isBlocked"] = isBlocked, ["pp"] = "",
    };

    /// <summary>
    /// Blocked outranks friend: with both flags set (1, 1) the card offers unblock alone, and
    /// remove is offered only to a friend who is not blocked.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, false, false)]
    [InlineData(1, 0, false, true, false)]
    [InlineData(1, 1, false, false, true)]
    [InlineData(0, 1, false, false, true)]
    public void Another_players_card_offers_exactly_one_buddy_button_by_state(int isFriend, int isBlocked, bool add, bool remove, bool unblock)
    {
        using var h = new SocialHarness();
        h.Receive("MP", Profile("B1", isFriend, isBlocked));
        var ui = ProfileUI.Inst!;
        Assert.Equal((add, remove, unblock, false), (ui.addBuddy.ActiveSelf, ui.removeBuddy.ActiveSelf, ui.unblockBuddy.ActiveSelf, ui.editObj.ActiveSelf));
        Assert.Equal(("Bob", "33 %", "100042", "2", "12,345"), (ui.nametxt.Content, ui.percentageTxt.Content, ui.uniqueIDTxt.Content, ui.tonkTxt.Content, ui.chipTxt.Content));

        ui.OnProfileBtnClick("close");
        // The buttons go at once on closing, while the card itself is gone only after the second
        // that follows, so a press during that time finds none of them.
        Assert.False(ui.addBuddy.ActiveSelf || ui.removeBuddy.ActiveSelf || ui.unblockBuddy.ActiveSelf);
        h.Seconds(1);
        Assert.Null(ProfileUI.Inst);
    }

    [Fact]
    public void Own_card_edits_only_away_from_a_table_and_an_add_sends_the_players_id()
    {
        using var h = new SocialHarness();
        h.Receive("MP", Profile("P1"));
        Assert.True(ProfileUI.Inst!.editObj.ActiveSelf);
        Assert.False(ProfileUI.Inst.addBuddy.ActiveSelf);
        ProfileUI.Inst.OnProfileBtnClick("close");
        h.Seconds(1);

        // From here the player sits at a table, and the same own card must come up without its
        // edit button.
        h.SitDown("", ("P1", 0, "Ann"), ("B1", 1, "Bob"));
        h.Receive("MP", Profile("P1"));
        Assert.False(ProfileUI.Inst!.editObj.ActiveSelf);
        ProfileUI.Inst.OnProfileBtnClick("close");
        h.Seconds(1);
        h.Receive("MP", Profile("B1"));
        ProfileUI.Inst!.OnProfileBtnClick("addbuddy");
        h.Frames(1);
        // Single also proves that one press sent one request.
        Assert.Equal("""{"BuId":"B1"}""", Assert.Single(h.Sent("AB"))!.ToJsonString());
        // the button is gone, so the server's answer is what tells the player it went out
        h.Receive("AB", new JsonObject());
        Assert.Equal("Buddy request sent to Bob.", Tonk.Client.Core.Dialogs.ToastHelper.Current?.Message.Content);
    }

    [Fact]
    public void A_profile_left_open_at_a_table_does_not_come_back_at_the_next_one()
    {
        using var h = new SocialHarness();
        h.SitDown("", ("P1", 0, "Ann"), ("B1", 1, "Bob"));
        h.Receive("MP", Profile("B1"));
        Assert.NotNull(ProfileUI.Inst);
        // The leave message names the local player, so it takes this client away from the table
        // rather than emptying another seat.
        h.Receive("LT", new JsonObject { ["uid"] = "P1" }); // sent away (lives gone) with the card still open
        h.Frames(2);
        h.SitDown("", ("P1", 0, "Ann"), ("C1", 1, "Cy"));
        Assert.Null(ProfileUI.Inst);
        // Inst alone could be null while a card is still in the tree, so the tree is searched as
        // well.
        Assert.Empty(h.FindAll<ProfileUI>());
    }

    [Fact]
    public void An_upload_answer_in_pre_tags_becomes_the_new_picture_and_is_announced()
    {
        // The answer is JSON wrapped in pre tags; text that does not parse gives null instead of
        // throwing.
        Assert.Equal("uploads/abc.png", UploadAnswer.ImageOf("<pre>{\"image\":\"uploads/abc.png\"}</pre>"));
        Assert.Null(UploadAnswer.ImageOf("<pre>not json</pre>"));
        using var h = new SocialHarness();
        var uploader = new FakeUploader(new UploadResult(true, "<pre>{\"image\":\"uploads/abc.png\"}</pre>", ""));
        // Static, so it outlives this harness: without the reset in the finally block later tests
        // would upload to this fake.
        ProfileUI.Uploader = uploader;
        try
        {
            h.Receive("MP", Profile("P1"));
            ProfileUI.Inst!.TextureSetProfile(new Engine.Graphics.Texture(40, 30));
            h.Frames(2);
            var (address, png) = Assert.Single(uploader.Uploads);
            Assert.EndsWith("uploadImage", address);
            // 0x89 is the first byte of the PNG signature, so the texture was encoded as PNG
            // before the upload.
            Assert.Equal(0x89, png[0]);
            // The path from the answer lands in the local profile and is also sent to the server
            // in the UA request checked next.
            Assert.Equal("uploads/abc.png", h.GS.myProfile.profileUrl);
            Assert.Equal("""{"AvatarImage":"uploads/abc.png"}""", Assert.Single(h.Sent("UA"))!.ToJsonString());
            Assert.True(ProfileUI.Inst.isChangeProfile);
        }
        finally
        {
            ProfileUI.Uploader = null;
        }
    }

    private static JsonObject Leader(string id, string name, double chips) =>
        new() { ["_id"] = id, ["un"] = name, ["lvc"] = 3, ["Chips"] = chips, ["pp"] = "" };

    [Fact]
    public void The_top_players_strip_follows_the_global_board_after_a_table_without_opening_the_board()
    {
        using var h = new SocialHarness();
        // Destroyed children are skipped, as they may still be listed right after a refill.
        var strip = () => DashboardUI.Inst!.rankerContainer.Children.Where(c => !c.IsDestroyed).Select(c => c.Get<RankerEntry>()!.id).ToArray();
        h.Receive("topDashboardUsers", SocialHarness.Rows(new() { ["_id"] = "A", ["pp"] = "" }, new() { ["_id"] = "B", ["pp"] = "" }));
        Assert.Equal(new[] { "A", "B" }, strip());

        h.SitDown("", ("P1", 0, "Ann"));
        h.Receive("LT", new JsonObject { ["uid"] = "P1" }); // back in the lobby, chips have moved
        // Leaving the table asks for the global board by itself; no button was pressed.
        Assert.Equal("""{"type":"global"}""", Assert.Single(h.Sent("LB"))!.ToJsonString());
        // the login's list was short because few had played; the board's first rows fill the strip
        h.Receive("LB", SocialHarness.Rows(Enumerable.Range(0, 12).Select(i => Leader("R" + i, "P" + i, 900 - i)).ToArray()));
        // An answer to that background request fills the strip but must not open the board over
        // the lobby.
        Assert.Null(LeaderboardUI.Inst);
        // Twelve rows came in, and the strip keeps the first TopPlayersShown of them in the
        // server's order.
        Assert.Equal(Enumerable.Range(0, DashboardUI.TopPlayersShown).Select(i => "R" + i), strip());

        // the player's own board opens and refills the strip; another tab's ranking is not the strip's
        DashboardUI.Inst!.OnDashboardBtnClick("leaderboard");
        h.Receive("LB", SocialHarness.Rows(Leader("D", "Di", 990), Leader("C", "Cy", 900)));
        Assert.NotNull(LeaderboardUI.Inst);
        Assert.Equal(new[] { "D", "C" }, strip());
        // After this press the next LB answer belongs to the second tab, so X may fill the board
        // but not the strip.
        LeaderboardUI.Inst!.onLeaderTypeClick(LeaderboardUI.SecondTab);
        h.Receive("LB", SocialHarness.Rows(Leader("X", "Xi", 50)));
        Assert.Equal(new[] { "D", "C" }, strip());
    }

    [Fact]
    public void The_local_player_is_the_first_row_with_its_rank_and_the_first_three_wear_medals()
    {
        using var h = new SocialHarness();
        // The local player is put at index 56, which makes the expected rank 57; chips fall by one
        // per row, so the list is already in ranking order.
        var rows = Enumerable.Range(0, 60).Select(i => Leader(i == 56 ? "P1" : "L" + i, "Player" + i, 100_000 - i)).ToArray();
        DashboardUI.Inst!.OnDashboardBtnClick("leaderboard");
        h.Receive("LB", SocialHarness.Rows(rows));
        var cells = LeaderboardUI.Inst!.leaderboardParent.Children.Select(c => c.Get<LeaderboardCell>()!).ToList();
        // Sixty rows in and sixty cells out: putting the player on top adds no extra row.
        Assert.Equal(60, cells.Count);
        // Index 0 is the player's own row, which shows its rank as text and no medal; ranks one to
        // three therefore sit in cells 1 to 3.
        Assert.Equal(("57 Rank", "You", true, false), (cells[0]._cellID.Content, cells[0].playerName.Content, cells[0]._cellID.Node.ActiveSelf, cells[0].rankImg.Node.ActiveSelf));
        Assert.Equal(Tonk.Client.Core.Dialogs.UiKit.ButtonGold.R, cells[0].leaderboardCellImg.Color.R);
        Assert.All(cells.Skip(1).Take(3), c => Assert.True(c.rankImg.Node.ActiveSelf && !c._cellID.Node.ActiveSelf));
        // Cell 4 holds rank four, the first without a medal.
        Assert.False(cells[4].rankImg.Node.ActiveSelf);
        Assert.Equal("<color=black>Rank: </color>student", cells[1].playerrank.Content);

        var sent = h.SentCount;
        // Global is the tab already shown, so pressing it again must not send a request.
        LeaderboardUI.Inst.onLeaderTypeClick("global");
        Assert.Equal(sent, h.SentCount);
        LeaderboardUI.Inst.onLeaderTypeClick(LeaderboardUI.SecondTab);
        h.Frames(1);
        Assert.Equal("""{"type":"weekly"}""", h.Sent("LB").Last()!.ToJsonString());
        // An empty ranking clears the rows of the previous tab and says so in a toast, rather than
        // leaving old rows under the new tab.
        h.Receive("LB", new JsonArray());
        Assert.Empty(LeaderboardUI.Inst.leaderboardParent.Children);
        Assert.Equal(LeaderboardUI.EmptyToast, Tonk.Client.Core.Dialogs.ToastHelper.Current?.Message.Content);
    }

    [Fact]
    public void A_quest_row_shows_its_progress_and_a_claimed_quest_cannot_be_claimed()
    {
        using var h = new SocialHarness();
        var open = QuestCellTemplate.Create(h.App.Root, new QuestRow { Title = "Win 5 rounds", Progress = 3, Target = 5, Bonus = 1500, Type = "chips" });
        var claimed = QuestCellTemplate.Create(h.App.Root, new QuestRow { Title = "Play", Progress = 5, Target = 5, IsClaimed = true, Type = "coins" });
        Assert.Equal(("3/5", "1,500", true), (open.progress.Content, open.bonusAmount.Content, open.ClaimBtn.Interactable));
        Assert.False(claimed.ClaimBtn.Interactable);
        Assert.Equal("CLAIMED", claimed.ClaimBtn.Node.FindInChildren<Engine.UI.Text>()!.Content);
        // The type "coins" selects the first entry of bonusIcons.
        Assert.Same(claimed.bonusIcons[0], claimed.bonusIcon.Sprite);

        // Quests pay by themselves: pressing an unfinished one's claim sends nothing but says why.
        int sent = h.SentCount;
        open.ClaimBtn.Click();
        h.Frames(1);
        Assert.Equal(sent, h.SentCount);
        Assert.Equal("Not finished yet (3/5). The reward is paid as soon as the quest is done.", Tonk.Client.Core.Dialogs.ToastHelper.Current?.Message.Content);
    }
}
