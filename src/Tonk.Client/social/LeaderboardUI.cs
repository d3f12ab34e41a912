/*
 * Shows the ranking for one of two tabs and lets the player switch between them. A tab click goes
 * to SentLBReq, which records the type and sends the request; ListUpdate then takes the entries,
 * recolours the tabs and rebuilds the rows. Each LeaderboardCell reads its entry back from the
 * board's _leaderDetails by index, so that list must be stored before the cells are filled.
 * Closing slides the board down, destroys the node and may bring up an interstitial.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>The leaderboard: "global" (chips held) and "weekly" (chips won this week), the local player's row first.</summary>
public sealed class LeaderboardUI : Behaviour
{
    public const string EmptyToast = "Not enough data to show!";
    public const string GlobalTab = "global", SecondTab = "weekly";
    public const float ClosedY = -550;

    public static LeaderboardUI? Inst { get => ClientScope.Get<LeaderboardUI>(); private set => ClientScope.Set(value); }

    public Node popup = null!;
    public Text userCoinTxt = null!;
    public Node leaderboardParent = null!;
    public Func<Node, LeaderboardCell> m_cellTemplate = null!;
    public Image[] btns = [];
    public Color[] btnSprites = [SocialKit.TabNormal, SocialKit.TabSelected];
    public Color[] leaderboardCellImgs = [SocialKit.RowColor, SocialKit.RowMine];
    public List<LeaderRow> _leaderDetails = new();
    public string _currenttype = "global";
    public ScrollList List = null!;
    public Text noDataTxt = null!;
    private bool _closing;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        popup.LocalPosition = new Vector2(0, ClosedY);
        popup.MoveLocalY(0, 0.5f);
        userCoinTxt.Content = SocialKit.Chips(GS.Inst?.myProfile.userchips ?? 0);
    }

    /// <summary>
    /// Relies on _currenttype for the tab colours and the empty text, since the entries do not say
    /// which tab they belong to.
    /// </summary>
    public void ListUpdate(IReadOnlyList<LeaderRow> entries)
    {
        _leaderDetails = entries.ToList();
        if (_leaderDetails.Count == 0) GS.Inst?.ShowToastMsg(EmptyToast, 0);
        noDataTxt.Node.SetActive(_leaderDetails.Count == 0);
        noDataTxt.Content = _currenttype == "global" ? "No players ranked yet" : "Nobody has won chips this week yet";
        var global = _currenttype == "global";
        btns[0].Color = btnSprites[global ? 1 : 0];
        btns[1].Color = btnSprites[global ? 0 : 1];
        // The old rows go first, as each update builds the whole list anew.
        leaderboardParent.DestroyChildren();
        for (var r = 0; r < _leaderDetails.Count; r++)
        {
            var cell = m_cellTemplate(leaderboardParent);
            // Board must be set before SetCellDetail, which returns without filling anything when
            // it is null.
            cell.Board = this;
            cell.SetCellDetail(r);
        }
        // Returns to the start of the list, so a scroll position from the other tab does not carry
        // over.
        List.Position = 0;
    }

    public void onLeaderTypeClick(string type)
    {
        // Tapping the tab already chosen does nothing: no sound, no preloader, no request.
        if (type == _currenttype) return;
        GS.Inst?.PlaySFX(0);
        Preloader.Inst?.EnablePreloader(10);
        SentLBReq(type);
    }

    public void SentLBReq(string type)
    {
        // Set when the request is sent, not when the answer comes, so ListUpdate already sees the
        // new tab.
        _currenttype = type;
        SocialKit.Send(new LeaderboardRequest { Type = type });
    }

    public void onCloseScreen()
    {
        // Lets the sound and the slide run once, however often close is tapped.
        if (_closing) return;
        _closing = true;
        GS.Inst?.PlaySFX(0);
        popup.MoveLocalY(ClosedY, 0.5f).OnDone(CloseScreen);
    }

    public void CloseScreen()
    {
        Node.Destroy();
        SocialKit.MaybeInterstitial(6);
    }
}

/// <summary>One ranked row: a medal for the first three, "You" and a highlight for the local player (moved to the top).</summary>
public sealed class LeaderboardCell : Behaviour
{
    public Text _cellID = null!, playerName = null!, playerLvl = null!, playerrank = null!, playerChips = null!;
    public IMGLoader _profilePic = null!;
    public Image leaderboardCellImg = null!;
    public Image rankImg = null!;
    public Sprite?[] rankSprites = new Sprite?[3];
    public int m_numTimesBecameVisible;
    internal LeaderboardUI? Board;

    public void SetCellDetail(int r)
    {
        var entries = Board?._leaderDetails;
        // An index outside the list leaves the cell as the template built it.
        if (entries is null || r < 0 || r >= entries.Count) return;
        var row = entries[r];
        // r counts from 0, so 0 to 2 get a medal and r = 3 is the first to show a number, Rank(4).
        var medal = r < 3;
        rankImg.Node.SetActive(medal);
        _cellID.Node.SetActive(!medal);
        if (medal)
        {
            rankImg.Sprite = rankSprites[r];
            if (rankImg.Sprite is not null) rankImg.Color = Color.White;
        }
        var mine = row.Id == GS.Inst?.myProfile._id;
        leaderboardCellImg.Color = Board!.leaderboardCellImgs[mine ? 1 : 0];
        // Only the row's place changes. A local player at r = 6 moves to the top but still shows
        // Rank(7), and the other rows keep their numbers.
        if (mine) Node.SiblingIndex = 0;
        _cellID.Content = SocialTexts.Rank(r + 1);
        playerName.Content = mine ? "You" : row.UserName;
        playerrank.Content = SocialTexts.RankTitle(row.Rank);
        playerLvl.Content = SocialTexts.Level(row.Level);
        playerChips.Content = SocialKit.Chips(row.Chips);
        _profilePic.LoadIMG(row.Picture);
    }

    public void NotifyBecameVisible() => m_numTimesBecameVisible++;
}
