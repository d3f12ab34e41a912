/*
 * Holds a scroll position, shows it through the handle node and turns pointer input back into a
 * position. Every change goes through Set, which clamps it, places the handle and may raise
 * ValueChanged. UpdateHandle and ValueAt are inverse mappings over the same track, so they must
 * change together.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A scroll position 0..1 (0 = top or left) with a handle sized by <see cref="HandleSize"/>; dragging the
/// handle or pressing the track moves it. Scroll lists link to one through <see cref="ScrollList.Scrollbar"/>.
/// </summary>
public sealed class Scrollbar : Behaviour, IPressHandler, IDragHandler
{
    private float _value;
    /// <summary>
    /// Gap between the pointer's value and the bar's at press time; 0 after a press on the track.
    /// </summary>
    private float _grab;

    public bool Vertical { get; set; } = true;
    public Node? Handle { get; set; }
    /// <summary>Handle length as a share of the track, 0..1.</summary>
    public float HandleSize { get; set; } = 0.2f;
    public bool Interactable { get; set; } = true;
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// ScrollList.Apply uses this, so showing the list's position does not call back into the list.
    /// </summary>
    public void SetWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0, 1);
        bool changed = value != _value;
        _value = value;
        UpdateHandle();
        if (changed && notify) ValueChanged?.Invoke(value);
    }

    /// <summary>
    /// HandleSize and the node's size can change without passing through Set, so the handle is
    /// placed again here.
    /// </summary>
    protected override void OnLateFrame() => UpdateHandle();

    private void UpdateHandle()
    {
        if (Handle is null || Node is null) return;
        var s = Node.Size;
        float hs = Math.Clamp(HandleSize, 0.05f, 1);
        if (Vertical)
        {
            // On a 200-high track with HandleSize 0.25, len is 50 and travel 150, so y runs from
            // 75 at value 0 to -75 at value 1.
            float len = s.Y * hs, travel = s.Y - len;
            Handle.Size = new Vector2(s.X, len);
            Handle.LocalPosition = new Vector2(0, s.Y / 2 - len / 2 - _value * travel);
        }
        else
        {
            float len = s.X * hs, travel = s.X - len;
            Handle.Size = new Vector2(len, s.Y);
            Handle.LocalPosition = new Vector2(-s.X / 2 + len / 2 + _value * travel, 0);
        }
    }

    private float ValueAt(Vector2 canvas)
    {
        if (!Node.TryCanvasToLocal(canvas, out var local)) return _value;
        var s = Node.Size;
        float hs = Math.Clamp(HandleSize, 0.05f, 1);
        if (Vertical)
        {
            // The floor avoids dividing by zero when the handle fills the track.
            float len = s.Y * hs, travel = MathF.Max(1e-3f, s.Y - len);
            return (s.Y / 2 - len / 2 - local.Y) / travel;
        }
        else
        {
            float len = s.X * hs, travel = MathF.Max(1e-3f, s.X - len);
            return (local.X + s.X / 2 - len / 2) / travel;
        }
    }

    void IPressHandler.OnPress(PointerEvent e)
    {
        if (!Interactable) return;
        float at = ValueAt(e.Position);
        bool onHandle = Handle is not null && Handle.ContainsCanvasPoint(e.Position);
        // Pressing at 0.55 while the value is 0.5 stores 0.05, which dragging subtracts so the
        // handle does not jump.
        _grab = onHandle ? at - _value : 0;
        if (!onHandle) Value = at;
    }

    void IDragHandler.OnDragMove(PointerEvent e)
    {
        if (Interactable) Value = ValueAt(e.Position) - _grab;
    }
}
