/*
 * Drives the screen for inviting buddies to the current table. InitUI creates a row per buddy and
 * plays the opening animation; after that, control comes in through onUIClick, which filters,
 * submits or closes depending on the name passed. Selection lives in the InviteCell rows, and
 * submit reads it from inviteList. CloseUI animates the screen away and then destroys it.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Services.Images;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>The invite screen: the buddies with an online mark, a case-sensitive name filter, and a submit.</summary>
public sealed class InviteUI : Behaviour
{
    public const string NoneSelectedToast = "Please Select atleast one friend.";
    public const string SentToast = "Invitation has been sent successfully";

    public static InviteUI? Inst { get => ClientScope.Get<InviteUI>(); private set => ClientScope.Set(value); }

    public Node inviteUI = null!;
    public Node Popup = null!;
    public Node _cellParent = null!;
    public Func<Node, InviteCell> inviteRowTemplate = null!;
    public Node noBuddyObj = null!;
    public InputField inviteFriendField = null!;
    public bool isOriginal;
    public List<InviteCell> inviteList = new();
    private bool _closing;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>
    /// Appends to inviteList without clearing it, so it expects a freshly built screen. An empty
    /// list shows the "no buddies" text instead of rows.
    /// </summary>
    public void InitUI(IReadOnlyList<InviteRow> list)
    {
        Node.Scale = Vector2.One;
        isOriginal = true;
        foreach (var entry in list)
        {
            var row = inviteRowTemplate(_cellParent);
            row.Init(entry);
            inviteList.Add(row);
        }
        noBuddyObj.SetActive(list.Count == 0);
        Popup.Scale = Vector2.Zero;
        Popup.ScaleTo(1, 0.4f).WithEase(Ease.OutBack);
        inviteUI.Alpha = 0;
        inviteUI.FadeTo(1, 0.2f);
        SocialKit.Banner(false);
    }

    public void onUIClick(string name)
    {
        var gs = GS.Inst;
        gs?.PlaySFX(0);
        switch (name)
        {
            case "search":
                var filter = inviteFriendField.Content;
                // Filtering only hides rows; they stay in inviteList and keep their selection.
                foreach (var row in inviteList) row.Node.SetActive(InviteFilter.Shows(row.userName, filter));
                break;
            case "submit":
                // Collects hidden rows too: tick Ann, filter for "Bob", tick Bob, and both ids are
                // sent.
                var ids = inviteList.Where(r => r.isSelected).Select(r => r._id).ToList();
                if (ids.Count == 0)
                {
                    gs?.ShowToastMsg(NoneSelectedToast, 0);
                    // Returns before CloseUI, so the screen stays open for a choice.
                    return;
                }
                // The table id, stake and sender details are read from GS at the moment of
                // submitting, not when the screen was opened.
                if (gs is not null)
                    SocialKit.Send(new InvitePlayersRequest
                    {
                        GameType = gs._gameMode == GameMODE.NoKnock ? "noKnock" : "classic",
                        TableId = gs.tbid,
                        BootAmount = (float)gs.boot_amount,
                        InviteUser = ids,
                        SenderUser = gs.myProfile.username,
                        SenderCoins = (float)gs.myProfile.userchips,
                        SenderPicture = gs.myProfile.profileUrl,
                    });
                gs?.ShowToastMsg(SentToast, 0);
                CloseUI();
                break;
            case "close":
                CloseUI();
                break;
        }
    }

    public void CloseUI()
    {
        // A second close during the animation is ignored, so the tweens and the banner call run
        // once.
        if (_closing) return;
        _closing = true;
        inviteUI.FadeTo(0, 0.4f);
        // The 0.2 s shrink, not the 0.4 s fade, decides when the node is destroyed.
        Popup.ScaleTo(0, 0.2f).WithEase(Ease.InBack).OnDone(onDestroy);
        // InitUI hid the banner; it comes back only if the player is in the Play state.
        if (GS.Inst?.currentState == UIState.Play) SocialKit.Banner(true);
    }

    public void onDestroy() => Node.Destroy();

    public void OnAlphaUpdate(float value) => inviteUI.Alpha = value;

    public void onAnimCompleted() { }
}

/// <summary>The invite list's filter: an exact, case-sensitive part of the name; empty shows everyone.</summary>
public static class InviteFilter
{
    /// <summary>
    /// Matches anywhere in the name: "nn" shows "Anna", while "an" does not, because of the capital
    /// A.
    /// </summary>
    public static bool Shows(string userName, string filter) => filter.Length == 0 || userName.Contains(filter, StringComparison.Ordinal);
}

/// <summary>One buddy of the invite list, selected and unselected by a tap.</summary>
public sealed class InviteCell : Behaviour
{
    public IMGLoader profileImg = null!;
    public Text usernameTxt = null!, userChips = null!;
    public Node selectObj = null!;
    public Node? statusFlag;
    public Node[] onOff = [];
    public bool isSelected;
    public string _id = "", userName = "", pp = "";

    public void Init(InviteRow entry)
    {
        _id = entry.Id;
        userName = entry.UserName;
        pp = entry.Picture;
        // Exactly one mark is active; a value other than 1 counts as offline.
        onOff[0].SetActive(entry.IsOnline == 1);
        onOff[1].SetActive(entry.IsOnline != 1);
        userChips.Content = SocialKit.Chips(entry.Chips);
        profileImg.LoadIMG(pp);
        usernameTxt.Content = userName;
        selectObj.SetActive(false);
    }

    public void onSelectClick()
    {
        GS.Inst?.PlaySFX(0);
        // The flag is what submit reads; the mark merely follows it.
        isSelected = !isSelected;
        selectObj.SetActive(isSelected);
    }
}
