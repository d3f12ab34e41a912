using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Client.Core.Dialogs;

/// <summary>The platform toast: a short line at the bottom that fades away by itself.</summary>
public sealed class ToastHelper : Behaviour
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;

    public Text Message = null!;
    public float Seconds;

    /// <summary>Code 1 is long; 0 and anything else (callers pass 2 or 3) is short.</summary>
    public static float DurationOf(int duration) => duration == 1 ? LongSeconds : ShortSeconds;

    public static ToastHelper? Current
    {
        get => ClientScope.LocalOrNull<Toasts>()?.Showing;
        private set => ClientScope.Local<Toasts>().Showing = value;
    }

    // The toast on screen and the ones waiting, per game.
    private sealed class Toasts
    {
        public ToastHelper? Showing;
        public readonly Queue<(string Text, int Duration)> Waiting = new();
    }

    private static Queue<(string Text, int Duration)> Waiting => ClientScope.Local<Toasts>().Waiting;

    protected override void OnFirstFrame()
    {
        Node.Alpha = 0;
        Node.FadeTo(1, 0.2f).UseRealTime();
        Delay(Seconds, () => Node.FadeTo(0, 0.3f).UseRealTime().OnDone(() => Node.Destroy()), realTime: true);
    }

    protected override void OnDestroyed()
    {
        if (Current != this) return;
        Current = null;
        if (Waiting.Count > 0)
        {
            var (text, duration) = Waiting.Dequeue();
            ShowToast(text, duration);
        }
    }

    // Toasts wait their turn, as a phone shows them; a few at most, so a burst cannot pile up.
    private const int MaxWaiting = 3;

    public static ToastHelper? ShowToast(string toastMsg, int duration)
    {
        var layer = DialogLayer.Inst;
        if (layer is null || layer.IsDestroyed || !layer.Node.ActiveInHierarchy) return null;
        if (Current is { IsDestroyed: false })
        {
            if (Waiting.Count < MaxWaiting) Waiting.Enqueue((toastMsg, duration));
            return null;
        }
        var n = layer.Node.AddChild("Toast");
        n.BlocksPointer = false;
        float width = Math.Clamp(toastMsg.Length * 15f + 80, 260, 1000);
        n.Size = new Vector2(width, 64);
        n.LocalPosition = new Vector2(0, -235);
        var bg = n.Add<Image>();
        bg.Color = new Color(30, 30, 30, 225);
        n.HitTarget = false;
        var t = n.Add<ToastHelper>();
        t.Seconds = DurationOf(duration);
        t.Message = UiKit.Label(n, "Text", toastMsg, 26, Color.White, new Vector2(width - 40, 54));
        Current = t;
        return t;
    }

}
