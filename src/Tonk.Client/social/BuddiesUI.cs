/*
 * Runs the buddy screen: a tab press records the tab, recolours the buttons and sends the matching
 * request, and InitList later fills the list with the answer. currentStatus links the two halves,
 * since InitList takes the empty text and the row flags from it. Closing slides the popup out
 * first, and CloseScreen then destroys the node. BuddiesDetail is the record each row is filled
 * from.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>The buddy screen: four tabs (online, all, blocked, requests) over one list the server fills.</summary>
public sealed class BuddiesUI : Behaviour
{
    public const float ClosedY = -550;
    public static BuddiesUI? Inst { get => ClientScope.Get<BuddiesUI>(); private set => ClientScope.Set(value); }
    /// <summary>Set when the player asked for the screen: only then does an "OBL" answer open it.</summary>
    public static bool Asked
    {
        // Reads as false where the flag has not been set.
        get => ClientScope.LocalOrNull<AskedFlag>()?.Value ?? false;
        set => ClientScope.Local<AskedFlag>().Value = value;
    }

    private sealed class AskedFlag
    {
        public bool Value;
    }

    public Func<Node, BuddieCell> buddieTemplate = null!;
    public Node buddieParent = null!;
    public ScrollList scrollDataObj = null!;
    public Node noDataObj = null!;
    public Text userCoinsTxt = null!;
    public Image[] optionsImgs = [];
    /// <summary>
    /// Position 0 colours the selected tab and position 1 the others.
    /// </summary>
    public Engine.Graphics.Color[] activeTabs = [SocialKit.TabSelected, SocialKit.TabNormal];
    public Node popup = null!;
    public Text msgText = null!;
    public string currentStatus = "online";
    private bool _closing;

    protected override void OnCreated()
    {
        Inst = this;
        currentStatus = "online";
    }

    protected override void OnFirstFrame()
    {
        popup.LocalPosition = new Vector2(0, ClosedY);
        popup.MoveLocalY(0, 0.5f);
        userCoinsTxt.Content = SocialKit.Chips(GS.Inst?.myProfile.userchips ?? 0);
    }

    protected override void OnDestroyed()
    {
        // Leaves Inst alone when a newer screen has already taken it.
        if (Inst == this) Inst = null;
    }

    public void onBuddieOptionCLick(string name)
    {
        var gs = GS.Inst;
        gs?.PlaySFX(0);
        // Must stay ahead of the requests: AfterRowAction passes the current tab's name, and
        // without this stop each row action would ask for the list again.
        if (name == currentStatus) return;
        // The close button shares this entry with the tabs, but "close" must not become
        // currentStatus.
        if (name == "close")
        {
            OpenScreen(false);
            return;
        }
        if (BuddyTabs.Of(name) is not { } tab) return;
        // Set before the request goes out, because InitList reads it when the answer comes.
        currentStatus = name;
        Preloader.Inst?.EnablePreloader(10);
        ShowTab(tab);
        switch (tab.Status)
        {
            case "online": SocialKit.Send(new OnlineBuddiesRequest()); break;
            case "allfriend": SocialKit.Send(new BuddiesRequest()); break;
            case "block": SocialKit.Send(new BlockedPlayersRequest()); break;
            case "request": SocialKit.Send(new BuddyRequestsRequest()); break;
        }
    }

    /// <summary>Fills the current tab with the server's list.</summary>
    public void InitList(IReadOnlyList<BuddyRow> list)
    {
        buddieParent.DestroyChildren();
        scrollDataObj.Node.SetActive(true);
        // Shown first and hidden by the first row, so the notice stays up just for an empty list.
        noDataObj.SetActive(true);
        if (BuddyTabs.Of(currentStatus) is not { } tab) return;
        ShowTab(tab);
        msgText.Content = tab.EmptyText;
        for (var i = 0; i < list.Count; i++)
        {
            var record = new BuddiesDetail(i, list[i]);
            // The flags must be set before Init, which picks the buttons from them. isRequest has
            // no other source here, as the record's constructor leaves it false.
            if (tab.Status == "block") record.isBlock = true;
            if (tab.Status == "request") record.isRequest = true;
            var row = buddieTemplate(buddieParent);
            row.Init(record);
            noDataObj.SetActive(false);
        }
        // Stops a scroll position left by a longer list from carrying over to this one.
        scrollDataObj.Position = 0;
    }

    /// <summary>
    /// Only closes: true does nothing, and a second call during the slide is ignored.
    /// </summary>
    public void OpenScreen(bool open)
    {
        if (open || _closing) return;
        _closing = true;
        GS.Inst?.PlaySFX(0);
        popup.MoveLocalY(ClosedY, 0.5f).OnDone(CloseScreen);
    }

    public void CloseScreen()
    {
        SocialKit.MaybeInterstitial(7);
        Node.Destroy();
    }

    /// <summary>The current tab is the one action the rows end with: it only plays the click.</summary>
    internal void AfterRowAction() => onBuddieOptionCLick(currentStatus);

    private void ShowTab(BuddyTab tab)
    {
        // With an Image of 2 the third button gets the selected colour and the others the normal
        // one.
        for (var i = 0; i < optionsImgs.Length; i++) optionsImgs[i].Color = activeTabs[i == tab.Image ? 0 : 1];
    }
}

/// <summary>One row of a buddy list.</summary>
public sealed class BuddiesDetail
{
    public BuddiesDetail(int position, BuddyRow row)
    {
        // Turns the zero-based list position into a count from one: the first row gets 1.
        index = position + 1;
        _id = row.Id;
        chips = row.Chips;
        userName = row.UserName;
        pp = row.Picture;
        s = row.Token;
        // The server sends a number, and 1 alone counts as blocked.
        isBlock = row.IsBlocked == 1;
    }

    public int index;
    public string _id, userName, pp, s;
    public long chips;
    public bool isBlock, isRequest;
}
