using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Tests.Dialogs;

/// <summary>Keeps the solid-colour rectangles of a frame, in drawing order.</summary>
sealed class SolidQuads : IRenderer
{
    public readonly List<(RectF Box, Color Tint)> Drawn = new();

    public void BeginFrame(int windowWidth, int windowHeight, Color clear) => Drawn.Clear();

    public void DrawQuad(Texture texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint)
    {
        if (texture != Sprite.WhiteTexture) return;
        float x0 = MathF.Min(topLeft.X, bottomRight.X), y0 = MathF.Min(topLeft.Y, bottomRight.Y);
        Drawn.Add((new RectF(x0, y0, MathF.Abs(bottomRight.X - topLeft.X), MathF.Abs(bottomRight.Y - topLeft.Y)), tint));
    }

    public void DrawTriangleFan(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> texCoords, Color tint) { }
    public void PushClip(RectF windowRect) { }
    public void PopClip() { }
    public void EndFrame() { }

    /// <summary>The colour of the last solid rectangle drawn over a window point.</summary>
    public Color? TopAt(Vector2 p)
    {
        for (int i = Drawn.Count - 1; i >= 0; i--)
            if (Drawn[i].Box.Contains(p)) return Drawn[i].Tint;
        return null;
    }
}

public class UiKitTests
{
    public static TheoryData<byte, byte, byte> FlatColours => new()
    {
        { 92, 56, 28 },   // wood
        { 58, 34, 16 },   // dark wood
        { 24, 119, 242 }, // a brand blue with no generated picture
    };

    [Theory]
    [MemberData(nameof(FlatColours))]
    public void A_flat_button_shows_its_own_colour_in_the_middle_and_its_lip_only_below(byte r, byte g, byte b)
    {
        using var host = new HeadlessHost();
        var colour = new Color(r, g, b);
        var button = UiKit.Button(host.Game.Root, "B", "", new Vector2(200, 60), colour, Vector2.Zero, () => { });
        host.RunFrames(1);
        var screen = new SolidQuads();
        host.Game.Draw(screen, 1280, 720);

        // Canvas origin is the window centre, y up; one unit per pixel at 1280×720.
        Assert.Equal(colour, screen.TopAt(new Vector2(640, 360)));
        Assert.Equal(colour, screen.TopAt(new Vector2(640, 360 + 25)));
        Assert.Equal(UiKit.Shade(colour, 0.5f), screen.TopAt(new Vector2(640, 360 + 32)));
        Assert.True(button.IsInteractable);
    }

    [Theory]
    [InlineData(24, 119, 242, 1.35f, 32, 161, 255)] // a bright channel saturates rather than wrapping round
    [InlineData(92, 56, 28, 0.5f, 46, 28, 14)]
    [InlineData(250, 250, 250, 2f, 255, 255, 255)]
    public void Shade_scales_and_stays_inside_a_byte(byte r, byte g, byte b, float f, byte er, byte eg, byte eb) =>
        Assert.Equal(new Color(er, eg, eb), UiKit.Shade(new Color(r, g, b), f));
}
