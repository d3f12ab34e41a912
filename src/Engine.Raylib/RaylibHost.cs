using System.Diagnostics;
using Engine.Audio;
using Engine.Input;
using Engine.Platform;
using Engine.Timing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Owns the Raylib window, its renderer, audio and window services, and runs the frame loop:
/// read input → game frame with the real elapsed time → draw → timed screenshot.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions _options;
    private readonly FrameRenderer _renderer;
    private readonly WindowServices _window;
    private readonly AudioOutput? _audio;
    private readonly DisplayProbe _display;
    private bool _disposed;
    private string? _exitShotError;

    public IWindowServices Window => _window;
    public IAudioOutput Audio { get; }
    public FrameRenderer Renderer => _renderer;

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when there is no display.</summary>
    public RaylibHost(RaylibHostOptions options)
    {
        _options = options;
        _display = DisplayProbe.Open(out var whyNot)
                   ?? throw new WindowUnavailableException($"could not open a window: {whyNot}");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        IsolateNativeCaptures();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            _display.Dispose();
            throw new WindowUnavailableException("could not open a window (is a display available?)");
        }
        RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
        // The loop paces itself (FramePacer), so the library must not wait as well.
        RL.SetTargetFPS(0);
        // Escape is the game's back key, not a way out of the window.
        RL.SetExitKey(KeyboardKey.Null);

        if (ButtonEventQueue.Install() is string noEvents) options.Log($"short clicks may be missed: {noEvents}");
        _renderer = new FrameRenderer();
        _window = new WindowServices(_renderer);
        _audio = options.Audio ? AudioOutput.TryOpen() : null;
        if (options.Audio && _audio == null) options.Log("no audio device: running silent");
        Audio = _audio ?? (IAudioOutput)new NullAudioOutput();
    }

    /// <summary>Shows this picture as the window's icon (task bar, title bar).</summary>
    public unsafe void SetIcon(Engine.Graphics.Texture icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            // The window library copies the pixels, so they need to stay put only for the call.
            RL.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>
    /// Opens the window, lets <paramref name="createGame"/> build the game on the host's services,
    /// runs it and closes the window. Returns the exit code of <see cref="Run(Game)"/>.
    /// </summary>
    public static int Run(RaylibHostOptions options, Func<RaylibHost, Game> createGame)
    {
        using var host = new RaylibHost(options);
        return host.Run(createGame(host));
    }

    /// <summary>
    /// Runs until the window closes, the game quits or the timed exit is due, then quits and tears
    /// the game down. Returns 0, or 1 when the timed screenshot could not be saved.
    /// </summary>
    public int Run(Game game)
    {
        var input = new RawInput();
        var running = Stopwatch.StartNew();
        var pacer = new FramePacer(_options.TargetFps);
        var stats = _options.FrameStats is null ? null : new FrameTimeStats();
        long statsPeriod = (long)((_options.FrameStatsSeconds ?? 0) * Stopwatch.Frequency);
        long statsSince = 0, previousStart = 0;
        bool minimized = false;
        int exitCode = 0;
        try
        {
            while (!RL.WindowShouldClose() && !_options.Stop.IsCancellationRequested && !_window.CloseRequested && !game.Services.IsQuitRequested && !game.IsTornDown)
            {
                long frameStart = Stopwatch.GetTimestamp();
                float elapsed = previousStart == 0 ? 0f : Math.Clamp((float)Stopwatch.GetElapsedTime(previousStart, frameStart).TotalSeconds, 0f, _options.MaxFrameSeconds);
                if (RL.IsWindowMinimized() != minimized)
                {
                    minimized = !minimized;
                    game.SetPaused(minimized);
                }
                // The timed exit's screenshot is asked for before the frame is drawn and saved once it is finished.
                bool exitDue = _options.ExitAfterSeconds is double after && running.Elapsed.TotalSeconds >= after && _renderer.HasFrame;
                if (exitDue && _options.ScreenshotOnExit is string shotPath)
                {
                    _exitShotError = "the frame was not finished";
                    _renderer.RequestScreenshot(shotPath, e => _exitShotError = e);
                }

                InputReader.Read(input);
                _window.Update(elapsed);
                int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
                game.Frame(elapsed, input, width, height);

                RL.BeginDrawing();
                game.Draw(_renderer, width, height);
                RL.EndDrawing();

                if (stats is not null)
                {
                    long now = Stopwatch.GetTimestamp();
                    if (previousStart != 0) stats.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds, Stopwatch.GetElapsedTime(previousStart, frameStart).TotalMilliseconds);
                    if (statsSince == 0)
                    {
                        statsSince = now;
                        _renderer.TakeCounts();
                    }
                    else if (now - statsSince >= statsPeriod)
                    {
                        _options.FrameStats!(stats.TakeReport(), _renderer.TakeCounts());
                        statsSince = now;
                    }
                }
                previousStart = frameStart;

                if (exitDue)
                {
                    if (_options.ScreenshotOnExit is string path)
                    {
                        exitCode = _exitShotError is null ? 0 : 1;
                        if (_exitShotError is not null) _options.Log($"screenshot not saved to {path}: {_exitShotError}");
                    }
                    break;
                }
                pacer.WaitForNextFrame(frameStart);
            }
        }
        finally
        {
            if (!game.IsTornDown)
            {
                if (!game.Services.IsQuitRequested) game.Quit();
                game.TearDown();
            }
        }
        return exitCode;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_audio != null)
        {
            // Closing the device waits on the sound server; one that has gone away must not hang the exit.
            var audio = _audio;
            if (!Task.Run(audio.Dispose).Wait(TimeSpan.FromSeconds(2))) _options.Log("the audio device did not close in time");
        }
        _renderer.Dispose();
        RL.CloseWindow();
        _display.Dispose();
        ReleaseNativeCaptures();
    }

    private string? _captureFolder;
    private string? _previousDirectory;

    // The native library saves its own capture of the window into the working directory whenever F12 is pressed,
    // beside the game's screenshot. Running the window from a private scratch folder keeps those copies out of the
    // player's folders; the folder goes when the window closes.
    private void IsolateNativeCaptures()
    {
        try
        {
            _previousDirectory = Environment.CurrentDirectory;
            _captureFolder = Directory.CreateTempSubdirectory("tonk-window-").FullName;
            Environment.CurrentDirectory = _captureFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _captureFolder = null;
        }
    }

    private void ReleaseNativeCaptures()
    {
        if (_captureFolder is null) return;
        try
        {
            if (_previousDirectory is not null) Environment.CurrentDirectory = _previousDirectory;
            Directory.Delete(_captureFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _captureFolder = null;
    }
}
