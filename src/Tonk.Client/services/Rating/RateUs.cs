/*
 * Drives the rating screen: it slides in on the first frame, recolours the stars on a press and
 * acts on the words "submit" and "close". Submit records the ask and calls the shared game object,
 * leaving the screen open; close animates it away and then destroys it. The chosen star has no
 * effect on either.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;

namespace Tonk.Client.Services.Rating;

/// <summary>The rate-us screen: five stars (only shown, never sent) and a submit that leads to the store page.</summary>
public sealed class RateUs : Behaviour
{
    public static RateUs? Inst { get => ClientScope.Get<RateUs>(); private set => ClientScope.Set(value); }

    public Image[] star = Array.Empty<Image>();
    /// <summary>[0] lit, [1] unlit.</summary>
    public Sprite?[] Stars = new Sprite?[2];
    public Engine.Graphics.Color[] StarTints = { new(255, 196, 40), new(110, 100, 90) };
    public Node rateUI = null!;
    public Node popup = null!;
    /// <summary>
    /// Zero-based index of the last star pressed, or -1 before any press.
    /// </summary>
    public int Chosen { get; private set; } = -1;
    private bool _closing;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame() => OpenScreen(true);

    public void OpenScreen(bool open)
    {
        // Closing goes through the button's path, so it shares the sound and the guard against
        // repeats.
        if (!open) { OnrateUsClick("close"); return; }
        Node.Scale = Vector2.One;
        popup.LocalPosition = new Vector2(0, 1000);
        rateUI.Alpha = 0;
        rateUI.FadeTo(1, 0.2f);
        popup.ScaleTo(1, 0.8f).WithEase(Ease.OutExpo);
        popup.MoveLocalTo(Vector2.Zero, 0.4f).WithEase(Ease.InBack);
    }

    public void OnStarClick(int s)
    {
        GS.Inst?.PlaySFX(0);
        Chosen = s;
        for (int i = 0; i < star.Length; i++)
        {
            // Pressing index 2 lights stars 0, 1 and 2 and leaves 3 and 4 unlit.
            int k = i <= s ? 0 : 1;
            // A missing sprite keeps the current picture, and the tint alone shows the state.
            star[i].Sprite = Stars[k] ?? star[i].Sprite;
            star[i].Color = StarTints[k];
        }
    }

    public void OnrateUsClick(string word)
    {
        // Once closing has begun, both words are ignored, so a late submit does nothing.
        if (_closing) return;
        GS.Inst?.PlaySFX(0);
        switch (word)
        {
            case "submit":
                // InAppReviewManager consults the same memory, so while this ask is remembered
                // RATE_GAME goes directly to the store page.
                RatingMemory.RememberAsk(Services.Preferences, Services.Now());
                GS.Inst?.RateApp();
                break;
            case "close":
                _closing = true;
                rateUI.FadeTo(0, 0.4f);
                popup.ScaleTo(0.001f, 0.2f).WithEase(Ease.InBack).OnDone(CloseScreen);
                popup.MoveLocalTo(new Vector2(0, -1000), 0.4f).WithEase(Ease.OutBack);
                break;
        }
    }

    public void CloseScreen() => Node.Destroy();
}
