namespace Engine.Graphics.Raster;

public enum BlendMode
{
    /// <summary>Paint over what is there (source over).</summary>
    Normal,
    /// <summary>Remove what is there by the coverage (cut holes).</summary>
    Erase,
    /// <summary>Paint only where something is already drawn, keeping its alpha (shading inside a shape).</summary>
    Atop,
    /// <summary>Multiply the colour underneath (shadows and tinting that keep texture).</summary>
    Multiply,
}
