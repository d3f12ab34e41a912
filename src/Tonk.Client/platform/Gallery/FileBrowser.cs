/*
 * Shows one folder at a time as a list of buttons and returns one picture path or null.
 * FileBrowserTemplate builds the dialog, fills in the component's fields and calls Start, which
 * subscribes to dropped files and shows the first folder. Folder rows call Show again, while
 * picture rows, a dropped picture and Cancel end in Finish. Destroying the node ends the drop
 * subscription.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.Gallery;

/// <summary>A small file browser: folders to open, pictures to pick, a way up, cancel; a dropped picture is picked too.</summary>
public sealed class FileBrowser : Behaviour
{
    public Text PathText = null!;
    public Node Rows = null!;
    public ScrollList List = null!;
    public string Folder = "";
    private Action<string?>? _picked;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private Action<IReadOnlyList<string>>? _onDrop;

    internal void Start(string folder, Action<string?> picked)
    {
        _picked = picked;
        // Takes the first dropped file with a picture extension and ignores the rest; a drop
        // without one leaves the browser open.
        _onDrop = files => { if (files.FirstOrDefault(FolderListing.IsPicture) is { } f) Finish(f); };
        Game.Input.FilesDropped += _onDrop;
        Show(folder);
    }

    protected override void OnDestroyed()
    {
        if (_onDrop is not null) Game.Input.FilesDropped -= _onDrop;
    }

    public void Show(string folder)
    {
        Folder = folder;
        PathText.Content = folder;
        Rows.DestroyChildren();
        // A root folder has no parent and so gets no way up: "/home" offers "/", but "/" offers
        // nothing.
        if (Directory.GetParent(folder) is { } up) Row("▲  ..", UiKit.WoodDark, () => Show(up.FullName));
        var (folders, pictures) = FolderListing.Read(folder);
        foreach (var f in folders) Row("▶  " + Path.GetFileName(f), UiKit.Wood, () => Show(f));
        foreach (var p in pictures) Row(Path.GetFileName(p), UiKit.ButtonBlue, () => Finish(p));
        // FolderListing gives two empty lists for a folder it cannot read, so that case shows this
        // label too.
        if (folders.Count == 0 && pictures.Count == 0)
            UiKit.Label(Rows, "Empty", "No pictures here", 24, UiKit.Cream, new Vector2(700, 50));
        // Back to the start of the list, since the last folder's scroll position means nothing
        // here.
        List.Position = 0;
    }

    public void Finish(string? path)
    {
        // Clearing the callback first means a second click or drop cannot answer the caller twice.
        var picked = _picked;
        _picked = null;
        Node.Destroy();
        picked?.Invoke(path);
    }

    private void Row(string label, Color color, Action click)
    {
        var b = UiKit.Button(Rows, "Entry", label, new Vector2(740, 50), color, Vector2.Zero, click, 22);
        if (b.Node.Find("Label")?.Get<Text>() is { } t)
        {
            t.AlignX = AlignX.Left;
            t.Node.Size -= new System.Numerics.Vector2(40, 0); // clear of the rounded ends
        }
    }
}

public static class FileBrowserTemplate
{
    public static FileBrowser Create(Node host, string title, string folder, Action<string?> picked)
    {
        var root = host.AddChild("FileBrowser");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 200));
        var board = UiKit.Board(root, "Popup", new Vector2(860, 640), title.ToUpperInvariant());
        // Sits on the root, so destroying its node in Finish takes the dimming and board with it.
        var fb = root.Add<FileBrowser>();
        fb.PathText = UiKit.Label(board, "Path", "", 20, UiKit.Cream, new Vector2(780, 30), new Vector2(0, 245));
        fb.PathText.Truncate = true;
        fb.PathText.Wrap = false;
        var listNode = board.AddChild("List");
        listNode.Size = new Vector2(780, 420);
        listNode.LocalPosition = new Vector2(0, 10);
        listNode.Add<Image>().Color = new Color(0, 0, 0, 60);
        var scroll = listNode.Add<ScrollList>();
        var layout = scroll.Content.Add<VerticalLayout>();
        layout.Spacing = 6;
        layout.Padding = Padding.All(8);
        // The content grows with its rows: ten rows need 10 × 50 + 9 × 6 + 16 = 570, more than the
        // 420 in view, so the list scrolls.
        layout.FitToContent = true;
        scroll.Content.Width = 780;
        fb.List = scroll;
        fb.Rows = scroll.Content;
        UiKit.Label(board, "Hint", "Or drop a PNG or JPEG picture on the window", 22, UiKit.Gold, new Vector2(520, 40), new Vector2(-110, -255));
        UiKit.Button(board, "Cancel", "CANCEL", new Vector2(170, 56), UiKit.ButtonRed, new Vector2(300, -255), () => fb.Finish(null), 24);
        // Comes last because Start shows the folder at once, which writes to PathText, Rows and
        // List.
        fb.Start(folder, picked);
        return fb;
    }
}
