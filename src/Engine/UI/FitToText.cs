namespace Engine.UI;

/// <summary>
/// Sizes its node to the text it shows (its own Text, or the first one below it), plus padding: chat
/// bubbles and badges grow with their words. Runs with the layouts, before drawing.
/// </summary>
public sealed class FitToText : Layout
{
    public bool FitWidth { get; set; } = true;
    public bool FitHeight { get; set; }
    public float PaddingX { get; set; }
    public float PaddingY { get; set; }
    /// <summary>Widest the node may grow; 0 for no limit (a wrapping text then breaks its lines there).</summary>
    public float MaxWidth { get; set; }

    public override void Apply()
    {
        var text = Node.Get<Text>() ?? Node.FindInChildren<Text>();
        if (text is null) return;
        if (FitWidth)
        {
            float w = text.PreferredWidth + PaddingX * 2;
            if (MaxWidth > 0) w = MathF.Min(w, MaxWidth);
            Node.Width = w;
        }
        if (FitHeight) Node.Height = text.PreferredHeight + PaddingY * 2;
    }
}
