/*
 * Tests how the picture loader turns a reference into a shown picture, with the network replaced
 * by a fetcher whose answers the test releases by hand. The test class puts that fetcher into the
 * static IMGLoader.Fetcher when it is built and restores the old one on Dispose, so later tests do
 * not inherit it. The tests load a reference, release an answer, and step lobby frames to see what
 * the icon and the spinner do.
 */
using System.Collections.Concurrent;
using Engine.Assets;
using Engine.Graphics;
using Engine.Graphics.Imaging;
using Tonk.Client.Services.Images;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Images;

/// <summary>Answers each URL with what the test put there; a URL it does not know never answers.</summary>
sealed class FakeFetcher : IPictureFetcher
{
    public readonly ConcurrentQueue<string> Requested = new();
    public readonly ConcurrentDictionary<string, TaskCompletionSource<byte[]?>> Answers = new();

    public Task<byte[]?> GetAsync(string url, CancellationToken cancel)
    {
        Requested.Enqueue(url);
        // GetOrAdd lets the request and the answer come in either order, as both meet on the same
        // task source. WaitAsync ends only this caller's wait on cancel; the source stays and can
        // still be answered.
        return Answers.GetOrAdd(url, _ => new TaskCompletionSource<byte[]?>()).Task.WaitAsync(cancel);
    }

    /// <summary>
    /// Null bytes stand for a failed download. A second answer for the same URL is ignored, because
    /// TrySetResult keeps the first.
    /// </summary>
    public void Answer(string url, byte[]? bytes) => Answers.GetOrAdd(url, _ => new TaskCompletionSource<byte[]?>()).TrySetResult(bytes);
}

public class IMGLoaderTests : IDisposable
{
    private readonly IPictureFetcher _saved = IMGLoader.Fetcher;
    private readonly FakeFetcher _fetch = new();
    public IMGLoaderTests() => IMGLoader.Fetcher = _fetch;
    public void Dispose() => IMGLoader.Fetcher = _saved;

    private static byte[] Png(Color c)
    {
        var t = new Texture(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, c);
        return ImageCodec.EncodePng(t);
    }

    private static void Until(LobbyHarness h, Func<bool> done)
    {
        // Downloads complete on tasks rather than at a known frame, so frames are stepped until
        // the condition holds, up to the limit.
        AsyncWait.Until(done, dt => h.Frames(1, dt), timedFrames: 400);
    }

    [Fact]
    public void Avatar_shows_at_once_downloads_finish_last_wins_and_failures_leave_spinner_and_picture()
    {
        using var h = new LobbyHarness();
        h.GS._avatarList = new List<Sprite> { Sprite.FromTexture(new Texture(1, 1), "Avatars/3") };
        var img = IMGLoaderTemplate.Create(h.App.UIParent, "Pic", new(80, 80), default);
        h.Frames(1);

        // A built-in avatar is shown within the call itself: no frame runs before the checks, and
        // nothing is requested.
        img.LoadIMG("3");
        Assert.True(img.isLoaded);
        Assert.False(img.preloader.ActiveSelf);
        Assert.Empty(_fetch.Requested);

        // Both downloads are open at once. The one asked for last is answered first, and the older
        // one still replaces it, so the order of finishing decides and not the order of asking.
        img.LoadIMG("https://pics/a.png");
        img.LoadIMG("https://pics/b.png");
        _fetch.Answer("https://pics/b.png", Png(Color.Red));
        Until(h, () => img.icon.Sprite?.Name == "https://pics/b.png");
        _fetch.Answer("https://pics/a.png", Png(Color.Blue));
        Until(h, () => img.icon.Sprite?.Name == "https://pics/a.png");
        Assert.Equal("https://pics/a.png", img.icon.Sprite?.Name); // the one that finished last

        var before = img.icon.Sprite;
        // Two ways to fail: bytes that are not a picture, and no bytes at all.
        img.LoadIMG("https://pics/broken.png");
        _fetch.Answer("https://pics/broken.png", "<html>not a picture</html>"u8.ToArray());
        img.LoadIMG("https://pics/missing.png");
        _fetch.Answer("https://pics/missing.png", null);
        // A fixed number of frames, since the expected result is that nothing changes and there is
        // no event to wait for.
        h.Frames(20);
        Assert.Same(before, img.icon.Sprite);
        Assert.True(img.preloader.ActiveSelf);
        float turn = img.preloader.Rotation.Z;
        h.Frames(2);
        Assert.NotEqual(turn, img.preloader.Rotation.Z); // still turning
    }

    [Fact]
    public void Without_an_avatar_list_the_names_the_server_uses_come_from_the_art()
    {
        using var h = new LobbyHarness();
        h.App.Game.Assets.AddSprite("Avatars/4", Sprite.FromTexture(new Texture(1, 1), "4"));
        Assert.Empty(h.GS._avatarList);
        var img = IMGLoaderTemplate.Create(h.App.UIParent, "Pic", new(80, 80), default);
        h.Frames(1);

        img.LoadIMG("4");
        Assert.True(img.isLoaded);
        Assert.False(img.preloader.ActiveSelf);
        Assert.Equal("4", img.icon.Sprite?.Name);

        img.LoadIMG("9"); // no such avatar: a server path like any other
        Until(h, () => !_fetch.Requested.IsEmpty);
        // The name is joined to the server address from the test config.
        Assert.Equal("http://boot.test/9", _fetch.Requested.Single());
    }

    [Fact]
    public void A_disabled_loader_abandons_its_download()
    {
        using var h = new LobbyHarness();
        var img = IMGLoaderTemplate.Create(h.App.UIParent, "Pic", new(80, 80), default);
        h.Frames(1);
        img.LoadIMG("uploads\\my pic.png");
        Until(h, () => !_fetch.Requested.IsEmpty);
        // The backslash is dropped, not turned into a slash, and the space is escaped as %20.
        Assert.Equal("http://boot.test/uploadsmy%20pic.png", _fetch.Requested.Single());
        // Switched off while the download is open. The answer arrives in that state, and switching
        // the loader on again must not bring the picture back.
        img.Node.SetActive(false);
        _fetch.Answer("http://boot.test/uploadsmy%20pic.png", Png(Color.Green));
        h.Frames(10);
        img.Node.SetActive(true);
        h.Frames(2);
        Assert.False(img.isLoaded);
    }
}
