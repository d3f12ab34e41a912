/*
 * Checks the square crop, the folder listing and the camera that the client uses to choose a
 * picture. Each test builds its own input (a painted texture, a temporary folder or a pair of
 * callbacks), so the tests share no state and can run in any order. The crop test is one chain:
 * each step starts from the pan and zoom the step before it left behind.
 */
using System.Numerics;
using Engine.Graphics;
using Tonk.Client.Platform.Camera;
using Tonk.Client.Platform.Cropper;
using Tonk.Client.Platform.Gallery;

namespace Tonk.Client.Tests.Social;

public class PlatformStandInTests
{
    [Fact]
    public void The_square_crop_covers_the_frame_stays_inside_the_picture_and_cuts_those_pixels()
    {
        var picture = new Texture(200, 100);
        // Red and green hold the pixel's own x and y, which fit a byte because x stops at 199, so
        // a cut pixel shows where it was taken from.
        for (var y = 0; y < 100; y++)
            for (var x = 0; x < 200; x++)
                picture.SetPixel(x, y, new Color((byte)x, (byte)y, 0));
        var crop = new SquareCrop(200, 100, 400);
        Assert.Equal((50, 0, 100), crop.Source()); // zoomed to fit: the middle square
        crop.Move(new Vector2(10_000, 10_000));
        Assert.Equal((0, 0, 100), crop.Source()); // dragged right: the left edge, never beyond it
        crop.ZoomBy(2);
        var (x0, y0, side) = crop.Source();
        Assert.Equal(50, side);
        var cut = crop.Cut(picture);
        Assert.Equal((50, 50), (cut.Width, cut.Height));
        Assert.Equal(new Color((byte)x0, (byte)y0, 0), cut.GetPixel(0, 0));
        Assert.Equal(new Color((byte)(x0 + 49), (byte)(y0 + 49), 0), cut.GetPixel(49, 49));
        // Zooming far out is held at the fitted size: the side goes back to 100, the picture's
        // height, and no further.
        crop.ZoomBy(0.001f);
        Assert.Equal(100, crop.Source().Side);
    }

    [Fact]
    public void The_file_browser_lists_folders_then_pictures_and_leaves_hidden_and_other_files_out()
    {
        var dir = Directory.CreateTempSubdirectory("tonk-gallery-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Holiday"));
            Directory.CreateDirectory(Path.Combine(dir, ".cache"));
            // The files are empty, so only their names can decide; b.PNG shows that the
            // extension's case does not matter.
            foreach (var f in new[] { "b.PNG", "a.jpg", "c.jpeg", "notes.txt", ".hidden.png" }) File.WriteAllText(Path.Combine(dir, f), "");
            var (folders, pictures) = FolderListing.Read(dir);
            Assert.Equal(["Holiday"], folders.Select(Path.GetFileName));
            Assert.Equal(["a.jpg", "b.PNG", "c.jpeg"], pictures.Select(Path.GetFileName));
            Assert.Equal(([], []), (FolderListing.Read(Path.Combine(dir, "missing")).Folders, FolderListing.Read(Path.Combine(dir, "missing")).Pictures));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(false, DesktopCamera.NoCameraToast)]
    [InlineData(true, DesktopCamera.UnsupportedToast)]
    public void The_camera_stand_in_says_what_there_is_and_picks_nothing(bool attached, string toast)
    {
        var said = new List<string>();
        // Starts non-null so that the null at the end proves the callback really ran.
        string? picked = "x";
        new DesktopCamera((t, _) => said.Add(t), () => attached).TakePicture(512, p => picked = p);
        Assert.Equal([toast], said);
        Assert.Null(picked);
    }
}
