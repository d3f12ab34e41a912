using Engine;
using Tonk.Client.Core;
using Tonk.Client.Lobby;
using Tonk.Client.Table;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>Gives the scene the social screens' templates and takes the social server messages.</summary>
public sealed class SocialInstaller : IClientInstaller
{
    public int Order => ClientSlots.Late;

    public void Install(ClientContext context)
    {
        var gs = context.GS;
        gs.buddiesTemplate = p => BuddiesUITemplate.Create(p);
        gs.inviteTemplate = p => InviteUITemplate.Create(p);
        gs.chatUITemplate = p => ChatPanelTemplate.CreateChat(p);
        gs.emojiUITemplate = p => ChatPanelTemplate.CreateEmoji(p);
        gs.profileTemplate = p => ProfileUITemplate.Create(p);
        gs.leaderboardTemplate = p => LeaderboardUITemplate.Create(p);
        if ((PlayUI.Inst ?? context.UIParent.FindInChildren<PlayUI>(includeInactive: true)) is { } table)
        {
            table.buddyTemplate[0] = p => BuddyReqCellTemplate.Create(p);
            table.buddyTemplate[1] = p => BuddyReqCellTemplate.Create(p);
        }
        var home = context.Root.AddChild("Social").Add<SocialInbox>();
        home.Subscribe();
    }
}

/// <summary>
/// Opens and refills the social screens from their server messages. Lives with the scene, so its
/// subscriptions last for the run; each screen is looked up again on every message.
/// </summary>
public sealed class SocialInbox : Behaviour
{
    public const string SessionTokenField = "sessionToken";
    public static SocialInbox? Inst { get => ClientScope.Get<SocialInbox>(); private set => ClientScope.Set(value); }

    /// <summary>The login's session token, sent with picture uploads.</summary>
    public string SessionToken { get; private set; } = "";

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void Subscribe()
    {
        this.On<Tonk.Protocol.Messages.Session.LoginAnswer>((_, m) => SessionToken = JsonRead.String(m.Data, SessionTokenField, ""));
        this.On<OnlineBuddies>(m => Buddies(m.Items, opens: true));
        this.On<AllBuddies>(m => Buddies(m.Items, opens: false));
        this.On<BlockedPlayers>(m => Buddies(m.Items, opens: false));
        this.On<BuddyRequests>(m => Buddies(m.Items, opens: false));
        this.On<InviteFriends>(Invite);
        this.On<ProfileAnswer>(Profile);
        this.On<Leaderboard>(Leaders);
        this.On<AchievementClaimed>(a => GS.Inst?.ShowToastMsg(SocialTexts.QuestReward(a.RewardChips), 0));
    }

    private static void Buddies(IReadOnlyList<BuddyRow> rows, bool opens)
    {
        var gs = GS.Inst;
        if (BuddiesUI.Inst is null)
        {
            // A refresh after the screen closed is ignored; only the player's own ask opens it.
            if (!opens || !BuddiesUI.Asked || gs?.currentState != UIState.Dashboard || DashboardUI.Inst is not { } d || gs.buddiesTemplate is not { } t) return;
            t(d.Node);
        }
        BuddiesUI.Asked = false;
        BuddiesUI.Inst?.InitList(rows);
    }

    private static void Invite(InviteFriends list)
    {
        if (GS.Inst?.inviteTemplate is not { } t || PlayUI.Inst is not { } table || GS.Inst.currentState != UIState.Play) return;
        (t(table.Node) as InviteUI)?.InitUI(list.Items);
    }

    private static void Profile(ProfileAnswer answer)
    {
        var gs = GS.Inst;
        Node? parent = gs?.currentState switch
        {
            UIState.Play => PlayUI.Inst?.Node,
            UIState.Dashboard => DashboardUI.Inst?.Node,
            _ => null,
        };
        if (parent is null || gs?.profileTemplate is not { } t) return;
        (t(parent) as ProfileUI)?.SetPlayerDetails(answer);
    }

    private static void Leaders(Leaderboard board)
    {
        var gs = GS.Inst;
        var dashboard = DashboardUI.Inst;
        // The dashboard's own quiet ask only refills its strip; the player's opens the screen.
        bool quiet = dashboard?.TakeQuietBoardAnswer() ?? false;
        if ((LeaderboardUI.Inst?._currenttype ?? LeaderboardUI.GlobalTab) == LeaderboardUI.GlobalTab || quiet)
            dashboard?.TopPlayersFromBoard(board.Items);
        if (quiet) return;
        if (LeaderboardUI.Inst is null && gs?.leaderboardTemplate is { } t && dashboard is not null) t(dashboard.Node);
        LeaderboardUI.Inst?.ListUpdate(board.Items);
    }
}
