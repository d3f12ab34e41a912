using System.Numerics;
using Engine.UI;

namespace Engine.Input;

/// <summary>
/// Turns the host's raw input into pointer events for nodes and key events for subscribers, in the
/// frame's input phase. Hit testing walks the tree front-most first (reverse draw order) through each
/// node's inverse transform, skipping inactive nodes, subtrees that let the pointer through, and points
/// outside clipping ancestors. The receiver that took a press captures the pointer until release.
/// </summary>
public sealed class InputSystem
{
    private readonly Game _game;
    private bool _wasDown;
    private PointerEvent? _press;
    private Node? _pressReceiver;
    private Node? _dragReceiver;
    private Vector2 _lastPosition;

    internal InputSystem(Game game) => _game = game;

    /// <summary>False blocks pointer, wheel, typing and the back key (F11 and F12 still work).</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Latest pointer position, canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>Escape: the platform back key.</summary>
    public event Action? BackPressed;
    /// <summary>Every key press (after the back key and focused field have seen it).</summary>
    public event Action<Key>? KeyPressed;
    /// <summary>Files dropped on the window (paths).</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    internal void Process(Engine.Input.RawInput raw)
    {
        var cam = _game.Camera;
        var canvas = cam.ScreenToCanvas(raw.PointerPosition);
        PointerPosition = canvas;
        if (Focused is not null && (!Focused.IsLive || Focused.IsDestroyed)) Focus(null);

        if (Enabled) ProcessPointer(raw, canvas);
        else if (_press is not null) CancelPress(raw, canvas);
        _wasDown = raw.PointerDown;
        PointerHeld = raw.PointerDown;

        if (Enabled && raw.Wheel != 0) ProcessWheel(raw, canvas);

        // Text first: typing then Enter in one frame submits what was typed.
        if (Enabled && Focused is not null)
            foreach (var ch in raw.TypedChars) Focused?.TypeChar(ch);
        foreach (var key in raw.PressedKeys) ProcessKey(key);
        if (raw.DroppedFiles.Count > 0) RaiseFilesDropped(raw);
    }

    // Kept apart so the closure is only made on frames that have dropped files.
    private void RaiseFilesDropped(RawInput raw)
    {
        var files = raw.DroppedFiles.ToArray();
        _game.Guard(null, _ => FilesDropped?.Invoke(files));
    }

    private void ProcessPointer(RawInput raw, Vector2 canvas)
    {
        // Queued changes first, each where it happened, so a press and release between two frames still click.
        foreach (var change in raw.PointerChanges)
        {
            if (change.Down == _wasDown) continue;
            var at = _game.Camera.ScreenToCanvas(change.Position);
            if (change.Down) BeginPress(change.Position, at);
            else if (_press is not null) EndPress(change.Position, at);
            _wasDown = change.Down;
        }
        bool down = raw.PointerDown;
        if (down && !_wasDown) BeginPress(raw.PointerPosition, canvas);
        else if (down && _press is not null) MovePress(raw, canvas);
        else if (!down && _wasDown && _press is not null) EndPress(raw.PointerPosition, canvas);
    }

    private void BeginPress(Vector2 screen, Vector2 canvas)
    {
        var hit = HitTest(canvas);
        _press = new PointerEvent
        {
            Position = canvas, ScreenPosition = screen, PressPosition = canvas,
            PressTime = _game.Clock.UnscaledTime, PressedNode = hit,
        };
        _lastPosition = canvas;
        _pressReceiver = FindReceiver<IPressHandler>(hit);
        _dragReceiver = FindReceiver<IDragHandler>(hit);
        var field = _pressReceiver?.Get<InputField>();
        Focus(field is not null && field.IsLive ? field : null);
        Send<IPressHandler>(_pressReceiver, _press, static (h, e) => h.OnPress(e));
    }

    private void MovePress(RawInput raw, Vector2 canvas)
    {
        var e = _press!;
        e.Delta = canvas - _lastPosition;
        e.Position = canvas;
        e.ScreenPosition = raw.PointerPosition;
        if (!e.IsDragging)
        {
            if (_dragReceiver is null || Vector2.Distance(canvas, e.PressPosition) <= CanvasUnits.DragThreshold) return;
            e.IsDragging = true;
            Send<IDragHandler>(_dragReceiver, e, static (h, ev) => h.OnDragStart(ev));
            Send<IDragHandler>(_dragReceiver, e, static (h, ev) => h.OnDragMove(ev));
        }
        else if (e.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(_dragReceiver, e, static (h, ev) => h.OnDragMove(ev));
        }
        _lastPosition = canvas;
    }

