using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Lobby;

/// <summary>One player of the dashboard's top-players strip: picture, name and chips.</summary>
public sealed class RankerEntry : Behaviour
{
    public IMGLoader Picture = null!;
    public Text NameText = null!, ChipsText = null!;

    public void Init(JsonNode player, int index)
    {
        NameText.Content = (index + 1) + ". " + JsonRead.String(player, "un", "user");
        ChipsText.Content = GS.FormatNumber(JsonRead.Double(player, "Chips", JsonRead.Double(player, "chips", 0)));
        Picture.LoadIMG(JsonRead.String(player, "pp", ""));
    }

    public static Behaviour Create(Node parent, JsonNode player, int index)
    {
        var n = UiKit.Panel(parent, "Ranker" + index, new Vector2(210, 74), new Engine.Graphics.Color(0, 0, 0, 90)).Node;
        var r = n.Add<RankerEntry>();
        r.Picture = IMGLoaderTemplate.Create(n, "Pic", new Vector2(56, 56), new Vector2(-70, 0), parent.Game.Assets.GetSprite("Avatars/0"));
        r.NameText = UiKit.Label(n, "Name", "", 20, UiKit.Cream, new Vector2(130, 28), new Vector2(30, 14), bold: true, align: AlignX.Left);
        r.ChipsText = UiKit.Label(n, "Chips", "", 20, UiKit.Gold, new Vector2(130, 26), new Vector2(30, -14), align: AlignX.Left);
        r.Init(player, index);
        return r;
    }
}
