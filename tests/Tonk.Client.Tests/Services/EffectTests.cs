/*
 * Steps a bare game by hand and checks the scale or rotation that each effect gives its node. The
 * expected values hold to a few decimals, as the effects compute in floats.
 */
using System.Numerics;
using Engine;
using Engine.Platform;
using Tonk.Client.Services.Effects;

namespace Tonk.Client.Tests.Services;

public class EffectTests
{
    /// <summary>
    /// Gives each game its own profile folder, so no test sees another's files.
    /// </summary>
    private static Game NewGame() => new(new HostServices(new HostServicesOptions
    {
        ProfileFolder = Path.Combine(Path.GetTempPath(), "tonk-fx-" + Guid.NewGuid().ToString("N")), LogToConsole = false,
    }));

    /// <summary>
    /// The cases fit 1 - 0.4 * dist / 70 with the distance capped at 70: -35 gives 0.8, and 200
    /// counts as 70 and gives 0.6.
    /// </summary>
    [Theory]
    [InlineData(-35, 0.8f)]
    [InlineData(200, 0.6f)]
    [InlineData(0, 1f)]
    public void Fish_eye_scales_by_the_horizontal_distance(float worldX, float scale)
    {
        var game = NewGame();
        var item = game.AddNode("Item");
        item.WorldPosition = new Vector2(worldX, 3);
        var f = item.Add<fishEyeView>();
        game.Frame(0.05f);
        game.Frame(0.05f); // fixed steps reach a behaviour from its second frame
        Assert.Equal(scale, item.Scale.X, 3);
        Assert.Equal(MathF.Min(MathF.Abs(worldX), 70), f.dist, 3);
    }

    [Theory]
    [InlineData(1, 0.85f)]
    [InlineData(5, 0.7f)]
    [InlineData(0, 1f)]
    public void Custom_fish_scales_by_the_distance_to_its_centre(float distance, float scale)
    {
        var game = NewGame();
        var centre = game.AddNode("Centre");
        var item = game.AddNode("Item");
        // The direction (0.6, 0.8) has length one, so the item lies exactly the given distance
        // from the centre at the origin; 5 puts it at (3, 4).
        item.WorldPosition = new Vector2(0.6f * distance, 0.8f * distance);
        item.Add<CustomeFish>().center = centre;
        game.Frame(0.05f);
        Assert.Equal(scale, item.Scale.X, 3);
    }

    /// <summary>
    /// Both cases add up to one second, 100 * 0.01 and 20 * 0.05, so both must reach 100 degrees.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 100)]
    [InlineData(0.05f, 20)]
    public void Rotate_turns_a_hundred_degrees_a_second_about_the_vertical_axis_whatever_the_frame_rate(float dt, int frames)
    {
        var game = NewGame();
        var item = game.AddNode("Item");
        item.Add<Rotate>();
        for (int i = 0; i < frames; i++) game.Frame(dt);
        Assert.Equal(100, item.Rotation.Y, 1);
        Assert.Equal(0, item.Rotation.Z);
    }
}