    private void EndPress(Vector2 screen, Vector2 canvas)
    {
        var e = _press!;
        e.Delta = canvas - _lastPosition;
        e.Position = canvas;
        e.ScreenPosition = screen;
        var pressReceiver = _pressReceiver;
        var dragReceiver = _dragReceiver;
        _press = null;
        _pressReceiver = _dragReceiver = null;
        Send<IPressHandler>(pressReceiver, e, static (h, ev) => h.OnRelease(ev));
        if (!e.IsDragging && pressReceiver is not null && FindReceiver<IPressHandler>(HitTest(canvas)) == pressReceiver)
            Send<IPressHandler>(pressReceiver, e, static (h, ev) => h.OnClick(ev));
        if (e.IsDragging) Send<IDragHandler>(dragReceiver, e, static (h, ev) => h.OnDragEnd(ev));
    }

    /// <summary>Input switched off mid-press: the receivers still hear the release so nothing stays stuck.</summary>
    private void CancelPress(RawInput raw, Vector2 canvas)
    {
        var e = _press!;
        e.Position = canvas;
        e.ScreenPosition = raw.PointerPosition;
        var pressReceiver = _pressReceiver;
        var dragReceiver = _dragReceiver;
        _press = null;
        _pressReceiver = _dragReceiver = null;
        Send<IPressHandler>(pressReceiver, e, static (h, ev) => h.OnRelease(ev));
        if (e.IsDragging) Send<IDragHandler>(dragReceiver, e, static (h, ev) => h.OnDragEnd(ev));
    }

    private void ProcessWheel(RawInput raw, Vector2 canvas)
    {
        var receiver = FindReceiver<IWheelHandler>(HitTest(canvas));
        if (receiver is null) return;
        var e = new PointerEvent { Position = canvas, ScreenPosition = raw.PointerPosition, PressPosition = canvas, Wheel = raw.Wheel };
        Send<IWheelHandler>(receiver, e, static (h, ev) => h.OnWheel(ev));
    }

    private void ProcessKey(Key key)
    {
        var services = _game.Services;
        switch (key)
        {
            case Key.F11:
                services.Window.ToggleFullscreen();
                break;
            case Key.F12:
                services.TakeScreenshot();
                break;
            case Key.Escape:
                if (Enabled && BackPressed is { } back)
                    foreach (var d in back.GetInvocationList()) Deliver(d, static (h, _) => ((Action)h)(), key);
                break;
            default:
                if (Enabled && Focused is not null) Focused.HandleKey(key);
                break;
        }
        if (Enabled && KeyPressed is { } pressed)
            foreach (var d in pressed.GetInvocationList()) Deliver(d, static (h, k) => ((Action<Key>)h)(k), key);
    }

    /// <summary>Calls one key subscriber, skipping behaviours that are not live (inactive ones get no input).</summary>
    private void Deliver(Delegate handler, Action<Delegate, Key> call, Key key)
    {
        var owner = handler.Target as Behaviour;
        if (owner is not null && !owner.IsLive) return;
        try { call(handler, key); }
        catch (Exception e) { _game.ReportError(owner, e); }
    }

    /// <summary>The front-most hit target under a canvas point, or null.</summary>
    public Node? HitTest(Vector2 canvasPoint) => HitTest(_game.Root, Matrix3x2.Identity, canvasPoint, true);

    private static Node? HitTest(Node node, Matrix3x2 parent, Vector2 p, bool isRoot)
    {
        if (!node.ActiveSelf || !node.BlocksPointer || node.IsDestroyed) return null;
        var m = isRoot ? Matrix3x2.Identity : node.LocalMatrix * parent;
        bool inside = Inside(node, m, p);
        if (!node.ClipsChildren || inside)
        {
            for (int i = node.ChildCount - 1; i >= 0; i--)
            {
                var hit = HitTest(node.GetChild(i), m, p, false);
                if (hit is not null) return hit;
            }
        }
        return node.HitTarget && inside ? node : null;
    }

    private static bool Inside(Node node, Matrix3x2 m, Vector2 p)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var l = Vector2.Transform(p, inv);
        var h = node.Size / 2;
        return l.X >= -h.X && l.X <= h.X && l.Y >= -h.Y && l.Y <= h.Y;
    }

    /// <summary>Nearest node from <paramref name="hit"/> upwards with a live behaviour of the handler type.</summary>
    private static Node? FindReceiver<T>(Node? hit) where T : class
    {
        for (var n = hit; n is not null; n = n.Parent)
        {
            foreach (var b in n.Behaviours)
            {
                if (b is T && b.IsLive) return n.InteractableInHierarchy ? n : null;
            }
        }
        return null;
    }

    private void Send<T>(Node? receiver, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (receiver is null || receiver.IsDestroyed) return;
        foreach (var b in receiver.Behaviours.ToArray())
            if (b is T h && b.IsLive) _game.Guard(b, _ => call(h, e));
    }
}
