using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>Settings for a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Real seconds per frame; default 1/60.</summary>
    public float FrameStep { get; set; } = 1f / 60f;
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>Profile folder for preferences; default a fresh temporary folder deleted on dispose.</summary>
    public string? ProfileFolder { get; set; }
    /// <summary>Rethrow the first exception game code raised during a frame (after the frame ends).</summary>
    public bool ThrowOnError { get; set; } = true;
    public bool LogToConsole { get; set; }
    /// <summary>Wall-clock time at frame 0; the host's wall clock then advances with real game time.</summary>
    public DateTime StartTime { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
}

/// <summary>
/// Runs a game with no window: null renderer (drawing still runs), null audio, a fixed frame step and
/// helpers to feed pointer, keys and text. Each input helper runs one frame so the event is delivered.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsProfile;
    private readonly List<Exception> _errors = new();
    private readonly bool _throwOnError;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameStep = options.FrameStep;
        _throwOnError = options.ThrowOnError;
        _ownsProfile = options.ProfileFolder is null;
        ProfileFolder = options.ProfileFolder ?? Path.Combine(Path.GetTempPath(), "tonk-headless-" + Guid.NewGuid().ToString("N"));
        Window = new HeadlessWindow { Width = options.WindowWidth, Height = options.WindowHeight };
        var start = options.StartTime;
        Services = new HostServices(new HostServicesOptions
        {
            ProfileFolder = ProfileFolder,
            Window = Window,
            Audio = Audio,
            LogToConsole = options.LogToConsole,
            UrlOpener = _ => true,
        });
        Game = new Game(Services);
        Services.Now = () => start.AddSeconds(Game.Clock.UnscaledTime);
        Game.Error += (b, e) =>
        {
            _errors.Add(e);
            Services.Log.Error($"{(b is null ? "game" : b.GetType().Name)}: {e.Message}");
        };
        Game.SetWindowSize(Window.Width, Window.Height);
    }

    public Game Game { get; }
    public HostServices Services { get; }
    public HeadlessWindow Window { get; }
    public NullRenderer Renderer { get; } = new();
    public NullAudioOutput Audio { get; } = new();
    /// <summary>The input the next frame will see.</summary>
    public RawInput Input { get; } = new();
    public string ProfileFolder { get; }
    public float FrameStep { get; set; }
    /// <summary>Exceptions raised by game code so far (when not rethrown).</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    /// <summary>Runs one frame (update and draw).</summary>
    public void Step() => Step(FrameStep);

    /// <summary>Runs one frame covering <paramref name="seconds"/> of real time (e.g. a long stall).</summary>
    public void Step(float seconds)
    {
        int before = _errors.Count;
        Game.Frame(seconds, Input, Window.Width, Window.Height);
        Game.Draw(Renderer, Window.Width, Window.Height);
        if (_throwOnError && _errors.Count > before)
            throw new InvalidOperationException("game code failed during a frame: " + _errors[before].Message, _errors[before]);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames for at least this much real time.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        RunFrames(Math.Max(0, frames));
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Window pixel of a canvas point.</summary>
    public Vector2 ToScreen(Vector2 canvas) => Game.Camera.CanvasToScreen(canvas);

    public void PointerDown(Vector2 canvas)
    {
        Input.PointerPosition = ToScreen(canvas);
        Input.PointerDown = true;
        Step();
    }

    public void PointerMove(Vector2 canvas)
    {
        Input.PointerPosition = ToScreen(canvas);
        Step();
    }

    public void PointerUp()
    {
        Input.PointerDown = false;
        Step();
    }

    public void PointerUp(Vector2 canvas)
    {
        Input.PointerPosition = ToScreen(canvas);
        PointerUp();
    }

    /// <summary>Press and release at one point (two frames).</summary>
    public void Click(Vector2 canvas)
    {
        PointerDown(canvas);
        PointerUp(canvas);
    }

    /// <summary>Press and release at one point, both between the same two frames (a very short click).</summary>
    public void Tap(Vector2 canvas)
    {
        var screen = ToScreen(canvas);
        Input.PointerChanges.Add(new PointerButtonChange(true, screen));
        Input.PointerChanges.Add(new PointerButtonChange(false, screen));
        Input.PointerPosition = screen;
        Input.PointerDown = false;
        Step();
    }

    /// <summary>Clicks the centre of a node.</summary>
    public void Click(Node node) => Click(node.CanvasPosition);

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    public void Wheel(Vector2 canvas, float notches)
    {
        Input.PointerPosition = ToScreen(canvas);
        Input.Wheel = notches;
        Step();
    }

    public void PressKey(Key key)
    {
        Input.PressedKeys.Add(key);
        Step();
    }

    public void TypeText(string text)
    {
        Input.TypedChars.AddRange(text);
        Step();
    }

    public void DropFiles(params string[] paths)
    {
        Input.DroppedFiles.AddRange(paths);
        Step();
    }

    public void Dispose()
    {
        Game.TearDown();
        if (_ownsProfile)
        {
            try { Directory.Delete(ProfileFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
