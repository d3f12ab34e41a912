/*
 * Lays the easing curves out as a grid of small plots, eight to a row. Build works out the grid
 * and hands each Ease to BuildCurve, which draws the 0 and 1 lines, a trail of dots and a marker.
 * PointOn places the dots as well as the moving marker, so the marker stays on the trail.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Desktop.Gallery;

/// <summary>Every easing curve as a row of dots, with a marker running along it.</summary>
internal static class EasingPage
{
    private const int Columns = 8;
    private static readonly Vector2 Cell = new(150, 146);
    private static readonly Vector2 Plot = new(118, 70);
    private const int Dots = 28;

    public static void Build(Node page, GalleryKit kit)
    {
        var eases = Enum.GetValues<Ease>();
        // Rounds up so that a part-filled last row counts: 17 curves give (17 + 7) / 8 = 3 rows.
        int rows = (eases.Length + Columns - 1) / Columns;
        // Centre of the top-left cell, chosen so the grid is centred: x is -7 * 156 / 2 = -546,
        // and three rows start at y 2 * 152 / 2 - 4 = 148.
        var origin = new Vector2(-(Columns - 1) * (Cell.X + 6) / 2, (rows - 1) * (Cell.Y + 6) / 2 - 4);
        for (int i = 0; i < eases.Length; i++)
        {
            var at = origin + new Vector2(i % Columns * (Cell.X + 6), -(i / Columns) * (Cell.Y + 6));
            BuildCurve(page, kit, eases[i], at);
        }
    }

    private static void BuildCurve(Node page, GalleryKit kit, Ease ease, Vector2 at)
    {
        var cell = kit.Box(page, ease.ToString(), at, Cell, GalleryKit.Panel).Node;
        GalleryKit.Label(cell, ease.ToString(), new Vector2(0, Cell.Y / 2 - 16), new Vector2(Cell.X - 12, 22), 16, GalleryKit.Caption);

        // The curve's 0 and 1 lines, so overshooting curves (back, elastic) show how far they go.
        var plotCentre = new Vector2(0, -12);
        kit.Box(cell, "Zero", plotCentre + new Vector2(0, -Plot.Y / 2), new Vector2(Plot.X, 1), new Color(255, 255, 255, 50), rounded: false);
        kit.Box(cell, "One", plotCentre + new Vector2(0, Plot.Y / 2), new Vector2(Plot.X, 1), new Color(255, 255, 255, 50), rounded: false);
        for (int d = 0; d < Dots; d++)
        {
            // Dividing by Dots - 1 puts the first dot at 0 and the last at exactly 1; the cast
            // avoids whole-number division.
            float t = d / (float)(Dots - 1);
            var dot = kit.Box(cell, "Dot", PointOn(ease, t, plotCentre), new Vector2(5, 5), GalleryKit.Ink, rounded: false);
            dot.Sprite = kit.Dot;
        }
        var marker = kit.Box(cell, "Marker", plotCentre, new Vector2(11, 11), GalleryKit.Gold, rounded: false);
        marker.Sprite = kit.Dot;
        marker.Node.Add<EasingMarker>().Setup(ease, plotCentre);
    }

    /// <summary>
    /// Maps time and value from 0..1 onto the plot around its centre: value 0 lands 35 below and 1
    /// lands 35 above, on the two lines. Values outside that range are not clamped, so overshoot
    /// shows.
    /// </summary>
    internal static Vector2 PointOn(Ease ease, float t, Vector2 plotCentre) =>
        plotCentre + new Vector2((t - 0.5f) * Plot.X, (Easing.Evaluate(ease, t) - 0.5f) * Plot.Y);

    /// <summary>Runs along its curve once every two seconds, resting a moment at the end.</summary>
    private sealed class EasingMarker : Behaviour
    {
        private Ease _ease;
        private Vector2 _centre;

        public void Setup(Ease ease, Vector2 centre)
        {
            _ease = ease;
            _centre = centre;
        }

        protected override void OnFrame()
        {
            // The cycle lasts 2.5 seconds: two of movement, then half a second held at 1. At 1.0 s
            // t is 0.5; at 2.2 s the quotient 1.1 is cut to 1.
            float t = MathF.Min(1f, (float)(Clock.UnscaledTime % 2.5) / 2f);
            Node.LocalPosition = PointOn(_ease, t, _centre);
        }
    }
}
