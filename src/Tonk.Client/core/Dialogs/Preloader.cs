using System.Collections;
using Engine;
using Engine.Timing;
using Engine.UI;

namespace Tonk.Client.Core.Dialogs;

/// <summary>
/// The full-screen loader. Every request that waits for an answer shows it with a limit; every server
/// message hides it. It also runs the start-up wait that triggers the automatic login.
/// </summary>
public sealed class Preloader : Behaviour
{
    public static Preloader? Inst { get => ClientScope.Get<Preloader>(); private set => ClientScope.Set(value); }

    public const string Loading = "Loading ...";
    public const string NoInternet = "Please check your internet connection!";

    public Text loadTxt = null!;
    public Node background = null!;
    /// <summary>The view that is shown and hidden; the behaviour itself stays live for its scheduled hidings.</summary>
    public Node view = null!;
    /// <summary>Shown from the sixth time the loader comes up: a hint that the wait is longer than usual.</summary>
    public Node[] slowHints = Array.Empty<Node>();
    public readonly string[] loadindStr = { Loading, "Connecting to server", "Get active players", "Retriving active tables." };
    public int timerSec;

    /// <summary>Whether the socket is connected; the client root points this at the transport.</summary>
    public Func<bool> IsSocketConnected = () => false;
    /// <summary>What runs once the socket is up (the automatic login).</summary>
    public Action? OnConnected;

    private readonly Random _random = new();

    public bool IsShowing => view.ActiveSelf;

    protected override void OnCreated()
    {
        Inst = this;
        RegisterStep(nameof(DisablePreloader), DisablePreloader);
    }

    protected override void OnFirstFrame() => StartRoutine(StartupWait());

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }


    public void EnablePreloader(float time)
    {
        view.SetActive(true);
        loadTxt.Content = Loading;
        // Each call schedules its own hiding; the first answer cancels them all.
        Schedule(nameof(DisablePreloader), time);
        timerSec++;
        bool slow = timerSec > 4;
        foreach (var h in slowHints) h.SetActive(slow);
    }

    public void DisablePreloader()
    {
        view.SetActive(false);
        Unschedule(nameof(DisablePreloader));
    }

    public void DisableLoader() => DisablePreloader();

    /// <summary>Waits for the socket while the loader shows; then logs in once.</summary>
    private IEnumerator StartupWait()
    {
        if (GS.Inst is { } gs) gs.isInternetActive = Game.Services.IsNetworkReachable;
        // The socket is looked at every frame, so the login follows the connection at once; the text changes once a second.
        double nextText = 0;
        while (view.ActiveSelf)
        {
            if (IsSocketConnected())
            {
                OnConnected?.Invoke();
                yield break;
            }
            if (Clock.UnscaledTime >= nextText)
            {
                loadTxt.Content = _random.Next(2) == 0 ? Loading : loadindStr[1];
                if (GS.Inst is { isInternetActive: false }) loadTxt.Content = NoInternet;
                nextText = Clock.UnscaledTime + 1;
            }
            yield return null;
        }
    }
}
