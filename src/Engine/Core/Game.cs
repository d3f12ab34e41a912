using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>
/// One running game: the node tree (its root is the canvas), the clock, scheduler, timed sequences,
/// tweens, input, camera, assets and platform services. Hosts call <see cref="Frame"/> once per frame
/// and then <see cref="Draw"/>. Everything here belongs to the game thread; other threads reach it only
/// through <see cref="Platform.MainThreadQueue.Post"/>.
/// </summary>
public sealed partial class Game
{
    private readonly List<Behaviour> _behaviours = new();
    private Behaviour[] _snapshot = new Behaviour[64];
    private readonly List<Behaviour> _destroyQueue = new();
    private readonly List<Layout> _layouts = new();
    private readonly DrawContext _draw = new();
    private readonly RawInput _noInput = new();
    private bool _tornDown;
    private readonly Action<Exception> _reportQueueError;

    public Game(HostServices? services = null)
    {
        Services = services ?? new HostServices();
        _reportQueueError = e => ReportError(null, e);
        Scheduler = new Scheduler(Clock, ReportError);
        Routines = new RoutineRunner(Clock, ReportError, m => Services.Log.Warning(m));
        Tweens = new TweenRunner(Clock, ReportError);
        Input = new InputSystem(this);
        Root = new Node(this, "Canvas", null);
        Camera.SetWindow(Services.Window.Width, Services.Window.Height);
        Root.Size = Camera.CanvasSize;
    }

