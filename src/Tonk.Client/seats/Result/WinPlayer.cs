using System.Globalization;
using Engine;
using Engine.UI;
using Tonk.Client.Core;

namespace Tonk.Client.Seats.Result;

/// <summary>One player's panel of the result screen.</summary>
public sealed class WinPlayer : Behaviour
{
    public Node tonkObj = null!, tonkOutObj = null!, knockObj = null!;
    public Image[] playerCards = Array.Empty<Image>();
    public Image userProfile = null!;
    public Text userDeadwood = null!, userCoins = null!, userName = null!, penalty = null!;
    public string deadwoodStr = "";

    /// <summary>Pitch of the revealed cards on a result panel.</summary>
    public const float CardPitch = 36;

    // The shown cards sit centred under the player's name, however many there are.
    private void CentreCards(int shown)
    {
        for (int j = 0; j < shown && j < playerCards.Length; j++)
        {
            var n = playerCards[j].Node;
            n.LocalPosition = new System.Numerics.Vector2((j - (shown - 1) / 2f) * CardPitch, n.LocalPosition.Y);
        }
    }

    public const string RefundedText = "Boot returned";

    public void SetPlayerCardsDeadwood(HUDPlayer seat, bool winner) => SetPlayerCardsDeadwood(seat, winner, false);

    /// <summary>A panel of a void round shows no gain and no loss: the boot went back.</summary>
    public void SetPlayerCardsDeadwood(HUDPlayer seat, bool winner, bool isVoid)
    {
        var gs = GS.Inst!;
        tonkObj.SetActive(seat.isTonk);
        tonkOutObj.SetActive(seat.isTonkOut);
        knockObj.SetActive(seat.isKnock);
        if (seat._profileImg.loadedPic is { } pic) userProfile.Sprite = pic;
        userName.Content = seat.isLocalUser ? "You" : seat._playerDetail.username;

        int sum = 0, shown = 0;
        for (int j = 0; j < playerCards.Length; j++)
        {
            if (j < seat.tmpWincards.Count)
            {
                var card = seat.tmpWincards[j];
                playerCards[j].Node.SetActive(true);
                playerCards[j].Sprite = card.card_sprite;
                sum += card.card_value;
                deadwoodStr += card.card_value.ToString(CultureInfo.InvariantCulture) + "+";
                shown++;
            }
            else playerCards[j].Node.SetActive(false);
        }
        if (deadwoodStr.Length > 1) deadwoodStr = deadwoodStr[..^1];
        CentreCards(shown);
        userDeadwood.Content = DeadwoodText(deadwoodStr, sum, shown);

        penalty.Content = "";
        double loss = gs.boot_amount;
        if (seat.Penalty != -1)
        {
            penalty.Content = "Penalty : " + GS.FormatNumber(gs.boot_amount);
            loss = gs.boot_amount * 2;
        }
        if (isVoid) userCoins.Content = "<color=#FFF0C0>" + RefundedText + "</color>";
        else if (!winner) userCoins.Content = "<color=red>- " + GS.FormatNumber(loss) + "</color>";
    }

    /// <summary>"7" for one card, "3+10+2=15" for several, empty when the sum is 0 or less.</summary>
    public static string DeadwoodText(string joined, int sum, int shown) =>
        sum <= 0 ? "" : shown == 1 ? sum.ToString(CultureInfo.InvariantCulture) : joined + "=" + sum.ToString(CultureInfo.InvariantCulture);
}
