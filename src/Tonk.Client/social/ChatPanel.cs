/*
 * Runs the two quick-message panels opened over the table. On its first frame a panel hides the
 * banner, slides in and asks its subclass for one row per entry of the matching GS list. A tapped
 * cell sends its index through the panel and then raises Clicked, which AddRow has tied to the
 * panel's closing. Closing plays the slide backwards, then restores the banner and destroys the
 * node.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Social;

/// <summary>
/// What the chat and emoji panels share: a dimmed backdrop, a panel sliding in from the side with one
/// row per entry of the shared list, the banner hidden while open. A tap sends the entry's index and closes.
/// </summary>
public abstract class ChatPanel : Behaviour
{
    public Node _blurBG = null!;
    public Node _Obj = null!;
    public Node _openRect = null!, _closeRect = null!;
    public Node RowParent = null!;
    private bool _closing;

    /// <summary>
    /// Goes out as the request's Type, which tells the server which list the index refers to.
    /// </summary>
    protected abstract string Kind { get; }
    protected abstract int Count(GS gs);
    protected abstract void AddRow(int index, Action close);

    protected override void OnFirstFrame()
    {
        SocialKit.Banner(false);
        _blurBG.Alpha = 0;
        _blurBG.FadeTo(1, 0.5f).WithEase(Ease.OutExpo);
        _Obj.WorldPosition = _closeRect.WorldPosition;
        _Obj.MoveTo(_openRect.WorldPosition, 0.3f).WithEase(Ease.OutExpo);
        // Without a GS the panel still opens, but with no rows.
        if (GS.Inst is not { } gs) return;
        // Rows get CloseQuietly because the cells play the click sound themselves; onCloseScreen
        // would play it twice.
        for (var i = 0; i < Count(gs); i++) AddRow(i, CloseQuietly);
    }

    /// <summary>Sends entry <paramref name="index"/>; nothing shows until the server relays it.</summary>
    public void Send(int index) => SocialKit.Send(new ChatOrEmojiRequest { Type = Kind, Index = index });

    public void onCloseScreen()
    {
        GS.Inst?.PlaySFX(0);
        CloseQuietly();
    }

    private void CloseQuietly()
    {
        // Closing can be asked for again while the tweens run; the flag keeps them from starting
        // twice.
        if (_closing) return;
        _closing = true;
        _Obj.MoveTo(_closeRect.WorldPosition, 0.3f).WithEase(Ease.InExpo);
        // The 0.4 s fade outlasts the 0.3 s slide, so its end is the moment to destroy the node.
        _blurBG.TweenValue(1, 0, 0.4f, ValueUpdateAlpha).WithEase(Ease.OutExpo).OnDone(CloseScreen);
    }

    public void CloseScreen()
    {
        SocialKit.Banner(true);
        Node.Destroy();
    }

    public void ValueUpdateAlpha(float value) => _blurBG.Alpha = value;
}

/// <summary>The canned-message panel.</summary>
public sealed class ChatUI : ChatPanel
{
    public static ChatUI? Inst { get => ClientScope.Get<ChatUI>(); private set => ClientScope.Set(value); }
    public Func<Node, ChatCell> _chatTemplate = null!;

    protected override string Kind => "chat";
    protected override void OnCreated() => Inst = this;
    /// <summary>
    /// Clears the slot only if it still holds this panel, so a newer one that has registered
    /// meanwhile stays reachable.
    /// </summary>
    protected override void OnDestroyed() { if (Inst == this) Inst = null; }
    protected override int Count(GS gs) => gs._chatList.Count;

    protected override void AddRow(int index, Action close)
    {
        var row = _chatTemplate(RowParent);
        // Panel has to be set before a tap, as the cell sends through it.
        row.Panel = this;
        row.Clicked += close;
        row.Init(index);
    }
}

/// <summary>The emoji panel.</summary>
public sealed class EmojiChatUI : ChatPanel
{
    public static EmojiChatUI? Inst { get => ClientScope.Get<EmojiChatUI>(); private set => ClientScope.Set(value); }
    public Func<Node, int, EmojiCell> _emojiTemplate = null!;

    protected override string Kind => "emoji";
    protected override void OnCreated() => Inst = this;
    protected override void OnDestroyed() { if (Inst == this) Inst = null; }
    protected override int Count(GS gs) => gs._emojiList.Count;

    protected override void AddRow(int index, Action close)
    {
        var row = _emojiTemplate(RowParent, index);
        row.Panel = this;
        row.Clicked += close;
        row.Init(index);
    }
}

/// <summary>One canned message.</summary>
public sealed class ChatCell : Behaviour
{
    public Text chatTxt = null!;
    public int _index;
    internal ChatPanel? Panel;
    public event Action? Clicked;

    public void Init(int index)
    {
        _index = index;
        var list = GS.Inst?._chatList;
        // An index past the end of the list, or no GS, gives an empty label instead of an
        // exception.
        chatTxt.Content = list is not null && index < list.Count ? list[index] : "";
    }

    public void onChatClick()
    {
        // Sends first, then raises Clicked, which starts closing the panel.
        GS.Inst?.PlaySFX(0);
        Panel?.Send(_index);
        Clicked?.Invoke();
    }
}

/// <summary>One emoji picture.</summary>
public sealed class EmojiCell : Behaviour
{
    public Image emojiImg = null!;
    public int _index;
    internal ChatPanel? Panel;
    public event Action? Clicked;

    public void Init(int index)
    {
        _index = index;
        var list = GS.Inst?._emojiList;
        // With no matching entry the image keeps whatever sprite it had.
        if (list is not null && index < list.Count) emojiImg.Sprite = list[index];
    }

    public void onEmojiClick()
    {
        GS.Inst?.PlaySFX(0);
        Panel?.Send(_index);
        Clicked?.Invoke();
    }
}
