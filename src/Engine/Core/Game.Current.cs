namespace Engine;

public sealed partial class Game
{
    // The game whose frame (or draw, pause, quit, teardown) runs on this thread. Set and restored
    // around each of those calls, so code they run finds its own game even when several games share
    // a process (headless tests run many at once).
    [ThreadStatic] private static Game? t_running;

    // The game a driver works with between frames (a test, the start-up code): it flows with the
    // driver's async context, so two drivers on the thread pool never see each other's game.
    private static readonly AsyncLocal<Game?> s_entered = new();

    /// <summary>
    /// The game running on this thread: the one inside <see cref="Frame"/> (or another of its entry
    /// points) if any, otherwise the one the current async flow entered last. Null when neither.
    /// </summary>
    public static Game? Current => t_running ?? s_entered.Value;

    /// <summary>
    /// Makes this game current for the calling async flow until another game is entered or this one
    /// leaves. Drivers that call into the game between frames (tests, start-up code) enter it first.
    /// </summary>
    public void Enter() => s_entered.Value = this;

    /// <summary>Stops this game being the flow's current game (if it still is).</summary>
    public void Leave()
    {
        if (s_entered.Value == this) s_entered.Value = null;
    }

    private RunningScope Running()
    {
        var previous = t_running;
        t_running = this;
        return new RunningScope(previous);
    }

    private readonly struct RunningScope(Game? previous) : IDisposable
    {
        public void Dispose() => t_running = previous;
    }
}
