namespace Engine.Timing;

/// <summary>
/// The game's only clock. Hosts advance it once per frame with the real time that passed; everything
/// timed (tweens, delayed calls, coroutine waits) reads it, never the system timer.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;
    /// <summary>Longest scaled frame delta; a stall does not fast-forward the game by more than this.</summary>
    public const float MaxDelta = 1f / 3f;

    private double _fixedOwed;

    /// <summary>Multiplies the passage of scaled time; 0 freezes scaled tweens and waits.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since start, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds covered by completed fixed steps.</summary>
    public double FixedTime { get; private set; }
    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }

    /// <summary>Starts a new frame that covers <paramref name="realSeconds"/> of real time.</summary>
    public void Advance(float realSeconds)
    {
        if (!(realSeconds >= 0) || float.IsInfinity(realSeconds)) realSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        DeltaTime = MathF.Min(realSeconds, MaxDelta) * MathF.Max(0, TimeScale);
        Time += DeltaTime;
        _fixedOwed += DeltaTime;
    }

    /// <summary>Consumes one owed fixed step; the frame loop calls it until it returns false.</summary>
    internal bool TakeFixedStep()
    {
        // A small tolerance keeps 0.02 s worth of float deltas from dropping a step to rounding.
        if (_fixedOwed + 1e-6 < FixedStep) return false;
        _fixedOwed -= FixedStep;
        if (_fixedOwed < 0) _fixedOwed = 0;
        FixedTime += FixedStep;
        FixedStepCount++;
        return true;
    }

    /// <summary>A value that runs 0→length→0 over time, as a ping-pong of <paramref name="t"/>.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2 * length);
        if (m < 0) m += 2 * length;
        return m <= length ? m : 2 * length - m;
    }
}
