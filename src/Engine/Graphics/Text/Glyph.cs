using Engine.Rendering;

namespace Engine.Graphics;

/// <summary>
/// Where one rasterised character lives. <see cref="Source"/> is a rectangle of <see cref="Page"/>
/// in pixels; the offsets go from the pen position on the baseline to the source's top-left (y down).
/// </summary>
public readonly record struct Glyph(Texture Page, RectF Source, float OffsetX, float OffsetY, float Advance);
