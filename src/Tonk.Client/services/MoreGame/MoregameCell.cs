/*
 * Shows one game as a row and opens its link on a press. Create builds the nodes and wires the
 * button; the caller then sets the game and calls Init, which starts the icon download and writes
 * the name.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Services.MoreGame;

/// <summary>One game: its icon (a placeholder until it loads), its name, and a press that opens its page outside the game.</summary>
public sealed class MoregameCell : Behaviour
{
    public IMGLoader _img = null!;
    public Sprite?[] _icons = Array.Empty<Sprite?>();
    public Text appName = null!;
    public MoreGames _game = new();

    public void Init()
    {
        // An empty icon address resolves to no picture, so the placeholder given in Create stays
        // and the spinner is hidden.
        _img.LoadIMG(_game.AppIconUrl);
        appName.Content = _game.Appname;
    }

    public void OnAppBtnClick()
    {
        GS.Inst?.PlaySFX(0);
        // A game without a link still gives the click sound, but nothing is opened.
        if (_game.AppUrl.Length > 0) GS.Inst?.OpenAddress(_game.AppUrl);
    }

    public static MoregameCell Create(Node parent)
    {
        var row = UiKit.Panel(parent, "Game", new Vector2(720, 96), UiKit.Wood).Node;
        UiKit.Panel(row, "Inner", new Vector2(708, 84), UiKit.FeltDark).Node.HitTarget = false;
        var c = row.Add<MoregameCell>();
        c._icons = new[] { row.Game.Assets.GetSprite("UI/icon") };
        // The same sprite serves as placeholder; if it is null, the loader's template shows a dark
        // tint instead.
        c._img = IMGLoaderTemplate.Create(row, "Icon", new Vector2(72, 72), new Vector2(-300, 0), c._icons[0]);
        c.appName = UiKit.Label(row, "Name", "", 30, UiKit.Cream, new Vector2(420, 50), new Vector2(-20, 0), bold: true, align: AlignX.Left);
        UiKit.Button(row, "Open", "OPEN", new Vector2(140, 60), UiKit.ButtonGreen, new Vector2(270, 0), c.OnAppBtnClick, 24);
        return c;
    }
}
