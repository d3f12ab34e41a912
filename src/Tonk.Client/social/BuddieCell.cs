/*
 * Shows one player's record as a row and turns its buttons into server requests. Init must run
 * before any click, because OnUIClick and onOptionClick read the id and token from the record it
 * stores. After a known action OnUIClick hands over to the buddy screen's AfterRowAction.
 */
using Engine;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Services.Images;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>
/// A row of the buddy screen. Request rows offer accept and decline only; blocked rows unblock; other
/// rows remove and block.
/// </summary>
public sealed class BuddieCell : Behaviour
{
    public Text rankTxt = null!, chipsText = null!, usernameTxt = null!;
    public IMGLoader profileImg = null!;
    public Node acceptObj = null!, declineObj = null!, blockObj = null!, unblockObj = null!, removeObj = null!;
    public BuddiesDetail buddieDetail = null!;

    public void Init(BuddiesDetail record)
    {
        buddieDetail = record;
        // The rank comes from the node's place among its siblings, so the row must already be
        // under the list: the third child shows 3.
        rankTxt.Content = (Node.SiblingIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        profileImg.LoadIMG(record.pp);
        usernameTxt.Content = record.userName;
        chipsText.Content = SocialKit.Chips(record.chips);
        // Blocked wins over request: a record with both flags shows unblock alone.
        acceptObj.SetActive(record.isRequest && !record.isBlock);
        declineObj.SetActive(record.isRequest && !record.isBlock);
        unblockObj.SetActive(record.isBlock);
        removeObj.SetActive(!record.isBlock && !record.isRequest);
        blockObj.SetActive(!record.isBlock && !record.isRequest);
    }

    public void OnUIClick(string name)
    {
        var id = buddieDetail._id;
        switch (name)
        {
            case "accept": onOptionClick(1); break;
            case "reject": onOptionClick(0); break;
            case "remove": SocialKit.Send(new RemoveBuddyRequest { BuddyId = id }); break;
            case "block": SocialKit.Send(new BlockPlayerRequest { BuddyId = id }); break;
            case "unblock": SocialKit.Send(new UnblockPlayerRequest { BuddyId = id }); break;
            // An unknown name sends nothing and skips AfterRowAction.
            default: return;
        }
        BuddiesUI.Inst?.AfterRowAction();
    }

    /// <summary>
    /// Takes 1 to accept and 0 to decline. The row goes as soon as the answer is sent, without
    /// waiting for the server.
    /// </summary>
    public void onOptionClick(int accepted)
    {
        GS.Inst?.PlaySFX(0);
        SocialKit.Send(new BuddyAnswerRequest { Accepted = accepted, Token = buddieDetail.s, SenderId = buddieDetail._id });
        Node.Destroy();
    }
}
