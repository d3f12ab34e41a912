namespace Engine.Graphics.Raster;

/// <summary>How overlapping contours of one polygon decide what is inside.</summary>
public enum FillRule
{
    /// <summary>Inside where contours wind around the point (holes need opposite direction).</summary>
    NonZero,
    /// <summary>Inside where an odd number of contours surround the point (any inner contour is a hole).</summary>
    EvenOdd,
}