    /// <summary>The canvas: the root of every screen, sized to the canvas (1280×720 when letterboxed).</summary>
    public Node Root { get; }
    public Clock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }
    public Camera Camera { get; } = new();
    public AssetRegistry Assets { get; } = new();
    public HostServices Services { get; }
    /// <summary>Colour of the letterbox bars and of anything not covered.</summary>
    public Color ClearColor { get; set; } = Color.Black;
    public bool IsPaused { get; private set; }

    /// <summary>Every control press (buttons, toggles) raises this, e.g. to play a click sound.</summary>
    public event Action<Behaviour>? ControlPressed;
    /// <summary>Raised for an exception thrown by game code; the frame goes on. Default: logged as an error.</summary>
    public event Action<Behaviour?, Exception>? Error;
    /// <summary>Raised by <see cref="TearDown"/> after every behaviour was destroyed, so singletons can be cleared.</summary>
    public event Action? TornDown;

    /// <summary>Creates a node under the canvas.</summary>
    public Node AddNode(string name = "node") => Root.AddChild(name);

    /// <summary>Finds a node by path from the canvas ("Dashboard/Header").</summary>
    public Node? Find(string path) => Root.Find(path);

    /// <summary>
    /// Runs one frame covering <paramref name="realSeconds"/> of real time. The order of a frame, in full:
    /// main-thread queue → input events → fixed steps (as many as owed, each followed by sequences waiting
    /// for it) → first-frame starts and updates → timed sequences and delayed calls → tweens → late updates →
    /// end-of-frame sequences → destroy queue → preferences saved if changed. Drawing follows in <see cref="Draw"/>.
    /// </summary>
    public void Frame(float realSeconds, RawInput? input = null, int windowWidth = 0, int windowHeight = 0)
    {
        if (_tornDown) return;
        using var running = Running();
        if (windowWidth > 0 && windowHeight > 0) SetWindowSize(windowWidth, windowHeight);
        Clock.Advance(realSeconds);
        Services.MainThread.Drain(_reportQueueError);

        Input.Process(input ?? _noInput);

        while (Clock.TakeFixedStep())
        {
            ForEachLive(static b => b.RunFixedStep(), requireStarted: true);
            Routines.TickFixed();
        }

        RunStarts();
        ForEachLive(static b => b.RunFrame(), requireStarted: true);

        Scheduler.Tick();
        Routines.TickFrame();

        Tweens.Tick();

        ForEachLive(static b => b.RunLateFrame(), requireStarted: true);

        Routines.TickEndOfFrame();

        RunDestroyQueue();
        Services.Preferences.SaveIfDirty();
        input?.ClearFrame();
    }

    /// <summary>Sets the window size the camera maps to (hosts call it on resize; Frame does it too).</summary>
    public void SetWindowSize(int width, int height)
    {
        Camera.SetWindow(width, height);
        Root.Size = Camera.CanvasSize;
    }

    /// <summary>Lays out and draws the tree in display order into window pixels.</summary>
    public void Draw(IRenderer renderer, int windowWidth, int windowHeight)
    {
        if (_tornDown) return;
        using var running = Running();
        if (windowWidth > 0 && windowHeight > 0 && (windowWidth != Camera.WindowWidth || windowHeight != Camera.WindowHeight))
            SetWindowSize(windowWidth, windowHeight);
        RunLayouts();
        _draw.Renderer = renderer;
        _draw.Camera = Camera;
        _draw.DrawCalls = 0;
        _speckArea = SpeckScale * SpeckScale * Camera.Scale * Camera.Scale;
        renderer.BeginFrame(Camera.WindowWidth, Camera.WindowHeight, ClearColor);
        renderer.PushClip(Camera.CanvasRect);
        DrawNode(Root, Camera.CanvasToScreenMatrix, 1f);
        renderer.PopClip();
        renderer.EndFrame();
    }

    private const float SpeckScale = 0.003f;
    private float _speckArea;

    /// <summary>Quads and fans issued by the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls => _draw.DrawCalls;

    private void DrawNode(Node node, Matrix3x2 parentToScreen, float parentAlpha)
    {
        if (!node.ActiveSelf) return;
        float alpha = parentAlpha * node.Alpha;
        if (alpha <= 0.0001f) return;
        // A zero scale collapses the whole subtree to a point: screens hidden this way cost nothing to draw.
        if (node.Scale.X == 0 || node.Scale.Y == 0) return;
        var m = node.LocalMatrix * parentToScreen;
        // So does one shrunk to a speck (screens parked at a thousandth of their size): under three thousandths
        // of the canvas scale a full-screen node spans a few pixels, and its quads would only cost draw calls.
        if (MathF.Abs(m.GetDeterminant()) < _speckArea) return;
        var behaviours = node.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is Graphic g && g.IsLive) g.Draw(_draw, m, alpha);
        int count = node.ChildCount;
        if (count == 0) return;
        bool clip = node.ClipsChildren;
        if (clip) _draw.Renderer.PushClip(ScreenBounds(node, m));
        for (int i = 0; i < count; i++) DrawNode(node.GetChild(i), m, alpha);
        if (clip) _draw.Renderer.PopClip();
    }

    /// <summary>Axis-aligned window-pixel bounds of a node's rectangle.</summary>
    internal static RectF ScreenBounds(Node node, in Matrix3x2 toScreen)
    {
        var h = node.Size / 2;
        var a = Vector2.Transform(new Vector2(-h.X, -h.Y), toScreen);
        var b = Vector2.Transform(new Vector2(h.X, -h.Y), toScreen);
        var c = Vector2.Transform(new Vector2(h.X, h.Y), toScreen);
        var d = Vector2.Transform(new Vector2(-h.X, h.Y), toScreen);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    // ----- application events -----

    /// <summary>The application was hidden (true) or shown again (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        using var running = Running();
        IsPaused = paused;
        ForEachLive(b => b.RunPaused(paused), requireStarted: false);
        if (paused) Services.Preferences.SaveIfDirty();
    }

    /// <summary>Tells every live behaviour the application quits, saves preferences and asks the host to close.</summary>
    public void Quit()
    {
        using var running = Running();
        ForEachLive(static b => b.RunQuit(), requireStarted: false);
        Services.Preferences.SaveIfDirty();
        Services.Quit();
    }

    /// <summary>
    /// Ends this game: destroys every node (destroy callbacks run), drops pending calls, sequences and tweens,
    /// saves preferences, then raises <see cref="TornDown"/> so singletons can be cleared.
    /// </summary>
    public void TearDown()
    {
        if (_tornDown) return;
        using var running = Running();
        Root.DestroyChildren();
        foreach (var b in Root.Behaviours.ToArray()) b.Destroy();
        RunDestroyQueue();
        Scheduler.Clear();
        Routines.Clear();
        Tweens.Clear();
        Services.Preferences.SaveIfDirty();
        _tornDown = true;
        TornDown?.Invoke();
    }

    public bool IsTornDown => _tornDown;

    public void RaiseControlPressed(Behaviour control) => Guard(control, b => ControlPressed?.Invoke(b));

    // ----- behaviour bookkeeping -----

    internal void Register(Behaviour b)
    {
        _behaviours.Add(b);
        if (b is Layout l) _layouts.Add(l);
    }

    internal void QueueDestroyed(Behaviour b) => _destroyQueue.Add(b);

    private void RunDestroyQueue()
    {
        // Destroy callbacks may destroy more; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var b = _destroyQueue[i];
            Scheduler.CancelAll(b);
            Guard(b, static x => x.RunDestroyed());
        }
        if (_destroyQueue.Count == 0) return;
        _destroyQueue.Clear();
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _layouts.RemoveAll(static b => b.IsDestroyed);
    }

    private void RunStarts()
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (b.Started || !b.IsLive) continue;
            b.Started = true;
            Guard(b, static x => x.RunStart());
        }
        Array.Clear(_snapshot, 0, n);
    }

    private void ForEachLive(Action<Behaviour> call, bool requireStarted)
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (!b.IsLive || (requireStarted && !b.Started)) continue;
            try { call(b); }
            catch (Exception e) { ReportError(b, e); }
        }
        Array.Clear(_snapshot, 0, n);
    }

    private int TakeSnapshot()
    {
        int n = _behaviours.Count;
        if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
        _behaviours.CopyTo(_snapshot);
        return n;
    }

    private readonly List<Layout> _layoutOrder = new();

    private void RunLayouts()
    {
        if (_layouts.Count == 0) return;
        // Deepest first, so a container that fits its content sees its children already sized.
        _layoutOrder.Clear();
        foreach (var l in _layouts) if (l.IsLive) _layoutOrder.Add(l);
        _layoutOrder.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var l in _layoutOrder) Guard(l, static x => ((Layout)x).Apply());
    }

    /// <summary>Runs game code, turning an exception into an error report instead of a crash.</summary>
    internal void Guard(Behaviour? b, Action<Behaviour> call)
    {
        try { call(b!); }
        catch (Exception e) { ReportError(b, e); }
    }

    internal void ReportError(Behaviour? b, Exception e)
    {
        if (Error is not null) Error(b, e);
        else Services.Log.Error($"{(b is null ? "game" : b.GetType().Name)}: {e}");
    }
}
