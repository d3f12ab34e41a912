namespace Engine;

/// <summary>
/// The one place that fixes the scale of the game's coordinate systems.
/// Canvas units: the reference canvas is 1280×720, origin at its centre, x right, y up.
/// World units: canvas units divided by <see cref="PerWorldUnit"/>, same origin and axes.
/// Window pixels (what hosts see): origin top-left, y down; the camera converts.
/// </summary>
public static class CanvasUnits
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    /// <summary>Canvas units in one world unit.</summary>
    public const float PerWorldUnit = 20f;
    /// <summary>A press becomes a drag only after the pointer travels farther than this (canvas units).</summary>
    public const float DragThreshold = 10f;
}
