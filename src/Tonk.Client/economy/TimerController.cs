using Engine;
using Tonk.Client.Core;

namespace Tonk.Client.Economy;

/// <summary>
/// The collect timer of the timed free chips: counts the wait down in 1 s ticks and cycles through the
/// waits 60, 120, 240, 360 s. Time spent paused in the background does not count. The server keeps the
/// real clock; <see cref="Sync"/> puts this one in step with it.
/// </summary>
public sealed class TimerController : Behaviour
{
    public static TimerController? Inst { get => ClientScope.Get<TimerController>(); private set => ClientScope.Set(value); }

    private const string TickName = nameof(UpdateCollectTimer);

    public int[] Intervals = { 60, 120, 240, 360 };
    public int _index;
    public int _time;
    public TimeSpan CollectTimeSpan;
    public string CollectTimer = "";
    public TimeSpan tmpTimeSpan;

    /// <summary>Raised after every change of <see cref="CollectTimer"/>.</summary>
    public event Action<string>? Changed;

    /// <summary>Whether the wait is over and the chips can be collected.</summary>
    public bool IsReady => CollectTimeSpan <= TimeSpan.Zero;

    protected override void OnCreated()
    {
        Inst = this;
        RegisterStep(TickName, UpdateCollectTimer);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnActivated()
    {
        _index = 0;
        _time = Intervals[0];
        StartCollectChipTimer(_time);
    }

    public void StartCollectChipTimer(int sec)
    {
        Unschedule(TickName);
        CollectTimeSpan = TimeSpan.FromSeconds(Math.Max(0, sec));
        Refresh();
        ScheduleRepeating(TickName, 1f, 1f);
    }

    public void UpdateCollectTimer()
    {
        if (CollectTimeSpan > TimeSpan.Zero)
        {
            _time--;
            CollectTimeSpan -= TimeSpan.FromSeconds(1);
        }
        else
        {
            _time = 0;
            Unschedule(TickName);
        }
        Refresh();
    }

    /// <summary>After a collection: the next wait of the cycle.</summary>
    public void AfterCollectChipStartTimer()
    {
        _index = _index == Intervals.Length - 1 ? 0 : _index + 1;
        _time = Intervals[_index];
        StartCollectChipTimer(_time);
    }

    /// <summary>Takes the server's step and seconds left (the login answer, a collection's reply).</summary>
    public void Sync(int index, int seconds)
    {
        if (seconds < 0) return;
        _index = Math.Clamp(index, 0, Intervals.Length - 1);
        _time = seconds;
        StartCollectChipTimer(seconds);
    }

    protected override void OnAppPaused(bool paused)
    {
        if (paused) tmpTimeSpan = CollectTimeSpan;
        else
        {
            CollectTimeSpan = tmpTimeSpan;
            Refresh();
        }
    }

    private void Refresh()
    {
        CollectTimer = CollectTimerText.Format(CollectTimeSpan);
        Changed?.Invoke(CollectTimer);
    }
}
