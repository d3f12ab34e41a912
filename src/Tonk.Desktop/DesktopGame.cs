using Engine;
using Engine.Audio;
using Engine.Platform;
using Tonk.Client.Art;
using Tonk.Client.Art.Sounds;
using Tonk.Desktop.Gallery;
using Tonk.Desktop.Options;

namespace Tonk.Desktop;

/// <summary>Builds the engine game the desktop runs, on whichever window and audio the host has.</summary>
internal static class DesktopGame
{
    /// <summary>The preference folder: --profile, or the user's configuration folder.</summary>
    public static string ProfileFolder(DesktopOptions options) =>
        options.Profile is null ? HostServices.DefaultProfileFolder() : Path.GetFullPath(options.Profile);

    public static HostServices Services(DesktopOptions options, IWindowServices? window, IAudioOutput? audio) =>
        new(new HostServicesOptions
        {
            ProfileFolder = ProfileFolder(options),
            Window = window,
            Audio = audio,
            LogToConsole = true,
        });

    /// <summary>A game with the shipped fonts, every generated picture and every sound registered.</summary>
    public static (Game Game, ArtSet Art) WithAssets(HostServices services)
    {
        var game = new Game(services);
        game.Assets.AddFont(GalleryFonts.Regular, Fonts.Regular, makeDefault: true);
        game.Assets.AddFont(GalleryFonts.Bold, Fonts.Bold);
        var art = ArtLibrary.Generate();
        ArtLibrary.Register(art, (key, texture) => game.Assets.AddTexture(key, texture));
        var sounds = SoundBank.Generate();
        foreach (var clip in sounds.Clips.Append(sounds.Deal)) game.Assets.AddClip(clip);
        return (game, art);
    }

    public static Game Gallery(DesktopOptions options, IWindowServices window, IAudioOutput audio)
    {
        var (game, art) = WithAssets(Services(options, window, audio));
        GalleryScreen.Build(game, art, options.GalleryPage ?? GalleryScreen.PageNames[0]);
        return game;
    }
}
