/*
 * Draws the 52 card faces and the card back at 180 by 252 pixels. Face copies a cached blank, adds
 * an ace, a pip layout or a court figure according to rank, and stamps the corner indices last;
 * Back starts from the same blank. Indices and court halves are drawn once, upright, on a canvas
 * of their own and then drawn a second time through HalfTurn. ArtLibrary draws cards in parallel,
 * so the shared blank sits in a Lazy and the shared pip masks in a concurrent dictionary, and both
 * must be copied before anything changes them.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;
using Tonk.Rules.Cards;

namespace Tonk.Client.Art;

/// <summary>The 52 card faces and the card back: white rounded cards, corner indices, classic pip layouts, our own court figures.</summary>
internal static class CardArt
{
    public const int Width = 180;
    /// <summary>
    /// Keep this even: Court splits the card at Height / 2 and needs that line to fall between two
    /// pixel rows.
    /// </summary>
    public const int Height = 252;
    private const float Corner = 12;
    /// <summary>
    /// The closest rows in one column, on the nine and ten, are about 49 pixels apart, which leaves
    /// a gap between pips of this height.
    /// </summary>
    private const float PipHeight = 36;
    /// <summary>
    /// Centres of the three pip columns, indexed by Layout's column number and symmetric about the
    /// card's middle, x 90.
    /// </summary>
    private static readonly float[] Columns = [55, 90, 125];
    /// <summary>
    /// Centres of the first and last pip rows. They average 126, the card's middle, so layouts
    /// balance top to bottom.
    /// </summary>
    private const float PipTop = 52, PipBottom = 200;

    /// <summary>
    /// Uses the rank number and not the printed letter, so a king's key ends in "-13".
    /// </summary>
    public static string Key(Suit suit, int rank) => $"Cards/{Suits.Letter(suit)}-{rank}";

    public static string RankText(int rank) => rank switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", _ => rank.ToString() };

    /// <summary>
    /// Callers pass ranks 1 (ace) to 13 (king).
    /// </summary>
    public static Texture Face(Suit suit, int rank)
    {
        var c = Blank();
        var ink = Suits.Colour(suit);
        if (rank == 1) Ace(c, suit);
        else if (rank <= 10) Pips(c, suit, rank);
        else Court(c, suit, rank);
        // Drawn last so that the indices lie over whatever the face has painted near the corners.
        Indices(c, suit, rank, ink);
        return c.Finish();
    }

    // Every card starts from the same blank, so it is drawn once and copied.
    private static readonly Lazy<byte[]> BlankPixels = new(() =>
    {
        var c = new Canvas(Width, Height);
        var body = new RectF(0.5f, 0.5f, Width - 1, Height - 1);
        c.FillRoundedRect(body, Corner, Palette.CardEdge);
        // Inset one pixel further than the edge colour, which leaves a one-pixel rim. The radius
        // shrinks by the same pixel to keep the rim even round the corners.
        c.FillRoundedRect(new RectF(1.5f, 1.5f, Width - 3, Height - 3), Corner - 1, Paint.Vertical(0, Height, Palette.CardWhite, new Color(240, 238, 232)));
        // This array is the master for every card, so nothing may write to it after this point.
        return c.Target.Pixels;
    });

    /// <summary>
    /// The clone gives each card pixels of its own, so one card's drawing cannot reach the master
    /// or another card.
    /// </summary>
    private static Canvas Blank() => new(new Texture(Width, Height, (byte[])BlankPixels.Value.Clone()));

    /// <summary>Rank over a small suit in the top-left corner, repeated upside down in the bottom-right.</summary>
    private static void Indices(Canvas c, Suit suit, int rank, Color ink)
    {
        // A separate layer lets the same index be drawn twice, once as it is and once turned.
        var layer = new Canvas((int)IndexBox.W, (int)IndexBox.H);
        var text = RankText(rank);
        var face = Canvas.FitFace(Fonts.Bold, text, 34, 34);
        float cx = 21;
        var rankMask = Canvas.TextMask(face, text, new Vector2(cx, 26), HAlign.Center, VAlign.Middle);
        layer.Fill(rankMask, ink);
        layer.Fill(Suits.Shape(suit, new Vector2(cx, 58), 22), ink);
        c.DrawImage(layer.Target, IndexBox, IndexBox);
        // The turn sends (x, y) to (180 - x, 252 - y), so the rank centred at (21, 26) lands
        // upside down at (159, 226).
        c.DrawImage(layer.Target, IndexBox, HalfTurn);
    }

    /// <summary>
    /// Serves as the layer's size, the source area and the first target, so its sides must be whole
    /// numbers.
    /// </summary>
    private static readonly RectF IndexBox = new(0, 0, 40, 76);

    /// <summary>Turns a card-sized picture half a turn about the card's centre (pixel-exact).</summary>
    private static readonly Matrix3x2 HalfTurn = Matrix3x2.CreateRotation(MathF.PI, new Vector2(Width / 2f, Height / 2f));

    private static void Pips(Canvas c, Suit suit, int rank)
    {
        var ink = Suits.Colour(suit);
        foreach (var (col, row) in Layout(rank))
        {
            float x = Columns[col];
            // Row 0.25 gives 52 + 148 * 0.25 = 89. On a nine, rows 1/3 and 2/3 round to 101 and
            // 151, still equally far from the middle at 126. A pip at exactly row 0.5 stays
            // upright.
            float y = PipTop + (PipBottom - PipTop) * row;
            // Pips below the middle face the other way, as on printed cards.
            c.Fill(Pip(suit, row > 0.5f).Clone().Offset((int)MathF.Round(x), (int)MathF.Round(y)), ink);
        }
    }

    // One mask per suit and direction, drawn about the origin and moved into place by whole pixels.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Suit, bool), Mask> PipMasks = new();

    /// <summary>
    /// Returns the cached mask itself, shared between cards and threads, so a caller must clone it
    /// before moving it. Two threads may both build a missing mask, but only one is kept, and both
    /// would be alike.
    /// </summary>
    private static Mask Pip(Suit suit, bool upsideDown) =>
        PipMasks.GetOrAdd((suit, upsideDown), k => Suits.Shape(k.Item1, Vector2.Zero, PipHeight, k.Item2));

    /// <summary>Classic pip positions: column 0 left, 1 middle, 2 right; row 0 top to 1 bottom.</summary>
    internal static IEnumerable<(int Col, float Row)> Layout(int rank)
    {
        // The nine and ten have four rows in the outer columns, hence thirds. A sixth puts the
        // ten's middle pips halfway between the first two rows and the last two.
        const float third = 1f / 3, sixth = 1f / 6;
        switch (rank)
        {
            case 2: return [(1, 0), (1, 1)];
            case 3: return [(1, 0), (1, 0.5f), (1, 1)];
            case 4: return [(0, 0), (2, 0), (0, 1), (2, 1)];
            case 5: return [(0, 0), (2, 0), (1, 0.5f), (0, 1), (2, 1)];
            case 6: return [(0, 0), (2, 0), (0, 0.5f), (2, 0.5f), (0, 1), (2, 1)];
            // The single middle pip sits only in the upper half, so a seven is the one layout here
            // that changes when turned; the eight adds its partner at 0.75.
            case 7: return [(0, 0), (2, 0), (1, 0.25f), (0, 0.5f), (2, 0.5f), (0, 1), (2, 1)];
            case 8: return [(0, 0), (2, 0), (1, 0.25f), (0, 0.5f), (2, 0.5f), (1, 0.75f), (0, 1), (2, 1)];
            case 9: return [(0, 0), (2, 0), (0, third), (2, third), (1, 0.5f), (0, 2 * third), (2, 2 * third), (0, 1), (2, 1)];
            case 10: return [(0, 0), (2, 0), (1, sixth), (0, third), (2, third), (0, 2 * third), (2, 2 * third), (1, 1 - sixth), (0, 1), (2, 1)];
            // An ace, a court rank or any other number has no pip layout and gives an empty list.
            default: return [];
        }
    }

    private static void Ace(Canvas c, Suit suit)
    {
        var ink = Suits.Colour(suit);
        var centre = new Vector2(Width / 2f, Height / 2f);
        // The spade is larger because it has to hold the ring and small spade drawn inside it.
        float size = suit == Suit.Spades ? 118 : 92;
        var pip = Suits.Shape(suit, centre, size);
        // A thin echo of the outline a few pixels out gives the ace its engraved look.
        var echo = Suits.Shape(suit, centre, size + 16).Subtract(Suits.Shape(suit, centre, size + 11));
        // Subtracting the smaller enlarged outline from the larger leaves a thin band, with bare
        // card between it and the pip.
        c.Fill(echo, Palette.Lighter(ink, 0.15f));
        // The gradient spans the pip's own height, for example y 67 to 185 for the spade, so it
        // runs from lightest to darkest within the shape.
        c.Fill(pip, Paint.Linear(centre - new Vector2(0, size / 2), centre + new Vector2(0, size / 2), Palette.Lighter(ink, 0.18f), Palette.Darker(ink, 0.2f)));
        if (suit == Suit.Spades)
        {
            // Ornament inside the big spade: a small white spade framed by a ring, and scroll flourishes.
            var inner = centre + new Vector2(0, -8);
            // The white ornament has to follow the pip's fill, which would otherwise cover it.
            c.Ring(inner, 24, 2.5f, Palette.CardWhite);
            c.Fill(Suits.Shape(Suit.Spades, inner, 26), Palette.CardWhite);
            // Angles from 1.1 to 1.9 pi lie above the centre, so each scroll is an arch. The dots
            // below cap the outer ends of the two arches.
            var left = Geometry.Arc(centre + new Vector2(-38, 62), 16, 10, MathF.PI * 1.1f, MathF.PI * 1.9f);
            var right = Geometry.Arc(centre + new Vector2(38, 62), 16, 10, MathF.PI * 1.1f, MathF.PI * 1.9f);
            c.DrawPolyline(left, 2.5f, ink);
            c.DrawPolyline(right, 2.5f, ink);
            c.FillCircle(centre + new Vector2(-54, 60), 3.5f, ink);
            c.FillCircle(centre + new Vector2(54, 60), 3.5f, ink);
        }
        else
        {
            // A soft highlight on the upper left of the pip.
            var gloss = Suits.Shape(suit, centre + new Vector2(-6, -8), size * 0.45f).Blur(6).Intersect(pip);
            // Blurring spreads the highlight, so it was intersected with the pip to keep it off
            // the white card.
            c.Fill(gloss, new Color(255, 255, 255, 70));
        }
    }

    public static Texture Back()
    {
        var c = Blank();
        var inner = new RectF(9, 9, Width - 18, Height - 18);
        // Used for both the blue ground and the lattice, so the two end on the same edge, 9 pixels
        // inside the card.
        var innerMask = Shapes.RoundedRect(inner, 8);
        c.Fill(innerMask, Paint.Radial(new Vector2(Width / 2f, Height / 2f), Height * 0.6f, Palette.Rgb(0x2a4fb0), Palette.Rgb(0x0f1f5c)));
        // Diagonal lattice, computed per pixel so every line is evenly anti-aliased.
        const float spacing = 13f, half = 1.1f;
        var lattice = Paint.Custom((x, y) =>
        {
            // Sums x + y and differences x - y give the two diagonal directions. A C# remainder
            // keeps its sign, so the difference is shifted and reduced again: x 0, y 5 gives -5,
            // then 8, which is 5 from the nearest line.
            float a = Distance((x + y) % spacing, spacing), b = Distance(((x - y) % spacing + spacing) % spacing, spacing);
            // x + y grows by 1.414 per pixel across a line, so 0.7071 turns the value into true
            // pixels. Cover is full up to 0.6 pixels from a line and gone at 1.6. Taking the
            // nearer of the two lines keeps crossings from growing brighter.
            float cov = Math.Clamp(half + 0.5f - MathF.Min(a, b) * 0.7071f, 0, 1);
            return new Color(120, 160, 240, (byte)(cov * 150));
        });
        c.Fill(innerMask, lattice);
        c.StrokeRoundedRect(new RectF(15, 15, Width - 30, Height - 30), 6, 2, new Color(235, 240, 255, 200));
        // Centre medallion.
        var mid = new Vector2(Width / 2f, Height / 2f);
        // The medallion is painted over the lattice; the gold rings are then made by subtracting a
        // smaller ellipse from a larger one, the outer ring being 5 pixels wide and the inner 1.5.
        c.FillEllipse(mid, 44, 56, Paint.Radial(mid, 56, Palette.Rgb(0x1a3a96), Palette.Rgb(0x0c1848)));
        c.Fill(Shapes.Ellipse(mid, 44, 56).Subtract(Shapes.Ellipse(mid, 39, 51)), Palette.Gold);
        c.Fill(Shapes.Ellipse(mid, 35, 47).Subtract(Shapes.Ellipse(mid, 33.5f, 45.5f)), new Color(255, 230, 150, 180));
        c.Fill(Suits.Shape(Suit.Spades, mid + new Vector2(0, -2), 50), Paint.Vertical(mid.Y - 27, mid.Y + 25, Palette.GoldLight, Palette.GoldDark));
        foreach (var corner in new[] { new Vector2(30, 30), new Vector2(Width - 30, 30), new Vector2(30, Height - 30), new Vector2(Width - 30, Height - 30) })
            c.Fill(Suits.Shape(Suit.Diamonds, corner, 14), Palette.Gold);
        return c.Finish();

        // Distance to the nearest multiple of the period, for m from 0 up to the period: 12 with
        // period 13 gives 1.
        static float Distance(float m, float period) => MathF.Min(m, period - m);
    }

    // Court cards: a coloured frame holding a crowned half-figure, mirrored into the lower half.

    private static readonly RectF Frame = new(32, 30, Width - 64, Height - 60);

    /// <summary>
    /// Draws the upper half once on its own canvas and places it twice, so both halves match
    /// exactly.
    /// </summary>
    private static void Court(Canvas c, Suit suit, int rank)
    {
        var ink = Suits.Colour(suit);
        bool red = Suits.IsRed(suit);
        var robe = red ? Palette.Rgb(0xc62a2a) : Palette.Rgb(0x24489c);
        var robeDark = Palette.Darker(robe, 0.35f);
        var frameMask = Shapes.RoundedRect(Frame, 6);
        c.Fill(frameMask, Paint.Vertical(Frame.Y, Frame.Bottom, Palette.Rgb(0xfff4d6), Palette.Rgb(0xf6e2b0)));

        // Kept apart from the card because only the figure, letter and suit are to be turned; the
        // frame's ground is already on the card.
        var half = new Canvas(Width, Height);
        float midY = Height / 2f;
        // Limits the figure to the frame above the middle, y 30 to 126. The robe's outline runs to
        // y 128 and is cut here, so the halves meet without overlapping.
        var clip = Shapes.Rect(new RectF(Frame.X, Frame.Y, Frame.W, midY - Frame.Y));
        Figure(half, rank, robe, robeDark, clip);
        // Big letter and suit in the frame's corner.
        var letterFace = Fonts.Bold.AtSize(30);
        half.Fill(Canvas.TextMask(letterFace, RankText(rank), new Vector2(Frame.X + 14, Frame.Y + 20), HAlign.Center, VAlign.Middle), ink);
        half.Fill(Suits.Shape(suit, new Vector2(Frame.X + 14, Frame.Y + 46), 18), ink);

        var top = new RectF(0, 0, Width, midY);
        c.DrawImage(half.Target, top, top);
        c.DrawImage(half.Target, top, HalfTurn);
        // Covers the join between the two halves.
        c.DrawLine(new Vector2(Frame.X + 4, midY), new Vector2(Frame.Right - 4, midY), 2, Palette.GoldDark);
        // The borders follow the figures so that staffs and robes cannot overlap them.
        c.Fill(Shapes.RoundedRectOutline(Frame, 6, 3), ink);
        c.Fill(Shapes.RoundedRectOutline(new RectF(Frame.X + 5, Frame.Y + 5, Frame.W - 10, Frame.H - 10), 4, 1.2f), Palette.Gold);
    }

    /// <summary>
    /// Works in card coordinates and paints from back to front. Rank 13 gets the king's parts and
    /// 12 the queen's; the final switch treats any other rank as a jack.
    /// </summary>
    private static void Figure(Canvas c, int rank, Color robe, Color robeDark, Mask clip)
    {
        // Four pixels right of the card's middle, away from the letter and suit at the frame's
        // left.
        float cx = Width / 2f + 4;
        var skin = Palette.Rgb(0xf7d2b0);
        var skinShade = Palette.Rgb(0xe2ad88);
        var gold = Paint.Vertical(40, 130, Palette.GoldLight, Palette.GoldDark);
        // Cuts a shape to the clip before painting. Every part of the figure goes through it, and
        // Crown receives it as a delegate, so nothing spills into the lower half.
        void Fill(Mask m, Paint p) => c.Fill(m.Intersect(clip), p);

        // Staff or sword behind the figure.
        if (rank == 13) Fill(Shapes.Line(new Vector2(cx + 34, 128), new Vector2(cx + 34, 46), 4), Palette.Rgb(0x8a8f99));
        if (rank == 13) Fill(Shapes.Rect(new RectF(cx + 26, 60, 16, 4)), gold);
        if (rank == 11) Fill(Shapes.Line(new Vector2(cx - 36, 128), new Vector2(cx - 36, 44), 3.5f), Palette.Rgb(0x7a5230));
        // The blade is painted after the shaft and hides its upper end.
        if (rank == 11) Fill(Shapes.Polygon(new Vector2[] { new(cx - 36, 36), new(cx - 28, 52), new(cx - 36, 58), new(cx - 44, 52) }), Palette.Rgb(0x9aa3ad));

        // Shoulders and robe with a gold trim.
        var body = new PathBuilder()
            .MoveTo(cx - 46, 128).QuadTo(cx - 44, 100, cx - 18, 94).LineTo(cx + 18, 94).QuadTo(cx + 44, 100, cx + 46, 128).Close().ToMask();
        Fill(body, Paint.Vertical(94, 128, robe, robeDark));
        Fill(Shapes.Polyline(new Vector2[] { new(cx - 17, 95), new(cx, 116), new(cx + 17, 95) }, 4), gold);
        Fill(Shapes.Line(new Vector2(cx, 116), new Vector2(cx, 128), 3), gold);
        for (int i = 0; i < 3; i++) Fill(Shapes.Circle(new Vector2(cx - 30 + i * 6, 112 + i * 3), 1.8f), Palette.GoldLight);

        // Hair behind the head (queen's long hair).
        if (rank == 12)
            Fill(new PathBuilder().MoveTo(cx - 22, 60).QuadTo(cx - 30, 92, cx - 22, 104).LineTo(cx + 22, 104).QuadTo(cx + 30, 92, cx + 22, 60).Close().ToMask(), Palette.Rgb(0xb5651d));

        // Neck and head.
        Fill(Shapes.Rect(new RectF(cx - 6, 84, 12, 12)), skinShade);
        // Face details are offsets from this point, while beards, hair and headgear use fixed
        // heights, so the two must be moved together.
        var head = new Vector2(cx, 72);
        Fill(Shapes.Ellipse(head, 16, 19), skin);

        // Face.
        Fill(Shapes.Circle(head + new Vector2(-6, -1), 1.9f), Palette.Ink);
        Fill(Shapes.Circle(head + new Vector2(6, -1), 1.9f), Palette.Ink);
        Fill(Shapes.Line(head + new Vector2(-9, -6), head + new Vector2(-3, -6.5f), 1.4f), Palette.Ink);
        Fill(Shapes.Line(head + new Vector2(3, -6.5f), head + new Vector2(9, -6), 1.4f), Palette.Ink);
        Fill(Shapes.Polyline(new Vector2[] { head + new Vector2(0, 0), head + new Vector2(-2, 6), head + new Vector2(1, 6.5f) }, 1.2f), skinShade);
        Fill(Shapes.Polyline(Geometry.Arc(head + new Vector2(0, 7), 5, 3, 0.3f, MathF.PI - 0.3f, 10), 1.6f), Palette.Rgb(0xa0302a));
        Fill(Shapes.Circle(head + new Vector2(-10, 5), 3).Blur(2), new Color(240, 120, 110, 90));
        Fill(Shapes.Circle(head + new Vector2(10, 5), 3).Blur(2), new Color(240, 120, 110, 90));

        // Hair and headgear come after the face because they overlap the forehead, and the king's
        // beard overlaps the mouth.
        switch (rank)
        {
            case 13: // king: white beard, five-point crown
                Fill(new PathBuilder().MoveTo(cx - 16, 74).QuadTo(cx - 14, 100, cx, 104).QuadTo(cx + 14, 100, cx + 16, 74)
                    .QuadTo(cx, 84, cx - 16, 74).Close().ToMask(), Palette.Rgb(0xeeeae0));
                Fill(Shapes.Polyline(Geometry.Arc(head + new Vector2(0, 9), 6, 2.5f, MathF.PI + 0.2f, MathF.Tau - 0.2f, 8), 2.2f), Palette.Rgb(0xd8d2c4));
                Crown(Fill, gold, cx, 56, 40, 22, 5, robe);
                break;
            case 12: // queen: fringe, rounded crown with pearls
                Fill(new PathBuilder().MoveTo(cx - 17, 70).QuadTo(cx - 16, 50, cx, 52).QuadTo(cx + 16, 50, cx + 17, 70).QuadTo(cx + 6, 60, cx - 17, 70).Close().ToMask(), Palette.Rgb(0xb5651d));
                Crown(Fill, gold, cx, 54, 32, 18, 3, robe);
                // The pearls sit on the crown's three tips, at y 54 - 18 = 36 and about 10.7
                // apart, and cover the smaller gold balls that Crown puts there. Change them
                // together with the crown's size.
                for (int i = -1; i <= 1; i++) Fill(Shapes.Circle(new Vector2(cx + i * 11, 36), 2.6f), Palette.CardWhite);
                break;
            default: // jack: short hair and a cap with a feather
                Fill(new PathBuilder().MoveTo(cx - 17, 72).QuadTo(cx - 18, 52, cx, 53).QuadTo(cx + 18, 52, cx + 17, 72).QuadTo(cx + 10, 60, cx - 17, 66).Close().ToMask(), Palette.Rgb(0x6b4226));
                Fill(new PathBuilder().MoveTo(cx - 22, 58).QuadTo(cx - 18, 38, cx + 4, 40).QuadTo(cx + 24, 42, cx + 22, 58).Close().ToMask(), Paint.Vertical(38, 58, robe, robeDark));
                Fill(Shapes.Rect(new RectF(cx - 22, 55, 44, 5)), gold);
                // The feather's outline rises to y 18, but the clip ends it at the frame's top, y
                // 30.
                Fill(new PathBuilder().MoveTo(cx + 10, 46).QuadTo(cx + 30, 30, cx + 36, 18).QuadTo(cx + 26, 38, cx + 14, 50).Close().ToMask(), Palette.Rgb(0x2f9e5a));
                break;
        }
    }

    /// <summary>
    /// Builds the crown as one outline, from the lower left over the points to the lower right. The
    /// baseline is the bottom edge, and the points rise by the full height above it.
    /// </summary>
    private static void Crown(Action<Mask, Paint> fill, Paint gold, float cx, float baseY, float width, float height, int points, Color jewel)
    {
        var pts = new List<Vector2> { new(cx - width / 2, baseY) };
        for (int i = 0; i < points; i++)
        {
            // x0 is the valley before a point and x1 its tip. For the king (centre 94, width 40,
            // five points) the tips fall at x 78, 86, 94, 102 and 110, with valleys halfway
            // between. The first point has no valley before it.
            float x0 = cx - width / 2 + width * i / points;
            float x1 = cx - width / 2 + width * (i + 0.5f) / points;
            if (i > 0) pts.Add(new Vector2(x0, baseY - height * 0.45f));
            pts.Add(new Vector2(x1, baseY - height));
        }
        pts.Add(new Vector2(cx + width / 2, baseY - height * 0.1f));
        pts.Add(new Vector2(cx + width / 2, baseY));
        // Keep the outer edges upright.
        pts[0] = new Vector2(cx - width / 2, baseY);
        // Gives the left side the same short upright edge that the right side has; it must be
        // second in the list to keep the outline in order.
        pts.Insert(1, new Vector2(cx - width / 2, baseY - height * 0.1f));
        fill(Shapes.Polygon(pts), gold);
        fill(Shapes.Rect(new RectF(cx - width / 2, baseY - 5, width, 5)), Palette.GoldDark);
        for (int i = 0; i < points; i++)
        {
            float x1 = cx - width / 2 + width * (i + 0.5f) / points;
            // Repeats the tip formula used for the outline, so a change to one needs the same
            // change in the other.
            fill(Shapes.Circle(new Vector2(x1, baseY - height), 2.4f), Palette.GoldLight);
        }
        fill(Shapes.Circle(new Vector2(cx, baseY - 8), 3), jewel);
    }
}
