using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A clipped viewport over a larger <see cref="Content"/> node, scrolled by dragging and by the wheel and
/// clamped at both ends (no elastic overshoot). The content's top (or left) edge starts at the viewport's.
/// Put rows under <see cref="Content"/>, usually with a <see cref="VerticalLayout"/> that fits its content.
/// </summary>
public sealed class ScrollList : Layout, IDragHandler, IWheelHandler
{
    private Vector2 _offset; // how far the content has moved: +y scrolls down the list, +x to the right
    private Scrollbar? _scrollbar;

    public Node Content { get; private set; } = null!;
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;
    public event Action<float>? Scrolled;

    protected override void OnCreated()
    {
        Node.ClipsChildren = true;
        Node.HitTarget = true;
        Content = Node.AddChild("Content");
    }

    /// <summary>A scrollbar that follows and drives this list.</summary>
    public Scrollbar? Scrollbar
    {
        get => _scrollbar;
        set
        {
            if (_scrollbar is not null) _scrollbar.ValueChanged -= OnScrollbar;
            _scrollbar = value;
            if (value is not null) value.ValueChanged += OnScrollbar;
            Apply();
        }
    }

    /// <summary>How far there is to scroll, canvas units (0 when the content fits).</summary>
    public Vector2 MaxOffset
    {
        get
        {
            var vp = Node.Size;
            var c = Content.Size;
            return new Vector2(MathF.Max(0, c.X - vp.X), MathF.Max(0, c.Y - vp.Y));
        }
    }

    public Vector2 Offset => _offset;

    /// <summary>Scroll position 0..1 along the scrolling axis: 0 at the top (or left), 1 at the end.</summary>
    public float Position
    {
        get
        {
            var max = MaxOffset;
            if (Vertical) return max.Y > 0 ? _offset.Y / max.Y : 0;
            return max.X > 0 ? _offset.X / max.X : 0;
        }
        set
        {
            var max = MaxOffset;
            value = Math.Clamp(value, 0, 1);
            if (Vertical) _offset.Y = value * max.Y; else _offset.X = value * max.X;
            Apply();
        }
    }

    public void ScrollBy(Vector2 delta)
    {
        _offset += delta;
        Apply();
    }

    public override void Apply()
    {
        if (Content is null) return;
        var max = MaxOffset;
        _offset = new Vector2(Horizontal ? Math.Clamp(_offset.X, 0, max.X) : 0, Vertical ? Math.Clamp(_offset.Y, 0, max.Y) : 0);
        var vp = Node.Size;
        var c = Content.Size;
        Content.LocalPosition = new Vector2(
            Horizontal ? -vp.X / 2 + c.X / 2 - _offset.X : Content.LocalPosition.X,
            Vertical ? vp.Y / 2 - c.Y / 2 + _offset.Y : Content.LocalPosition.Y);
        if (_scrollbar is not null)
        {
            float len = Vertical ? (c.Y > 0 ? vp.Y / c.Y : 1) : (c.X > 0 ? vp.X / c.X : 1);
            _scrollbar.HandleSize = Math.Clamp(len, 0.05f, 1);
            _scrollbar.SetWithoutNotify(Position);
        }
    }

    private void OnScrollbar(float v) => Position = v;

    void IDragHandler.OnDragMove(PointerEvent e)
    {
        float before = Position;
        ScrollBy(new Vector2(Horizontal ? -e.Delta.X : 0, Vertical ? e.Delta.Y : 0));
        if (Position != before) Scrolled?.Invoke(Position);
    }

    void IWheelHandler.OnWheel(PointerEvent e)
    {
        float before = Position;
        var d = -e.Wheel * WheelStep;
        ScrollBy(Vertical ? new Vector2(0, d) : new Vector2(d, 0));
        if (Position != before) Scrolled?.Invoke(Position);
    }
}
