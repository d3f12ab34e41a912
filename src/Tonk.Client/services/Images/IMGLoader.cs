using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Graphics.Imaging;
using Engine.UI;

namespace Tonk.Client.Services.Images;

/// <summary>
/// A picture that resolves a reference to a built-in avatar, a web address or a game-server path and
/// shows a turning spinner while it downloads. Downloads run off the main thread; their results come
/// back through the main-thread queue, and a late one from an abandoned download is dropped.
/// </summary>
public sealed class IMGLoader : Behaviour
{
    /// <summary>What fetches picture bytes; the client root sets the real one, tests a fake.</summary>
    /// <summary>Where pictures come from; a test swaps it for its own async flow.</summary>
    public static IPictureFetcher Fetcher
    {
        get => FetcherOfFlow.Value!;
        set => FetcherOfFlow.Value = value;
    }

    private static readonly Core.FlowLocal<IPictureFetcher> FetcherOfFlow =
        new(new HttpPictureFetcher(new HttpClient(Core.TlsTrust.Handler()) { Timeout = TimeSpan.FromSeconds(20) }));

    public Image icon = null!;
    public Node preloader = null!;
    private Node? _rectLoader;
    public bool isLoaded;

    private CancellationTokenSource _downloads = new();
    public int DownloadsStarted { get; private set; }
    public string LastRequestedUrl { get; private set; } = "";

    protected override void OnFrame()
    {
        _rectLoader ??= preloader;
        _rectLoader.Rotation = _rectLoader.Rotation with { Z = _rectLoader.Rotation.Z - 8f };
    }

    protected override void OnDeactivated()
    {
        // Abandon whatever is under way; a later LoadIMG starts afresh.
        _downloads.Cancel();
        _downloads = new CancellationTokenSource();
    }

    protected override void OnDestroyed() => _downloads.Cancel();

    public Sprite? loadedPic => icon.Sprite is { } s ? Sprite.FromTexture(s.Texture, s.Name) : null;

    public void ShowPreLoader(bool on) => preloader.SetActive(on);

    public void LoadIMG(string? url)
    {
        ShowPreLoader(true);
        var source = PictureSource.Resolve(url, name => BuiltInAvatar(name) is not null,
            Core.SocketHandler.Inst?.ServerBaseAddress ?? "");
        switch (source.Kind)
        {
            case PictureSourceKind.None:
                ShowPreLoader(false);
                break;
            case PictureSourceKind.BuiltInAvatar:
                LoadedImage(BuiltInAvatar(source.Value)!);
                break;
            default:
                Load(source.Value);
                break;
        }
    }

    /// <summary>
    /// The built-in avatar with this name: from the game's avatar list when one is set, else from the
    /// avatar pictures the art registered ("0".."8", the names the server gives bots and new players).
    /// </summary>
    public Sprite? BuiltInAvatar(string name)
    {
        var list = Core.GS.Inst?._avatarList;
        if (list is { Count: > 0 } && list.FirstOrDefault(a => a.Name == name || a.Name.EndsWith("/" + name, StringComparison.Ordinal)) is { } listed)
            return listed;
        return name.Length > 0 && !name.Contains('/') ? Game.Assets.GetSprite(AvatarFolder + name) : null;
    }

    public const string AvatarFolder = "Avatars/";

    public void LoadedImage(Sprite picture)
    {
        ShowPreLoader(false);
        icon.Sprite = picture;
        icon.Color = Engine.Graphics.Color.White;
        isLoaded = true;
    }

    public void Load(string url)
    {
        ShowPreLoader(true);
        DownloadsStarted++;
        LastRequestedUrl = url;
        var token = _downloads.Token;
        var post = Game.Services.MainThread.Post;
        var fetcher = Fetcher;
        Task.Run(async () =>
        {
            var bytes = await fetcher.GetAsync(url, token).ConfigureAwait(false);
            // Decoding off the main thread keeps a large picture from stalling a frame.
            var texture = bytes is null ? null : ImageCodec.Decode(bytes, url);
            post(() =>
            {
                if (token.IsCancellationRequested || IsDestroyed || texture is null) return;
                LoadedImage(Sprite.FromTexture(texture, url));
            });
        }, token);
    }
}

public static class IMGLoaderTemplate
{
    /// <summary>A round-ish picture frame with the spinner over it.</summary>
    public static IMGLoader Create(Node parent, string name, Vector2 size, Vector2 position, Sprite? placeholder = null)
    {
        var n = parent.AddChild(name);
        n.Size = size;
        n.LocalPosition = position;
        var frame = n.Add<Image>();
        frame.Color = Core.Dialogs.UiKit.Gold;
        var pic = n.AddChild("Icon");
        pic.Size = size - new Vector2(8, 8);
        var icon = pic.Add<Image>();
        icon.Sprite = placeholder;
        icon.Color = placeholder is null ? Core.Dialogs.UiKit.FeltDark : Engine.Graphics.Color.White;
        icon.PreserveAspect = false;
        var spin = Core.Dialogs.Spinner.Create(n, Vector2.Zero, size.X * 0.5f);
        spin.Enabled = false; // the loader turns it, also while hidden
        var loader = n.Add<IMGLoader>();
        loader.icon = icon;
        loader.preloader = spin.Node;
        spin.Node.SetActive(false);
        return loader;
    }
}
