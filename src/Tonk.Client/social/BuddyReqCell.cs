using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Services.Images;
using Tonk.Client.Table;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>
/// A small notice that pops up for an arriving buddy request (variant 0) or table invitation (variant 1),
/// answers with one tap and closes by itself after 10 s. Several stack down the screen.
/// </summary>
public sealed class BuddyReqCell : Behaviour, IBuddyPopup
{
    public const float LifeSeconds = 10f;

    public Node popup = null!;
    public Text inviteTxt = null!, gameTypeTxt = null!, entryAmountTxt = null!;
    public IMGLoader profileImg = null!;
    public Node buddyButtons = null!, inviteButtons = null!;
    public string senderUser = "", s = "", _id = "", tableId = "";
    public int Variant { get; private set; }
    private bool _hiding;

    public void Init(JsonNode data, int variant)
    {
        Variant = variant;
        popup.Scale = Vector2.Zero;
        popup.ScaleTo(1, 0.3f).WithEase(Ease.OutBack);
        buddyButtons.SetActive(variant == 0);
        inviteButtons.SetActive(variant == 1);
        gameTypeTxt.Node.SetActive(variant == 1);
        (entryAmountTxt.Node.Parent ?? entryAmountTxt.Node).SetActive(variant == 1);
        if (variant == 1)
        {
            var invitation = MessageCatalog.ServerMessage<InvitationArrived>().Read(data);
            profileImg.LoadIMG(invitation.Picture);
            tableId = invitation.TableId;
            senderUser = invitation.SenderUser;
            inviteTxt.Content = SocialTexts.Invitation(senderUser);
            gameTypeTxt.Content = SocialTexts.GameType(invitation.GameType);
            entryAmountTxt.Content = SocialKit.Chips(invitation.BootAmount);
        }
        else
        {
            var request = MessageCatalog.ServerMessage<BuddyRequestArrived>().Read(data);
            profileImg.LoadIMG(request.Picture);
            s = request.Token;
            _id = request.SenderId;
            inviteTxt.Content = SocialTexts.BuddyRequest(request.UserName);
        }
        _lifeLeft = LifeSeconds;
    }

    private float _lifeLeft = float.PositiveInfinity;

    // The notice's ten seconds run only while the player can see it: an advert's card over the whole
    // screen (the start-up advert, when a kept invitation arrives with the login) holds the clock.
    protected override void OnFrame()
    {
        if (_hiding || Platform.Ads.AdStage.Inst is { IsCardShowing: true }) return;
        _lifeLeft -= Clock.DeltaTime;
        if (_lifeLeft <= 0) HideRequest();
    }

    public void onBuddyOptionClick(string name)
    {
        GS.Inst?.PlaySFX(0);
        switch (name)
        {
            case "acceptbuddyreq":
            case "declinebuddyreq":
                SocialKit.Send(new BuddyNoticeAnswerRequest { Accepted = name == "acceptbuddyreq" ? 1 : 0, Token = s, SenderId = _id });
                break;
            case "acceptinvitereq":
                // answered by the table's snapshot or a refusal; until then the press shows it is on its way
                Core.Dialogs.Preloader.Inst?.EnablePreloader(10);
                SocialKit.Send(new AcceptInvitationRequest { UserName = senderUser, TableId = tableId });
                break;
            case "close":
                break;
            default:
                Game.Services.Log.Info("Unhandled!!" + name);
                break;
        }
        HideRequest();
    }

    public void HideRequest()
    {
        if (_hiding || IsDestroyed) return;
        _hiding = true;
        popup.ScaleTo(0, 0.3f).WithEase(Ease.InBack).OnDone(HIDE);
    }

    public void HIDE() => Node.Destroy();
}
