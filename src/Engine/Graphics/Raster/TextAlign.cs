namespace Engine.Graphics.Raster;

public enum HAlign { Left, Center, Right }

/// <summary>Vertical placement of text: by the baseline, by the font's line box, or by the ink actually drawn.</summary>
public enum VAlign { Baseline, Top, Middle, Bottom }
