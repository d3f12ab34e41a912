using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> picked along the node's width (or height when
/// <see cref="Vertical"/>). Pressing or dragging anywhere on the node sets the value; <see cref="Handle"/>
/// and <see cref="FillImage"/> follow it.
/// </summary>
public sealed class Slider : Behaviour, IPressHandler, IDragHandler
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool Vertical { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Moved along the track to the value's place.</summary>
    public Node? Handle { get; set; }
    /// <summary>A horizontally (or vertically) filled image showing the value.</summary>
    public Image? FillImage { get; set; }
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 along the track.</summary>
    public float Normalized
    {
        get => Max > Min ? (_value - Min) / (Max - Min) : 0;
        set => Value = Min + Math.Clamp(value, 0, 1) * (Max - Min);
    }

    public void SetWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(value);
    }

    protected override void OnActivated() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (Node is null) return;
        float n = Normalized;
        if (FillImage is not null) FillImage.FillAmount = n;
        if (Handle is not null)
        {
            var s = Node.Size;
            var p = Handle.LocalPosition;
            Handle.LocalPosition = Vertical ? new Vector2(p.X, -s.Y / 2 + n * s.Y) : new Vector2(-s.X / 2 + n * s.X, p.Y);
        }
    }

    private void SetFromPointer(PointerEvent e)
    {
        if (!Interactable || !Node.TryCanvasToLocal(e.Position, out var local)) return;
        var s = Node.Size;
        float t = Vertical ? (local.Y + s.Y / 2) / MathF.Max(1e-3f, s.Y) : (local.X + s.X / 2) / MathF.Max(1e-3f, s.X);
        Normalized = t;
    }

    void IPressHandler.OnPress(PointerEvent e) => SetFromPointer(e);
    void IDragHandler.OnDragMove(PointerEvent e) => SetFromPointer(e);
}
