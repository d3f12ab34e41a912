/*
 * Drives a game's update-and-draw loop on the calling thread, drawing into a renderer with no
 * window behind it, and quits the game on the way out unless it is already quitting or torn down.
 */
using System.Diagnostics;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace Tonk.Desktop.Launch;

/// <summary>
/// Runs a game with no window on the real clock, about 60 frames a second, until it quits,
/// <paramref name="finished"/> says so, or <c>stop</c> is cancelled.
/// </summary>
internal static class HeadlessRunner
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);
    private const float MaxFrameSeconds = 0.1f;

    public static int Run(Game game, CancellationToken stop, Func<bool>? finished = null)
    {
        var renderer = new NullRenderer();
        var input = new RawInput();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        try
        {
            while (!stop.IsCancellationRequested && !game.Services.IsQuitRequested && !game.IsTornDown && !(finished?.Invoke() ?? false))
            {
                var now = clock.Elapsed;
                // After a stall of 2 s the game is told 0.1 s, so its time falls behind instead of
                // jumping.
                float elapsed = (float)Math.Min((now - last).TotalSeconds, MaxFrameSeconds);
                last = now;
                game.Frame(elapsed, input, game.Services.Window.Width, game.Services.Window.Height);
                game.Draw(renderer, game.Services.Window.Width, game.Services.Window.Height);
                // Measured from the frame's start: 5 ms of work leaves about 11.7 ms, and an
                // overlong frame waits not at all. Waiting on the stop handle lets a cancel end
                // the pause early.
                var wait = FrameTime - (clock.Elapsed - now);
                if (wait > TimeSpan.Zero) stop.WaitHandle.WaitOne(wait);
            }
        }
        finally
        {
            if (!game.IsTornDown && !game.Services.IsQuitRequested) game.Quit();
        }
        return 0;
    }
}
