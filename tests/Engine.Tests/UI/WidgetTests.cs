/*
 * Tests the widgets through simulated input: buttons, toggles, sliders, scroll lists, input
 * fields, layouts and text fitting. A test builds nodes in a headless host, sends pointer, wheel
 * or key events in canvas units, and then reads both the widget's state and the events it raised.
 * Sizes that come from a layout are read after a frame has run or after Apply was called.
 * Positions are centre points, so expected numbers often hold half a width or height.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Tests.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Adds an image along with the size and position; the button test reads its state tint from
    /// there.
    /// </summary>
    private static Node Box(Node parent, string name, Vector2 pos, Vector2 size)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = pos;
        n.Size = size;
        n.Add<Image>();
        return n;
    }

    [Fact]
    public void A_button_clicks_reports_the_press_and_shows_its_state()
    {
        using var host = new HeadlessHost();
        var node = Box(host.Game.Root, "ok", Vector2.Zero, new Vector2(200, 60));
        var button = node.Add<Button>();
        int clicks = 0, presses = 0;
        button.Clicked += () => clicks++;
        host.Game.ControlPressed += _ => presses++;

        // Press and release are sent apart so that the pressed tint can be seen between them.
        host.PointerDown(Vector2.Zero);
        Assert.Equal(button.PressedTint, node.Get<Image>()!.StateTint);
        host.PointerUp(Vector2.Zero);
        Assert.Equal((1, 1), (clicks, presses));

        button.Interactable = false;
        // The frame after the click lets the disabled tint reach the image; the click itself must
        // not count.
        host.Click(Vector2.Zero);
        host.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledTint, node.Get<Image>()!.StateTint);
    }

    [Fact]
    public void A_toggle_flips_and_shows_its_mark()
    {
        using var host = new HeadlessHost();
        var node = Box(host.Game.Root, "sound", Vector2.Zero, new Vector2(60, 60));
        var toggle = node.Add<Toggle>();
        toggle.Checkmark = node.AddChild("mark");
        var seen = new List<bool>();
        toggle.Changed += seen.Add;
        // Sets the start state without raising Changed, so the first recorded value is the false
        // from the first click.
        toggle.SetWithoutNotify(true);
        host.Click(Vector2.Zero);
        host.Click(Vector2.Zero);
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(toggle.Checkmark.ActiveSelf);
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_numbers()
    {
        using var host = new HeadlessHost();
        var node = Box(host.Game.Root, "slider", Vector2.Zero, new Vector2(400, 20));
        var slider = node.Add<Slider>();
        slider.Min = 0; slider.Max = 10; slider.WholeNumbers = true;
        slider.Handle = node.AddChild("handle");
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        host.Drag(new Vector2(-200, 0), new Vector2(100, 0), steps: 3);
        Assert.Equal(8f, slider.Value); // 300 of 400 units = 7.5 → 8
        // The handle follows the rounded value, not the pointer: 8 / 10 of 400 is 320, less the
        // half width of 200.
        Assert.Equal(120f, slider.Handle.LocalPosition.X);
        // Several drag steps can round to the same number, and a repeat must not raise the event
        // again.
        Assert.Equal(values.Distinct().Count(), values.Count);
        // Values set from code are held to the range as well.
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void A_scroll_list_drags_and_wheels_within_its_ends_and_its_rows_still_click()
    {
        using var host = new HeadlessHost();
        var list = host.Game.AddNode("list").Add<ScrollList>();
        list.Node.Size = new Vector2(300, 200);
        var layout = list.Content.Add<VerticalLayout>();
        layout.FitToContent = true;
        layout.Spacing = 10;
        int clicked = -1;
        for (int i = 0; i < 10; i++)
        {
            var row = Box(list.Content, "row" + i, Vector2.Zero, new Vector2(300, 50));
            // A for loop shares one variable between its lambdas; without this copy each row would
            // report 10.
            int index = i;
            row.Add<Button>().Clicked += () => clicked = index;
        }
        var bar = host.Game.AddNode("bar");
        var scrollbar = bar.Add<Scrollbar>();
        list.Scrollbar = scrollbar;
        // The layout needs a frame to place the rows and size the content before either is read.
        host.RunFrames(1);
        // Ten rows of 50 and nine gaps of 10 make 590; less the 200 in view, 390 can be scrolled.
        // The first row's centre is 25 below the top edge at 100.
        Assert.Equal(590f, list.Content.Size.Y);
        Assert.Equal(390f, list.MaxOffset.Y);
        Assert.Equal(new Vector2(0, 75), list.Content.GetChild(0).CanvasPosition);

        host.Click(new Vector2(0, 75));
        Assert.Equal(0, clicked);

        host.Drag(new Vector2(0, -50), new Vector2(0, 50), steps: 4); // drag up: the list moves on
        Assert.Equal(100f, list.Offset.Y, 2); // the content follows the pointer from the press point
        // The drag began on row 2, so a press that turned into a drag must not click the row under
        // it.
        Assert.Equal(0, clicked);
        Assert.Equal(list.Position, scrollbar.Value, 3);

        // Both wheel moves are far longer than the list, so they test the stops at the end and at
        // the start.
        host.Wheel(Vector2.Zero, -20);
        Assert.Equal(1f, list.Position);
        host.Wheel(Vector2.Zero, 100);
        Assert.Equal(0f, list.Position);
        // The link works both ways: the bar followed the drag above, and here it moves the list to
        // half of 390.
        scrollbar.Value = 0.5f;
        Assert.Equal(195f, list.Offset.Y, 2);
    }

    [Fact]
    public void An_input_field_takes_filtered_limited_text_pastes_and_submits()
    {
        using var host = new HeadlessHost();
        host.Game.Assets.AddFont("sans", TestFonts.Sans);
        var node = Box(host.Game.Root, "code", Vector2.Zero, new Vector2(300, 50));
        var field = node.Add<InputField>();
        field.CharacterLimit = 6;
        field.Filter = CharacterFilters.Alphanumeric;
        field.Placeholder = "Enter code";
        string? submitted = null;
        var changes = new List<string>();
        field.Changed += changes.Add;
        field.Submitted += s => submitted = s;

        host.TypeText("ab");
        Assert.Equal("", field.Content); // not focused yet
        host.Click(Vector2.Zero);
        Assert.True(field.IsFocused);
        // The filter drops the dash and the space and keeps the rest, so one bad character does
        // not reject the whole input.
        host.TypeText("ab-1 c");
        Assert.Equal("ab1c", field.Content);
        Assert.False(field.PlaceholderView.Node.ActiveSelf);
        host.Window.Clipboard = "XY Z9Q";
        host.PressKey(Key.Paste);
        // Pasted text is filtered too, which leaves XYZ9Q; only two of the six places are free, so
        // XY goes in.
        Assert.Equal("ab1cXY", field.Content);
        // Backspace makes room for one character, and Home moves the caret so that the 9 goes in
        // at the front.
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Home);
        host.TypeText("9");
        Assert.Equal("9ab1cX", field.Content);
        // Enter submits the text and also gives up focus.
        host.PressKey(Key.Enter);
        Assert.Equal("9ab1cX", submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("9ab1cX", changes[^1]);

        host.Click(Vector2.Zero);
        host.Click(new Vector2(500, 300)); // elsewhere: focus leaves
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Layouts_stack_children_with_spacing_padding_and_alignment()
    {
        using var host = new HeadlessHost();
        var row = host.Game.AddNode("row");
        row.Size = new Vector2(500, 100);
        var h = row.Add<HorizontalLayout>();
        h.Spacing = 10;
        h.Padding = new Padding(20, 0, 0, 0);
        h.AlignX = AlignX.Left;
        var a = Box(row, "a", Vector2.Zero, new Vector2(100, 40));
        var hidden = Box(row, "hidden", Vector2.Zero, new Vector2(100, 40));
        hidden.SetActive(false);
        var b = Box(row, "b", Vector2.Zero, new Vector2(50, 40));
        // Applies the layout at once, without a frame. From the left edge at -250, padding leads
        // to -230, so a is centred at -180; a gap of 10 and half of b's width put b at -95. The
        // hidden child takes neither width nor a gap.
        h.Apply();
        Assert.Equal(new Vector2(-180, 0), a.LocalPosition);
        Assert.Equal(new Vector2(-95, 0), b.LocalPosition);

        // The row now takes its width from its content: 20 padding + 100 + 10 gap + 50 = 180.
        h.FitToContent = true;
        h.Apply();
        Assert.Equal(180f, row.Size.X);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_best_fit_shrinks_to_fit()
    {
        using var host = new HeadlessHost();
        host.Game.Assets.AddFont("sans", TestFonts.Sans);
        var n = host.Game.AddNode();
        n.Size = new Vector2(120, 200);
        var text = n.Add<Text>();
        text.FontSize = 20;
        text.Content = "Please check your internet connection!";
        Assert.True(text.LineCount >= 3);
        // Lines may keep a space at their end but not at their start, so they are trimmed before
        // being joined for the comparison.
        Assert.All(text.Lines, l => Assert.False(l.StartsWith(' ')));
        Assert.Equal("Please check your internet connection!", string.Join(" ", text.Lines.Select(l => l.Trim())));

        // Unwrapped, the text is wider than the 120 units of the node, which forces best fit to
        // choose a smaller size.
        text.Wrap = false;
        Assert.Equal(1, text.LineCount);
        text.BestFit = true;
        text.MinFontSize = 4;
        Assert.True(text.UsedFontSize < 20, $"used {text.UsedFontSize}, width {text.PreferredWidth}");
        // Half a unit is allowed over the node's width.
        Assert.True(text.PreferredWidth <= 120.5f);
    }
}

/// <summary>
/// Checks a bubble that takes its width from the text in its child label. Each change is followed
/// by a frame, since the new width is read only after the bubble has been refitted.
/// </summary>
public class FitToTextTests
{
    [Fact]
    public void A_bubble_grows_with_its_text_up_to_its_limit()
    {
        using var host = new HeadlessHost();
        host.Game.Assets.AddFont("sans", TestFonts.Sans);
        var bubble = host.Game.AddNode("bubble");
        bubble.Size = new Vector2(10, 40);
        var fit = bubble.Add<FitToText>();
        fit.PaddingX = 10;
        var label = bubble.AddChild("label");
        label.StretchToParent(10, 0, 10, 0);
        var text = label.Add<Text>();
        text.FontSize = 20;
        text.Content = "Hi";
        host.RunFrames(1);
        float small = bubble.Width;
        text.Content = "Well played!";
        host.RunFrames(1);
        Assert.True(bubble.Width > small + 40);
        // The padding of 10 counts on both sides, hence 20 more than the text.
        Assert.Equal(text.PreferredWidth + 20, bubble.Width, 1);
        // The text stays the same, so the narrower bubble comes from the limit alone.
        fit.MaxWidth = 100;
        host.RunFrames(1);
        Assert.Equal(100f, bubble.Width);
    }
}

/// <summary>
/// Checks a sideways scroll list and the scrollbar tied to it, each dragged in turn.
/// </summary>
public class HorizontalScrollTests
{
    [Fact]
    public void A_horizontal_list_starts_at_its_left_end_and_scrolls_with_the_handle()
    {
        using var host = new HeadlessHost();
        var list = host.Game.AddNode("carousel").Add<ScrollList>();
        list.Vertical = false;
        list.Horizontal = true;
        list.Node.Size = new Vector2(400, 100);
        var row = list.Content.Add<HorizontalLayout>();
        // Eight items of 100 make the content 800 wide in a view of 400, so the offset runs from 0
        // to 400.
        row.FitToContent = true;
        list.Content.Height = 100;
        for (int i = 0; i < 8; i++)
        {
            var item = list.Content.AddChild("item" + i);
            item.Size = new Vector2(100, 100);
            item.Add<Image>();
        }
        var barNode = host.Game.AddNode("bar");
        barNode.Size = new Vector2(400, 20);
        barNode.LocalPosition = new Vector2(0, -200);
        barNode.Add<Image>();
        var bar = barNode.Add<Scrollbar>();
        bar.Vertical = false;
        bar.Handle = barNode.AddChild("handle");
        bar.Handle.Add<Image>();
        list.Scrollbar = bar;
        host.RunFrames(2);
        // The first item starts at the view's left edge: -200 plus half its width is -150.
        Assert.Equal(new Vector2(-150, 0), list.Content.GetChild(0).CanvasPosition);
        // The handle shows the visible share, 400 of 800.
        Assert.Equal(0.5f, bar.HandleSize, 3);

        // The handle covers the left half of the bar; dragging it right by 100 scrolls half way.
        host.Drag(new Vector2(-100, -200), new Vector2(0, -200), steps: 4);
        // A handle of 200 in a bar of 400 can travel 200, so 100 is half the way, and half of 400
        // is an offset of 200.
        Assert.Equal(0.5f, list.Position, 2);
        Assert.Equal(200f, list.Offset.X, 1);

        host.Drag(new Vector2(0, 0), new Vector2(-300, 0), steps: 3); // pulling the list left goes to its end
        // A pull of 300 from offset 200 would reach 500, but the list stops at 400.
        Assert.Equal(1f, list.Position);
    }
}
