/*
 * Shows one top player as a picture with a rank badge and, for the leaders, a medal, and asks the
 * server for that player's profile when the picture is pressed. Create builds the nodes and then
 * calls Init, which fills them from the entry and its zero-based position.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Lobby;

namespace Tonk.Client.Lobby;

/// <summary>One picture of the dashboard's top-players strip; the first three wear a medal.</summary>
public sealed class RankerEntry : Behaviour
{
    /// <summary>
    /// Indexed by position, so its length must keep pace with the limit of 2 tested in Init.
    /// </summary>
    private static readonly Color[] Medals = { new(240, 196, 60), new(200, 206, 214), new(205, 127, 50) };

    public IMGLoader loader = null!;
    public Image rankImg = null!;
    public Text rankTxt = null!;
    public string id = "";

    public void Init(TopUser entry, int position)
    {
        id = entry.Id;
        loader.LoadIMG(entry.Picture);
        // Position 2 shows the third medal and rank 3; position 3 hides the medal and shows rank
        // 4.
        rankImg.Node.SetActive(position <= 2);
        if (position <= 2) rankImg.Color = Medals[position];
        rankTxt.Content = (position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void onRankerClick()
    {
        var gs = GS.Inst;
        if (gs is null) return;
        gs.PlaySFX(0);
        Preloader.Inst?.EnablePreloader(10);
        gs.SocketHandler_OnSocketEmit(EventCodes.MyProfile, new JsonObject { ["uid"] = id });
        // With no handler registered for the profile answer nothing would open, so the player gets
        // a notice instead.
        if (!gs.IsHandled(EventCodes.MyProfile)) DashboardUI.ComingSoon("Profile");
    }

    public static Behaviour Create(Node parent, TopUser entry, int index)
    {
        var n = parent.AddChild("Ranker" + index);
        n.Size = new Vector2(76, 76);
        var r = n.Add<RankerEntry>();
        r.loader = IMGLoaderTemplate.Create(n, "Pic", new Vector2(68, 68), Vector2.Zero, parent.Game.Assets.GetSprite("Avatars/0"));
        r.loader.Node.Add<Button>().Clicked += r.onRankerClick;
        var medal = UiKit.Panel(n, "Medal", new Vector2(30, 30), Medals[0], new Vector2(26, -26), "UI/star");
        // Medal and badge overlap the picture and let presses through to its button.
        medal.Node.HitTarget = false;
        r.rankImg = medal;
        var badge = UiKit.Panel(n, "Rank", new Vector2(26, 26), new Color(0, 0, 0, 170), new Vector2(-26, -26));
        badge.Node.HitTarget = false;
        r.rankTxt = UiKit.Label(badge.Node, "Text", "", 18, Color.White, new Vector2(26, 26), bold: true);
        // Comes last because Init writes to the loader, medal and text assigned above.
        r.Init(entry, index);
        return r;
    }
}
