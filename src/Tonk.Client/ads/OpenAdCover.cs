using System.Numerics;
using Engine;
using Engine.Graphics;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Ads;

/// <summary>The cover under an app-open ad: the felt with the game's name, so the screens do not show through as it opens.</summary>
public static class OpenAdCover
{
    public static Node Create(Node stage)
    {
        var cover = stage.AddChild("OpenAdDummy");
        cover.StretchToParent();
        UiKit.FeltBackground(cover);
        UiKit.Fill(cover, "Shade", new Color(0, 0, 0, 120));
        UiKit.Label(cover, "Name", "TONK", 96, UiKit.Gold, new Vector2(600, 120), new Vector2(0, 20), bold: true);
        cover.SetActive(false);
        return cover;
    }
}
