/*
 * Keeps a list of tweens and moves them along with the clock. Add appends a tween after switching
 * off the ones it replaces; each Tick ages the active ones, has Advance apply their value and run
 * callbacks, then compacts the list. Cancelling only clears IsActive, so a cancelled entry stays
 * listed until that compaction.
 */
using Engine.Timing;

namespace Engine.Tweening;

/// <summary>Advances every tween once per frame in the tween phase.</summary>
public sealed class TweenRunner
{
    private readonly Clock _clock;
    private readonly List<Tween> _tweens = new();
    private readonly Action<Behaviour?, Exception> _onError;

    internal TweenRunner(Clock clock, Action<Behaviour?, Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int ActiveCount
    {
        get { int n = 0; foreach (var t in _tweens) if (t.IsActive) n++; return n; }
    }

    /// <summary>Registers a tween; a running tween of the same property (and channel) on the node is replaced.</summary>
    internal Tween Add(Tween tween)
    {
        tween.CreatedFrame = _clock.FrameCount;
        // A Value tween without a channel skips this search, so several can run on one node.
        if (tween.Property != TweenProperty.Value || tween.Channel is not null)
        {
            int slot = tween.Slot;
            foreach (var t in _tweens)
            {
                if (!t.IsActive || t.Target != tween.Target || t.Slot != slot) continue;
                if (t.GraphicTarget != tween.GraphicTarget || t.Channel != tween.Channel) continue;
                t.IsActive = false;
            }
        }
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Cancels the node's tweens, all of them or those of one property.</summary>
    public void Kill(Node node, TweenProperty? property = null)
    {
        // The temporary tween is never registered; it only yields the slot for the property. -1
        // matches every slot.
        int slot = property is null ? -1 : new Tween { Property = property.Value }.Slot;
        foreach (var t in _tweens)
            if (t.IsActive && t.Target == node && (slot < 0 || t.Slot == slot)) t.IsActive = false;
    }

    internal void KillAll(Node node) => Kill(node);

    public bool IsTweening(Node node, TweenProperty? property = null)
    {
        int slot = property is null ? -1 : new Tween { Property = property.Value }.Slot;
        foreach (var t in _tweens)
            if (t.IsActive && t.Target == node && (slot < 0 || t.Slot == slot)) return true;
        return false;
    }

    internal void Tick()
    {
        int count = _tweens.Count; // tweens made during this phase start next frame
        long frame = _clock.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (t.Target.IsDestroyed) { t.IsActive = false; continue; }
            // A tween does not age in the frame it was created, so its first step shows progress 0
            // unless it is delayed.
            if (frame > t.CreatedFrame) t.Elapsed += t.RealTime ? _clock.UnscaledDeltaTime : _clock.DeltaTime;
            if (t.Elapsed + 1e-9 < t.Delay) continue;
            try { Advance(t); }
            catch (Exception e) { t.IsActive = false; _onError(null, e); }
        }
        // Shifts survivors down in order, up to the current Count so tweens added by callbacks are
        // kept.
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private static void Advance(Tween t)
    {
        if (!t.Started) t.Capture();
        double play = t.Elapsed - t.Delay;
        float d = t.Duration;
        // With Loops at 0 or below, only a non-positive duration finishes. Duration 0.5 with 3
        // loops ends at play 1.5.
        bool finished = d <= 0 || (t.Loops > 0 && play + 1e-7 >= (double)d * t.Loops);
        if (finished)
        {
            t.Apply(t.Eased(t.EndProgress()));
            // Flags change before the callbacks, which therefore see the tween as finished.
            t.IsActive = false;
            t.IsCompleted = true;
            t.StepCallback?.Invoke();
            t.DoneCallback?.Invoke();
            return;
        }
        // With d 0.5 and play 0.8, cycle is 1 and p is 0.6; PingPong mirrors odd cycles, giving
        // 0.4.
        long cycle = (long)Math.Floor(play / d);
        float p = (float)((play - cycle * (double)d) / d);
        if (t.LoopMode == LoopMode.PingPong && (cycle & 1) == 1) p = 1 - p;
        t.Apply(t.Eased(p));
        t.StepCallback?.Invoke();
    }

    internal void Clear() => _tweens.Clear();
}
