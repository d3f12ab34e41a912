using System.Diagnostics;
using Engine.Audio;
using Engine.Input;
using Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Owns the Raylib window, its renderer, audio and window services, and runs the frame loop:
/// read input → game frame with the real elapsed time → draw → screenshots.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions _options;
    private readonly FrameRenderer _renderer;
    private readonly WindowServices _window;
    private readonly AudioOutput? _audio;
    private bool _disposed;

    public IWindowServices Window => _window;
    public IAudioOutput Audio { get; }
    public FrameRenderer Renderer => _renderer;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    public RaylibHost(RaylibHostOptions options)
    {
        _options = options;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is a display available?)");
        RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
        RL.SetTargetFPS(options.TargetFps);
        // Escape is the game's back key, not a way out of the window.
        RL.SetExitKey(KeyboardKey.Null);

        _renderer = new FrameRenderer();
        _window = new WindowServices(_renderer);
        _audio = options.Audio ? AudioOutput.TryOpen() : null;
        if (options.Audio && _audio == null) options.Log("no audio device: running silent");
        Audio = _audio ?? (IAudioOutput)new NullAudioOutput();
    }

    /// <summary>Runs until the window closes, the game quits or the timed exit is due. Returns an exit code.</summary>
    public int Run(IHostedGame game)
    {
        var input = new RawInput();
        var running = Stopwatch.StartNew();
        int exitCode = 0;
        try
        {
            while (!RL.WindowShouldClose() && !_window.CloseRequested && !game.QuitRequested)
            {
                float elapsed = Math.Clamp(RL.GetFrameTime(), 0f, _options.MaxFrameSeconds);
                InputReader.Read(input);
                HandleHostKeys(input);
                _window.Update(elapsed);
                game.Frame(input, elapsed);

                RL.BeginDrawing();
                game.Draw(_renderer, RL.GetScreenWidth(), RL.GetScreenHeight());
                _renderer.Present();
                RL.EndDrawing();

                if (_options.ExitAfterSeconds is double after && running.Elapsed.TotalSeconds >= after && _renderer.HasFrame)
                {
                    if (_options.ScreenshotOnExit is string path) exitCode = SaveOrReport(path) ? 0 : 1;
                    break;
                }
            }
        }
        finally
        {
            game.Quit();
        }
        return exitCode;
    }

    private void HandleHostKeys(RawInput input)
    {
        // The window owns these two keys; the game never sees them, so nothing handles them twice.
        if (input.PressedKeys.Remove(Key.F11)) _window.ToggleFullscreen();
        if (input.PressedKeys.Remove(Key.F12))
        {
            var path = Path.Combine(_options.ScreenshotFolder, $"tonk-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SaveOrReport(path)) _options.Log($"screenshot saved: {path}");
        }
    }

    private bool SaveOrReport(string path)
    {
        if (_renderer.TrySave(path, out var error)) return true;
        _options.Log($"screenshot not saved to {path}: {error}");
        return false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio?.Dispose();
        _renderer.Dispose();
        RL.CloseWindow();
    }
}
