using System.Numerics;
using Engine.Graphics;
using Engine.Input;

namespace Engine.UI;

/// <summary>Ready-made character filters for <see cref="InputField.Filter"/>.</summary>
public static class CharacterFilters
{
    public static bool Alphanumeric(char c) => char.IsAsciiLetterOrDigit(c);
    public static bool Digits(char c) => char.IsAsciiDigit(c);
    /// <summary>Letters, digits, spaces and common punctuation; no control characters.</summary>
    public static bool Printable(char c) => !char.IsControl(c);
}

/// <summary>
/// A single-line text entry. A press focuses it (typed text and editing keys then go to it); Enter submits.
/// It makes its own <see cref="TextView"/>, <see cref="PlaceholderView"/> (shown while empty) and caret.
/// </summary>
public sealed class InputField : Behaviour, IPressHandler
{
    private string _content = "";
    private int _caret;
    private Image _caretImage = null!;

    public Text TextView { get; private set; } = null!;
    public Text PlaceholderView { get; private set; } = null!;
    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Which characters may be typed or pasted; null accepts any printable character.</summary>
    public Func<char, bool>? Filter { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>When set, every character shows as this one (a password field); Content keeps the real text.</summary>
    public char? MaskCharacter { get; set; }
    public bool IsFocused => Game.Input.Focused == this;
    public int CaretIndex => _caret;

    public event Action<string>? Changed;
    public event Action<string>? Submitted;
    public event Action<bool>? FocusChangedEvent;

    public string Placeholder
    {
        get => PlaceholderView.Content;
        set => PlaceholderView.Content = value;
    }

    /// <summary>The entered text. Setting it applies the filter and limit but raises no event.</summary>
    public string Content
    {
        get => _content;
        set
        {
            _content = Clean(value ?? "", int.MaxValue);
            _caret = _content.Length;
            Refresh();
        }
    }

    protected override void OnCreated()
    {
        Node.HitTarget = true;
        var textNode = Node.AddChild("Text");
        textNode.StretchToParent(10, 4, 10, 4);
        TextView = textNode.Add<Text>();
        TextView.AlignX = AlignX.Left;
        TextView.Wrap = false;
        TextView.RichText = false;
        TextView.Color = Color.Black;
        var phNode = Node.AddChild("Placeholder");
        phNode.StretchToParent(10, 4, 10, 4);
        PlaceholderView = phNode.Add<Text>();
        PlaceholderView.AlignX = AlignX.Left;
        PlaceholderView.Wrap = false;
        PlaceholderView.Color = new Color(128, 128, 128);
        var caretNode = Node.AddChild("Caret");
        caretNode.Size = new Vector2(2, 24);
        _caretImage = caretNode.Add<Image>();
        _caretImage.Color = Color.Black;
        caretNode.HitTarget = false;
        caretNode.SetActive(false);
        Refresh();
    }

    protected override void OnFrame()
    {
        var caretNode = _caretImage.Node;
        bool show = IsFocused && ((long)(Clock.UnscaledTime * 2) & 1) == 0;
        caretNode.SetActive(show);
        if (!show) return;
        // Place the caret after the characters before it.
        var text = TextView;
        float before = MeasurePrefix(_caret);
        var s = text.Node.Size;
        caretNode.LocalPosition = new Vector2(text.Node.LocalPosition.X - s.X / 2 + before + 1, text.Node.LocalPosition.Y);
        caretNode.Size = new Vector2(2, MathF.Max(8, text.FontSize * 1.1f));
        _caretImage.Color = text.Color;
    }

    private float MeasurePrefix(int count)
    {
        var font = TextView.Font ?? Game.Assets.DefaultFont;
        if (count <= 0) return 0;
        if (font is null) return count * TextView.FontSize * 0.55f;
        float scale = Game.Camera.Scale;
        var face = font.AtSize(Math.Max(1, (int)MathF.Round(TextView.FontSize * scale)));
        return face.Measure(Shown.AsSpan(0, count)) / scale;
    }

    void IPressHandler.OnPress(PointerEvent e)
    {
        if (!Interactable) return;
        Game.Input.Focus(this);
        _caret = _content.Length;
    }

    /// <summary>Takes the keyboard (what a press does).</summary>
    public void Focus() => Game.Input.Focus(this);
    public void Blur() { if (IsFocused) Game.Input.Focus(null); }

    internal void FocusChanged(bool focused)
    {
        if (!focused) _caretImage.Node.SetActive(false);
        if (FocusChangedEvent is { } e) Game.Guard(this, _ => e(focused));
    }

    /// <summary>Types one character at the caret (if the filter and limit allow it).</summary>
    public void TypeChar(char c)
    {
        if (!Interactable || c == '\n' || c == '\r') return;
        Insert(c.ToString());
    }

    /// <summary>Inserts text at the caret as far as the filter and limit allow.</summary>
    public void Insert(string text)
    {
        int room = CharacterLimit > 0 ? CharacterLimit - _content.Length : int.MaxValue;
        if (room <= 0) return;
        var clean = Clean(text, room);
        if (clean.Length == 0) return;
        _content = _content.Insert(_caret, clean);
        _caret += clean.Length;
        Refresh();
        NotifyChanged();
    }

    internal void HandleKey(Key key)
    {
        if (!Interactable) return;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                _content = _content.Remove(_caret - 1, 1);
                _caret--;
                Refresh();
                NotifyChanged();
                break;
            case Key.Delete when _caret < _content.Length:
                _content = _content.Remove(_caret, 1);
                Refresh();
                NotifyChanged();
                break;
            case Key.Left: _caret = Math.Max(0, _caret - 1); break;
            case Key.Right: _caret = Math.Min(_content.Length, _caret + 1); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _content.Length; break;
            case Key.Paste: Insert(Game.Services.Clipboard); break;
            case Key.Copy: Game.Services.Clipboard = _content; break;
            case Key.Enter:
                var text = _content;
                Blur();
                if (Submitted is { } submitted) Game.Guard(this, _ => submitted(text));
                break;
        }
    }

    // Listeners' failures are reported, never thrown back into the input phase.
    private void NotifyChanged()
    {
        if (Changed is { } changed) { var text = _content; Game.Guard(this, _ => changed(text)); }
    }

    private string Clean(string text, int room)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, 256));
        int limit = CharacterLimit > 0 ? Math.Min(room, CharacterLimit) : room;
        foreach (char c in text)
        {
            if (sb.Length >= limit) break;
            if (char.IsControl(c)) continue;
            if (Filter is not null && !Filter(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private string Shown => MaskCharacter is { } mask ? new string(mask, _content.Length) : _content;

    private void Refresh()
    {
        if (TextView is null) return;
        TextView.Content = Shown;
        PlaceholderView.Node.SetActive(_content.Length == 0);
    }
}
