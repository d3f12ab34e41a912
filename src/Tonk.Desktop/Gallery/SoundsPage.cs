using System.Numerics;
using Engine;

namespace Tonk.Desktop.Gallery;

/// <summary>A button per sound the game knows (pressing it plays the sound), and one for vibration.</summary>
internal static class SoundsPage
{
    public static void Build(Node page, GalleryKit kit)
    {
        var names = page.Game.Assets.ClipNames.OrderBy(n => n, Comparer<string>.Create(Engine.Assets.AssetRegistry.NaturalCompare)).ToList();
        var status = GalleryKit.Label(page, names.Count == 0 ? "No sounds yet" : "Press a button to play its sound",
            new Vector2(0, 250), new Vector2(1000, 30), 20, GalleryKit.Muted);
        // Vibration has no sound but belongs with the feedback the game gives; the window shakes.
        kit.Button(page, "Vibrate", new Vector2(0, -250), new Vector2(220, 56), () =>
        {
            page.Game.Services.Vibrate();
            status.Content = "Vibrate: the window shakes";
        }, new Engine.Graphics.Color(150, 190, 230));
        const int perRow = 5;
        var size = new Vector2(220, 56);
        var origin = new Vector2(-(perRow - 1) * (size.X + 14) / 2, 180);
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var at = origin + new Vector2(i % perRow * (size.X + 14), -(i / perRow) * (size.Y + 14));
            kit.Button(page, name, at, size, () =>
            {
                var clip = page.Game.Assets.GetClip(name);
                page.Game.Services.PlaySound(clip);
                status.Content = clip == null ? name : $"{name}: {clip.Length:0.00} s";
            });
        }
    }
}
