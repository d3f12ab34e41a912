/*
 * Runs one web view screen from opening to closing. init starts the animation and calls ShowWeb,
 * which checks the address and has Fetch read the file or ask the HTTP client; Show then parses
 * the body on a worker and PageViewBuilder lays out the blocks, calling LoadPicture for pictures.
 * Workers touch nodes only through MainThread.Post, and page results are dropped once the view is
 * closing or destroyed. closeWebView plays the way out and CloseScreen destroys the node. The
 * public node and text fields must be set before init.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Graphics.Imaging;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;

namespace Tonk.Client.Services.WebView;

/// <summary>
/// A web page inside the game under a title bar: the page is fetched over HTTP (or copied out of the
/// packaged pages), parsed, and laid out in a scrolling panel. Page scripts never run; the bridge only logs.
/// </summary>
public sealed class WebViewUI : Behaviour
{
    public const string LoadingText = "Loading...";
    public const string FailedText = "This page could not be loaded.";
    public const string UserAgent = "Tonk-WebView/1.0";

    public static WebViewUI? Inst { get => ClientScope.Get<WebViewUI>(); private set => ClientScope.Set(value); }

    public Node Popup = null!;
    public Node webViewRuleUI = null!;
    public Node closeBtn = null!;
    public Text title = null!;
    public Node? webViewObject;
    public Node ViewArea = null!;
    public Text Status = null!;
    public IHttpGetter? Http;
    /// <summary>Where pictures come from; null uses the profile pictures' fetcher.</summary>
    public Images.IPictureFetcher? Fetcher;
    /// <summary>Where packaged pages live, and where they are copied before being shown.</summary>
    public string PackagedFolder = "", DataFolder = "";
    /// <summary>
    /// Fallback for the page's text width when the holder has not been given a width.
    /// </summary>
    public float ContentWidth = 1040;

    /// <summary>
    /// Set once by closeWebView and not reset; it stops a second close and makes page results that
    /// arrive during the closing animation go unused.
    /// </summary>
    private bool _closing;
    /// <summary>
    /// Changes together with LoadedAddress after a successful parse, so both keep the previous
    /// page's values when a later load fails.
    /// </summary>
    public IReadOnlyList<PageBlock> Blocks { get; private set; } = Array.Empty<PageBlock>();
    public string LoadedAddress { get; private set; } = "";

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        // A newer view may already have taken Inst, and the older one's end must not clear it.
        if (Inst == this) Inst = null;
    }

    /// <summary>
    /// Paired with the removal in OnDeactivated, so an inactive view does not answer the back
    /// button and the input object keeps no handler to it.
    /// </summary>
    protected override void OnActivated() => Game.Input.BackPressed += OnBack;
    protected override void OnDeactivated() => Game.Input.BackPressed -= OnBack;

    private void OnBack()
    {
        if (Node.Scale.X >= 0.999f) closeWebView();
    }

    /// <summary>
    /// Loading begins at once, alongside the animation. The close button starts at scale zero and
    /// grows when the popup has finished, through onAnimCompleted.
    /// </summary>
    public void init(string titleVal, string url)
    {
        Popup.Scale = new Vector2(0.001f, 0.001f);
        closeBtn.Scale = Vector2.Zero;
        Popup.ScaleTo(1, 0.4f).WithEase(Ease.OutBack).OnDone(onAnimCompleted);
        webViewRuleUI.Alpha = 0;
        webViewRuleUI.FadeTo(1, 0.2f).WithEase(Ease.OutExpo);
        title.Content = titleVal;
        ShowWeb(url);
    }

    public void onAnimCompleted() => closeBtn.ScaleTo(1, 0.5f).WithEase(Ease.OutBack);

    public void ValueUpdateAlpha(float a) => webViewRuleUI.Alpha = a;

    /// <summary>
    /// Can be called again on an open view: the old page's node is destroyed and a fresh holder
    /// made, since PageViewBuilder adds its components to an empty one.
    /// </summary>
    public void ShowWeb(string webUrl)
    {
        var log = Services.Log;
        webViewObject?.Destroy();
        webViewObject = ViewArea.AddChild("WebViewObject");
        webViewObject.StretchToParent();
        Status.Content = LoadingText;
        Status.Node.SetActive(true);
        string address;
        // IsRemote looks at the first four letters alone, so the scheme still needs checking:
        // "httpx:page" counts as remote here and is then refused.
        if (PageAddress.IsRemote(webUrl))
        {
            if (!PageAddress.IsAllowedRemote(webUrl))
            {
                log.Warning("web view refused an address that is not http or https");
                Fail(webUrl, "refused");
                return;
            }
            address = PageAddress.ForLoad(webUrl);
        }
        else if (!PageAddress.IsAllowedPackaged(webUrl))
        {
            log.Warning("web view refused an address that is not http or https");
            Fail(webUrl, "refused");
            return;
        }
        else
        {
            var copy = PageAddress.CopyPackaged(webUrl, PackagedFolder, DataFolder);
            // A missing packaged page clears the status text instead of showing the failure
            // message.
            if (copy is null) { log.Warning("web view: a packaged page is missing: " + webUrl); Status.Content = ""; return; }
            address = copy;
        }
        log.Info(string.Format("CallOnStarted[{0}]", address));
        Fetch(address, (ok, body) =>
        {
            // The player may have closed the view while the request was under way.
            if (IsDestroyed || _closing) return;
            if (!ok) { log.Info(string.Format("CallOnError[{0}]", body)); Fail(address, body); return; }
            Show(address, body, () =>
            {
                log.Info(string.Format("CallOnLoaded[{0}]", address));
                // What a page's script would report back through the bridge; no page script runs here.
                log.Info(string.Format("CallFromJS[{0}]", "ua=" + UserAgent));
            });
        });
    }

    private void Fetch(string address, Action<bool, string> done)
    {
        if (address.StartsWith("file://", StringComparison.Ordinal))
        {
            // Undoes the "%20" that ForLoad wrote, so "My%20Pages" is again "My Pages" for the
            // file system.
            var path = Uri.UnescapeDataString(address["file://".Length..]);
            // Taken before the task starts, so the worker uses just this delegate to get back to
            // the main thread.
            var post = Services.MainThread.Post;
            _ = Task.Run(() =>
            {
                // Missing files, read errors and denied access become a failed result, which
                // ShowWeb turns into the failure text.
                try { var text = File.ReadAllText(path); post(() => done(true, text)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { post(() => done(false, e.Message)); }
            });
            return;
        }
        // Here done runs before Fetch returns, unlike the file branch, which posts it later.
        if (Http is null) { done(false, "no HTTP client"); return; }
        Http.Get(address, r => done(r.Ok, r.Ok ? r.Body : r.Error));
    }

    private void Fail(string address, string error)
    {
        Status.Content = FailedText;
        Status.Node.SetActive(true);
    }

    /// <summary>Parses off the main thread, so a big page never holds up a frame, then lays it out.</summary>
    private void Show(string address, string html, Action? laidOut = null)
    {
        var post = Services.MainThread.Post;
        var log = Services.Log;
        var baseUri = Uri.TryCreate(address, UriKind.Absolute, out var b) ? b : null;
        _ = Task.Run(() =>
        {
            List<PageBlock>? blocks = null;
            string error = "";
            // Nobody awaits this task, so an exception let out would go unseen and leave the
            // loading text up. It is kept as a message and reported on the main thread instead.
            try { blocks = PageBlocks.Parse(html, baseUri); }
            catch (Exception e) { error = e.Message; }
            post(() =>
            {
                // Checked again because parsing took time too. Past this point webViewObject
                // exists: ShowWeb made it, and CloseScreen, which clears it, also destroys the
                // node.
                if (IsDestroyed || _closing) return;
                if (blocks is null)
                {
                    log.Warning("web view could not read the page: " + error);
                    Fail(address, error);
                    return;
                }
                Blocks = blocks;
                LoadedAddress = address;
                Status.Node.SetActive(false);
                PageViewBuilder.Build(this, webViewObject!, Blocks);
                laidOut?.Invoke();
            });
        });
    }

    /// <summary>
    /// Fetches and decodes a picture off the main thread through the pictures' own fetcher, so its address
    /// rules and size cap apply here too, then shows it in the image.
    /// </summary>
    public void LoadPicture(Image into, string url)
    {
        // An address that is not absolute http or https leaves the grey frame as it is, and so
        // does a picture that cannot be decoded.
        if (!PageAddress.IsAllowedRemote(url)) return;
        var fetcher = Fetcher ?? Images.IMGLoader.Fetcher;
        var post = Services.MainThread.Post;
        _ = Task.Run(async () =>
        {
            var bytes = await fetcher.GetAsync(url, CancellationToken.None).ConfigureAwait(false);
            if (!ImageCodec.TryDecode(bytes, out var texture)) return;
            post(() =>
            {
                // Tests the image and not the view, because ShowWeb can replace the page while the
                // view lives on.
                if (into.IsDestroyed) return;
                into.Sprite = Engine.Assets.Sprite.FromTexture(texture);
                // Takes off the frame's grey, which was there for the empty state.
                into.Color = Color.White;
            });
        });
    }

    public void closeWebView()
    {
        if (_closing) return;
        _closing = true;
        GS.Inst?.PlaySFX(0);
        webViewRuleUI.FadeTo(0, 0.4f).WithEase(Ease.OutExpo);
        // The popup's 0.2 second shrink decides when the screen goes; the longer fade and button
        // animations do not hold it back.
        Popup.ScaleTo(0.001f, 0.2f).WithEase(Ease.InBack).OnDone(CloseScreen);
        closeBtn.ScaleTo(0, 0.5f).WithEase(Ease.OutBack);
    }

    public void CloseScreen()
    {
        webViewObject?.Destroy();
        webViewObject = null;
        Node.Destroy();
    }
}
