/*
 * Builds the login screen's node tree in code, along with the edge shading of the lobby look.
 * LoginUITemplate.Create lays out background, logo, sign-in buttons and footer, and returns the
 * LoginUI whose OnUIBtnClick receives the chosen kind as text. LobbyBackdrop.AddVignette adds two
 * strips that share one small gradient sprite, cached per game.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Core.Login;

public static class LoginUITemplate
{
    public static LoginUI Create(Node parent)
    {
        var root = parent.AddChild("LoginUI");
        root.StretchToParent();
        UiKit.FeltBackground(root);
        LobbyBackdrop.AddVignette(root);
        var ui = root.Add<LoginUI>();

        var logo = root.AddChild("Logo");
        logo.LocalPosition = new Vector2(0, 170);
        logo.BlocksPointer = false;
        UiKit.Label(logo, "Shadow", "TONK", 150, new Color(0, 0, 0, 110), new Vector2(800, 170), new Vector2(5, -6), bold: true);
        UiKit.Label(logo, "Title", "TONK", 150, UiKit.Gold, new Vector2(800, 170), bold: true);
        UiKit.Label(logo, "Tag", "The classic knock-rummy card game", 28, UiKit.Cream, new Vector2(800, 40), new Vector2(0, -100));

        var options = root.AddChild("AndroidLoginOption");
        options.LocalPosition = new Vector2(0, -130);
        var size = new Vector2(360, 78);
        // The offsets form a two by two grid: columns 390 apart with 360 wide buttons leave a gap
        // of 30, and rows 105 apart with 78 high buttons leave 27.
        UiKit.Button(options, "Guest", "PLAY AS GUEST", size, UiKit.ButtonGold, new Vector2(-195, 50), () => ui.OnUIBtnClick("guest"), 28);
        UiKit.Button(options, "Facebook", "FACEBOOK", size, UiKit.ButtonBlue, new Vector2(195, 50), () => ui.OnUIBtnClick("facebook"), 28);
        UiKit.Button(options, "Google", "GOOGLE", size, UiKit.ButtonRed, new Vector2(-195, -55), () => ui.OnUIBtnClick("google"), 28);
        UiKit.Button(options, "Apple", "APPLE", size, UiKit.Muted, new Vector2(195, -55), () => ui.OnUIBtnClick("apple"), 28);
        // The buttons start inactive, and LoginUI gets the node so that it can switch them on.
        options.SetActive(false);
        ui.andoroidLoginOption = options;
        UiKit.Label(root, "Footer", "Sign in to keep your chips on every device", 22, UiKit.Cream.WithAlpha(0.8f), new Vector2(900, 34), new Vector2(0, -320));
        // Zero scale keeps the finished screen invisible until something scales it up.
        root.Scale = Vector2.Zero;
        return ui;
    }
}

/// <summary>Shared touches of the lobby look: the felt darkens softly towards the top and bottom edges.</summary>
public static class LobbyBackdrop
{
    private const int Steps = 32;

    public static void AddVignette(Node root)
    {
        // Gradients rather than flat bands: flat dark bands read as the letterbox bars of a wrong window size.
        Shade(root, "EdgeTop", new Vector2(0, 320), flip: false);
        Shade(root, "EdgeBottom", new Vector2(0, -320), flip: true);
    }

    private static void Shade(Node root, string name, Vector2 position, bool flip)
    {
        var img = UiKit.Panel(root, name, new Vector2(1280, 80), Color.White, position);
        img.Sprite = EdgeSprite(root.Game);
        img.Sliced = false;
        // Keeps the decorative strip from being a pointer target over the screen.
        img.Node.HitTarget = false;
        // A negative vertical scale mirrors the shared sprite, putting its dark row at the bottom
        // edge without a second texture.
        if (flip) img.Node.Scale = new Vector2(1, -1);
    }

    /// <summary>
    /// Shared by all games in the process, so each access takes the lock. An entry is removed when
    /// its game is torn down, so the cache does not keep that game alive.
    /// </summary>
    private static readonly Dictionary<Game, Sprite> Cache = new();

    /// <summary>Black fading from the top row down to clear, made once per game.</summary>
    private static Sprite EdgeSprite(Game game)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(game, out var s)) return s;
            var tex = new Texture(1, Steps, null, "lobby/edge");
            for (int y = 0; y < Steps; y++)
            {
                // t falls from 1 at row 0 to 0 at row 31, and squaring it makes the shade fade
                // quickly away from the edge: alpha is 90 at row 0, 21 at row 16 and 0 at row 31.
                float t = 1f - y / (Steps - 1f);
                tex.SetPixel(0, y, new Color(0, 0, 0, (byte)MathF.Round(90 * t * t)));
            }
            s = Sprite.FromTexture(tex, "lobby/edge");
            Cache[game] = s;
            game.TornDown += () => { lock (Cache) Cache.Remove(game); };
            return s;
        }
    }
}
