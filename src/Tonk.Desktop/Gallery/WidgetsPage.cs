/*
 * Builds a page of sample widgets that can be tried by hand, to check how the engine draws and
 * handles them. Build lays out four titled panels in three columns and passes each to a method
 * that fills it. Nothing is kept in fields: the handlers capture the labels they update, and the
 * fill animations run by themselves once started.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Desktop.Gallery;

/// <summary>Every widget of the engine in its states: buttons, slider, scrollbar, input, scroll list, texts, fills.</summary>
internal static class WidgetsPage
{
    public static void Build(Node page, GalleryKit kit)
    {
        // The columns are 400 wide and centred at -420, 0 and 420, so 20 stays free between them;
        // the right one is split into two panels.
        BuildControls(kit.Section(page, "Buttons, slider, scrollbar, input", new Vector2(-420, 10), new Vector2(400, 580)), kit);
        BuildScrollList(kit.Section(page, "Scroll list", new Vector2(0, 10), new Vector2(400, 580)), kit);
        BuildTexts(kit.Section(page, "Text and rich colour tags", new Vector2(420, 150), new Vector2(400, 300)));
        BuildFills(kit.Section(page, "Filled images", new Vector2(420, -150), new Vector2(400, 280)), kit);
    }

    private static void BuildControls(Node panel, GalleryKit kit)
    {
        var size = new Vector2(112, 50);
        // A local captured by the click handler, so the count lives as long as the handler and
        // starts at 0 whenever the page is built.
        int clicks = 0;
        var status = GalleryKit.Label(panel, "Clicks: 0", new Vector2(0, 170), new Vector2(360, 26), 18, GalleryKit.Muted);
        kit.Button(panel, "Normal", new Vector2(-124, 220), size, () => status.Content = $"Clicks: {++clicks}");
        // The pressed look, held still so it can be compared with the others.
        var pressed = kit.Button(panel, "Pressed", new Vector2(0, 220), size);
        // The tint is multiplied in by hand because no press is happening. Interactable is then
        // switched off so the pointer cannot change the look, and a white DisabledTint keeps the
        // disabled state from altering the colour.
        pressed.Node.Get<Image>()!.Color = GalleryKit.Gold * pressed.PressedTint;
        pressed.Interactable = false;
        pressed.DisabledTint = Color.White;
        var disabled = kit.Button(panel, "Disabled", new Vector2(124, 220), size);
        disabled.Interactable = false;

        GalleryKit.Label(panel, "Slider", new Vector2(-110, 120), new Vector2(140, 26), 18, GalleryKit.Ink, AlignX.Left);
        var sliderValue = GalleryKit.Label(panel, "", new Vector2(120, 120), new Vector2(100, 26), 18, GalleryKit.Caption, AlignX.Right);
        var track = kit.Box(panel, "Slider", new Vector2(0, 84), new Vector2(340, 14), GalleryKit.Track, rounded: false).Node;
        var fill = kit.Box(track, "Fill", Vector2.Zero, track.Size, GalleryKit.Gold, rounded: false);
        fill.Node.StretchToParent();
        // A horizontal fill lets the slider show its value by how much of the stretched bar is
        // drawn, without resizing the node.
        fill.Fill = FillMethod.Horizontal;
        var handle = kit.Box(track, "Handle", Vector2.Zero, new Vector2(34, 34), Color.White);
        handle.Sprite = kit.Dot;
        var slider = track.Add<Slider>();
        // The range is set before the value so that 65 lies within it when it is assigned.
        slider.Min = 0;
        slider.Max = 100;
        slider.WholeNumbers = true;
        slider.FillImage = fill;
        slider.Handle = handle.Node;
        // The label starts empty and only this handler writes to it, so it has to be attached
        // before Value is set for the starting 65 to show.
        slider.ValueChanged += v => sliderValue.Content = v.ToString("0", CultureInfo.InvariantCulture);
        slider.Value = 65;

        GalleryKit.Label(panel, "Scrollbar", new Vector2(-110, 30), new Vector2(140, 26), 18, GalleryKit.Ink, AlignX.Left);
        var barValue = GalleryKit.Label(panel, "", new Vector2(120, 30), new Vector2(100, 26), 18, GalleryKit.Caption, AlignX.Right);
        var barTrack = kit.Box(panel, "Scrollbar", new Vector2(0, -4), new Vector2(340, 22), GalleryKit.Track).Node;
        var barHandle = kit.Box(barTrack, "Handle", Vector2.Zero, new Vector2(90, 22), GalleryKit.Muted);
        var bar = barTrack.Add<Scrollbar>();
        bar.Vertical = false;
        bar.HandleSize = 0.25f;
        bar.Handle = barHandle.Node;
        // Attached before Value is set, as with the slider. The invariant culture keeps the
        // decimal point on any system, so 0.3 reads "0.30".
        bar.ValueChanged += v => barValue.Content = v.ToString("0.00", CultureInfo.InvariantCulture);
        bar.Value = 0.3f;

        GalleryKit.Label(panel, "Input field", new Vector2(-110, -60), new Vector2(140, 26), 18, GalleryKit.Ink, AlignX.Left);
        var fieldBox = kit.Box(panel, "Input", new Vector2(0, -100), new Vector2(340, 48), Color.White);
        var field = fieldBox.Node.Add<InputField>();
        field.Placeholder = "Type a table code";
        field.CharacterLimit = 12;
        // Dark text, because the field's box is white and the gallery's usual Ink is nearly white
        // too.
        field.TextView.Color = new Color(30, 30, 36);
        field.TextView.FontSize = 22;
        field.PlaceholderView.FontSize = 20;
        var echo = GalleryKit.Label(panel, "Enter submits", new Vector2(0, -142), new Vector2(340, 24), 16, GalleryKit.Muted);
        // The handler runs on submission, not while typing, so the label keeps its hint until the
        // first submission.
        field.Submitted += s => echo.Content = $"Submitted: {s}";

        var digits = kit.Box(panel, "Digits", new Vector2(-90, -200), new Vector2(160, 48), Color.White).Node.Add<InputField>();
        digits.Placeholder = "Digits only";
        digits.Filter = CharacterFilters.Digits;
        digits.CharacterLimit = 6;
        digits.TextView.Color = new Color(30, 30, 36);
        // The starting text satisfies both rules set above it: digits only, and exactly the limit
        // of six characters.
        digits.Content = "123456";
        BuildToggle(panel, kit, new Vector2(-90, -250));

        var locked = kit.Box(panel, "Locked", new Vector2(90, -200), new Vector2(160, 48), new Color(200, 200, 200)).Node.Add<InputField>();
        locked.Placeholder = "Read only";
        // Shows a field that does not accept input; with no content set, its placeholder is what
        // can be seen.
        locked.Interactable = false;
        locked.TextView.Color = new Color(90, 90, 96);
    }

    /// <summary>
    /// Places a check box and its label around the given point: the box is centred 60 to the left
    /// and the label 30 to the right, which leaves a gap of 12 between them.
    /// </summary>
    private static void BuildToggle(Node panel, GalleryKit kit, Vector2 at)
    {
        var box = kit.Box(panel, "Toggle", at + new Vector2(-60, 0), new Vector2(36, 36), Color.White);
        var check = kit.Box(box.Node, "Check", Vector2.Zero, new Vector2(22, 22), new Color(40, 150, 80));
        var toggle = box.Node.Add<Toggle>();
        toggle.Checkmark = check.Node;
        var label = GalleryKit.Label(panel, "", at + new Vector2(30, 0), new Vector2(120, 28), 18, GalleryKit.Ink, AlignX.Left);
        // The caption is written only here, so the handler must be in place before IsOn is set to
        // true for "Sound on" to appear at the start.
        toggle.Changed += on => label.Content = on ? "Sound on" : "Sound off";
        toggle.IsOn = true;
    }

    private static void BuildScrollList(Node panel, GalleryKit kit)
    {
        var view = GalleryKit.Child(panel, "List", new Vector2(-14, -22), new Vector2(340, 500));
        kit.Box(view, "Back", Vector2.Zero, view.Size, GalleryKit.Track).Node.StretchToParent();
        var list = view.Add<ScrollList>();
        var layout = list.Content.Add<VerticalLayout>();
        layout.Spacing = 6;
        layout.Padding = Padding.All(8);
        layout.FitToContent = true;
        // The width matches the view and the height starts at 0, since FitToContent has the layout
        // work it out from the rows.
        list.Content.Size = new Vector2(view.Size.X, 0);
        // Forty rows make sure there is something to scroll: 40 * 52 for the rows, 39 * 6 for the
        // gaps and 16 for the padding come to 2330, against a view 500 high.
        for (int i = 1; i <= 40; i++)
        {
            var row = kit.Box(list.Content, $"Row {i}", Vector2.Zero, new Vector2(320, 52), i % 2 == 0 ? new Color(30, 96, 66) : new Color(24, 84, 58));
            GalleryKit.Label(row.Node, $"Row {i}", new Vector2(-70, 0), new Vector2(160, 30), 20, GalleryKit.Ink, AlignX.Left);
            // N0 groups digits by the current culture, so row 4 reads "10,000 chips" on an English
            // system.
            GalleryKit.Label(row.Node, $"{i * 2500:N0} chips", new Vector2(80, 0), new Vector2(140, 30), 18, GalleryKit.Caption, AlignX.Right);
        }

        // The bar is a child of the panel rather than the list, so it stays put while the content
        // moves. The list's right edge is at 156 and the bar's left edge at 164.
        var barTrack = kit.Box(panel, "Scrollbar", new Vector2(172, -22), new Vector2(16, 500), GalleryKit.Track).Node;
        var handle = kit.Box(barTrack, "Handle", Vector2.Zero, new Vector2(16, 80), GalleryKit.Muted);
        var bar = barTrack.Add<Scrollbar>();
        bar.Handle = handle.Node;
        // Linking the bar to the list ties the two together; no handler is needed here.
        list.Scrollbar = bar;
    }

    private static void BuildTexts(Node panel)
    {
        // The number that opens a line is its font size. The samples cover hex and named colour
        // tags, and symbols beyond plain letters.
        var lines = new (string Text, float Size)[]
        {
            ("14: The quick brown fox jumps over the lazy dog", 14),
            ("20: <color=#FFD54A>Gold</color>, <color=red>red</color> and <color=lightblue>blue</color>", 20),
            ("28: <color=#4CFF7A>You won</color> 12,500", 28),
            ("40: <color=#FF6060>♥♦</color> ♠♣ Tonk!", 40),
        };
        float y = 90;
        foreach (var (content, size) in lines)
        {
            var text = GalleryKit.Label(panel, content, new Vector2(0, y), new Vector2(370, size * 1.4f), size, GalleryKit.Ink, AlignX.Left);
            // Lets a line that is too long for the 370-wide box shrink to fit, since labels do not
            // wrap.
            text.BestFit = true;
            // Steps down by the line's own height plus 10, so larger text gets more room: the
            // lines sit at 90, 60.4, 22.4 and -26.8.
            y -= size * 1.4f + 10;
        }
    }

    private static void BuildFills(Node panel, GalleryKit kit)
    {
        var radial = kit.Box(panel, "Radial", new Vector2(-120, -16), new Vector2(130, 130), GalleryKit.Gold, rounded: false);
        radial.Sprite = kit.Ring;
        radial.Fill = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.Top;
        // Sets the starting amount before the animation begins, so the ring swings between 0.7 and
        // full, 2.5 seconds each way, without end.
        radial.FillAmount = 0.7f;
        radial.FillTo(1f, 2.5f).WithLoops(-1, LoopMode.PingPong).WithEase(Ease.InOutSine);
        GalleryKit.Label(panel, "radial", new Vector2(-120, -104), new Vector2(130, 22), 16, GalleryKit.Muted);

        var track = kit.Box(panel, "Horizontal", new Vector2(80, 20), new Vector2(200, 30), GalleryKit.Track, rounded: false).Node;
        var bar = kit.Box(track, "Fill", Vector2.Zero, track.Size, new Color(90, 200, 120), rounded: false);
        bar.Node.StretchToParent();
        bar.Fill = FillMethod.Horizontal;
        // Starts at 0.4, which covers 80 of the track's 200 units, and swings to full and back in
        // two seconds each way.
        bar.FillAmount = 0.4f;
        bar.FillTo(1f, 2f).WithLoops(-1, LoopMode.PingPong).WithEase(Ease.InOutQuad);
        GalleryKit.Label(panel, "horizontal", new Vector2(80, -12), new Vector2(200, 22), 16, GalleryKit.Muted);

        var timer = kit.Box(panel, "Timer", new Vector2(80, -72), new Vector2(200, 30), GalleryKit.Track, rounded: false).Node;
        var left = kit.Box(timer, "Fill", Vector2.Zero, timer.Size, new Color(230, 80, 70), rounded: false);
        left.Node.StretchToParent();
        left.Fill = FillMethod.Horizontal;
        left.FillOrigin = FillOrigin.Right;
        left.FillAmount = 0.8f;
        // Runs like a countdown: it drains from 0.8 to empty in three seconds and then jumps back.
        // PingPong would make it refill slowly instead. No ease is chosen here, unlike the two
        // above.
        left.FillTo(0f, 3f).WithLoops(-1, LoopMode.Restart);
        GalleryKit.Label(panel, "from the right", new Vector2(80, -104), new Vector2(200, 22), 16, GalleryKit.Muted);
    }
}
