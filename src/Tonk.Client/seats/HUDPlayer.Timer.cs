using System.Collections;
using Engine.Graphics;
using Engine.Timing;
using Tonk.Client.Core;
using Tonk.Client.Table;

namespace Tonk.Client.Seats;

public sealed partial class HUDPlayer
{
    private static readonly Color RingIdle = new(0, 255, 0, 255);

    /// <summary>The ring's fill fraction of the running turn.</summary>
    public float TimerFill { get; private set; }

    /// <summary>
    /// Starts the turn timer ring with <paramref name="left"/> seconds to go. It runs on GS, so it
    /// outlives nothing: every step checks the seat still exists.
    /// </summary>
    public void StartTurnTimer(float left)
    {
        var gs = GS.Inst;
        if (gs is null) return;
        // One ring per seat: a new turn replaces a timer that has not noticed the old one ended.
        gs.StopRoutine(_turnRoutine);
        _turnRoutine = gs.StartRoutine(TurnTimer(left));
    }

    public IEnumerator TurnTimer(float left)
    {
        var gs = GS.Inst!;
        float stt = Math.Max(1, gs._config.STT);
        float f = (stt - left) / stt;
        minimizedSeconds = 0;
        while (true)
        {
            if (f >= 1)
            {
                if (!IsDestroyed) ResetRing();
                if (PlayUI.Inst is { } t)
                {
                    if (t.userTurn)
                    {
                        t.cardTaken = false;
                        t.userTurn = false;
                        t.UserShowOptions();
                    }
                    t.userTurn = false;
                }
                yield break;
            }
            if (IsDestroyed || Node.IsDestroyed) yield break;
            if (minimizedSeconds > 0)
            {
                f += (float)(minimizedSeconds / stt);
                minimizedSeconds = 0;
            }
            if (!isTurn)
            {
                ResetRing();
                yield break;
            }
            f += gs.Clock.DeltaTime / stt;
            TimerFill = f;
            Filledimg.FillAmount = f;
            var c = Filledimg.Color;
            if (Filledimg.FillAmount > 0.7f)
            {
                float p = PingPong((float)gs.Clock.Time);
                Filledimg.Color = new Color((byte)(p * 255), (byte)((1 - p) * 255), 0, 153);
            }
            else Filledimg.Color = new Color(c.R, c.G, c.B, 153);
            yield return null;
        }
    }

    private void ResetRing()
    {
        TimerFill = 0;
        if (Filledimg is null || Filledimg.IsDestroyed) return;
        Filledimg.FillAmount = 0;
        Filledimg.Color = RingIdle;
    }

    private static float PingPong(float t)
    {
        float m = t % 2f;
        return m <= 1f ? m : 2f - m;
    }
}
