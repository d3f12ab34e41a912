using Engine;
using Engine.Audio;
using Engine.Platform;
using Tonk.Client.Art;
using Tonk.Client.Art.Sounds;
using Tonk.Desktop.Gallery;
using Tonk.Desktop.Options;

namespace Tonk.Desktop;

/// <summary>Builds the engine game the desktop runs, on whichever window and audio the host has.</summary>
/// <summary>The generated pictures and sounds a game is built with.</summary>
internal sealed record GameAssets(ArtSet Art, SoundBank Sounds);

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
            UrlOpener = StoreLinks.Opener(new Tonk.Client.Core.ClientSettings().StorePagePrefix),
        });

    /// <summary>
    /// Where generated pictures are kept between starts: the profile's "cache" folder with --profile, else the
    /// user's cache folder.
    /// </summary>
    public static string CacheFolder(DesktopOptions options)
    {
        if (options.Profile is not null) return Path.Combine(ProfileFolder(options), "cache");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "tonk");
        return OperatingSystem.IsLinux()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "tonk")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tonk", "cache");
    }

    /// <summary>
    /// Starts reading (or, the first time, drawing) the pictures and making the sounds on a worker thread, so the
    /// server and the window start meanwhile.
    /// </summary>
    public static Task<GameAssets> PrepareAssets(DesktopOptions options) => Task.Run(() =>
        new GameAssets(ArtCache.LoadOrGenerate(CacheFolder(options), line => Console.Error.WriteLine($"Tonk.Desktop: {line}"), storeInBackground: true), SoundBank.Generate()));

    /// <summary>A game with the shipped fonts, every generated picture and every sound registered.</summary>
    public static (Game Game, ArtSet Art) WithAssets(HostServices services, GameAssets assets)
    {
        var game = new Game(services);
        game.Assets.AddFont(GalleryFonts.Regular, Fonts.Regular, makeDefault: true);
        game.Assets.AddFont(GalleryFonts.Bold, Fonts.Bold);
        ArtLibrary.Register(assets.Art, (key, texture) => game.Assets.AddTexture(key, texture));
        foreach (var clip in assets.Sounds.Clips.Append(assets.Sounds.Deal)) game.Assets.AddClip(clip);
        return (game, assets.Art);
    }

    public static Game Gallery(DesktopOptions options, IWindowServices window, IAudioOutput audio, Task<GameAssets> assets)
    {
        var (game, art) = WithAssets(Services(options, window, audio), assets.GetAwaiter().GetResult());
        GalleryScreen.Build(game, art, options.GalleryPage ?? GalleryScreen.PageNames[0]);
        return game;
    }
}
