using System.Numerics;

namespace Engine.Input;

/// <summary>One pointer event as behaviours receive it.</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in root canvas units (origin at the centre, y up).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Pointer position in window pixels (origin top-left, y down).</summary>
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>Movement since the previous pointer event of this press, canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press began, canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Real time (unscaled seconds since start) at which this press began.</summary>
    public double PressTime { get; internal set; }
    /// <summary>Wheel notches for wheel events, positive away from the user.</summary>
    public float Wheel { get; internal set; }
    /// <summary>The node the pointer was over when pressed (the hit node, maybe a child of the receiver).</summary>
    public Node? PressedNode { get; internal set; }
    /// <summary>True once this press has become a drag.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The position in world units.</summary>
    public Vector2 WorldPosition => Position / CanvasUnits.PerWorldUnit;
}

/// <summary>Receives presses on its node (or on children that do not handle presses themselves).</summary>
public interface IPressHandler
{
    void OnPress(PointerEvent e) { }
    /// <summary>Sent to the pressed receiver wherever the pointer is released.</summary>
    void OnRelease(PointerEvent e) { }
    /// <summary>A release over the same receiver that pressed, unless the press turned into a drag of it.</summary>
    void OnClick(PointerEvent e) { }
}

/// <summary>Receives drags that start on its node or its children; the drag stays with it until release.</summary>
public interface IDragHandler
{
    void OnDragStart(PointerEvent e) { }
    void OnDragMove(PointerEvent e) { }
    void OnDragEnd(PointerEvent e) { }
}

/// <summary>Receives the mouse wheel while the pointer is over its node or its children.</summary>
public interface IWheelHandler
{
    void OnWheel(PointerEvent e);
}
