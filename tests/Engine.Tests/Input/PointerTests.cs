/*
 * Checks the way from raw pointer and key input to events on nodes. The host's helpers take canvas
 * positions, with the origin in the centre and y up, turn them into screen pixels and run frames,
 * so events can be asserted straight after a call. Input finds the front node under the pointer,
 * hands the press to the nearest handler at or above it, and keeps that receiver until the
 * release. Card records the events it gets in order, which makes sequence as well as presence
 * testable.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.Input;

public class PointerTests
{
    /// <summary>
    /// Handles both presses and drags, so the relative order of the two kinds shows in one list.
    /// LastDelta holds only the newest move.
    /// </summary>
    private sealed class Card : Behaviour, IPressHandler, IDragHandler
    {
        public readonly List<string> Events = new();
        public Vector2 LastDelta;
        public void OnPress(PointerEvent e) => Events.Add("press");
        public void OnRelease(PointerEvent e) => Events.Add("release");
        public void OnClick(PointerEvent e) => Events.Add("click");
        public void OnDragStart(PointerEvent e) => Events.Add("drag-start");
        public void OnDragMove(PointerEvent e) { Events.Add("drag"); LastDelta = e.Delta; }
        public void OnDragEnd(PointerEvent e) => Events.Add("drag-end");
    }

    /// <summary>
    /// The node is centred on pos, so the default size reaches 50 units to either side and 70 up
    /// and down.
    /// </summary>
    private static Card MakeCard(Node parent, string name, Vector2 pos, Vector2? size = null)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = pos;
        n.Size = size ?? new Vector2(100, 140);
        n.Add<Image>();
        return n.Add<Card>();
    }

    [Fact]
    public void A_drag_starts_only_past_ten_units_and_stays_with_the_pressed_node()
    {
        using var host = new HeadlessHost();
        var a = MakeCard(host.Game.Root, "a", new Vector2(0, 0));
        var b = MakeCard(host.Game.Root, "b", new Vector2(200, 0));

        host.PointerDown(new Vector2(0, 0));
        // Nine units is below the threshold, so the move is not reported at all, not even as a
        // drag.
        host.PointerMove(new Vector2(9, 0));
        Assert.Equal(new[] { "press" }, a.Events);
        // The move that crosses the threshold gives both the start and a first drag event.
        host.PointerMove(new Vector2(12, 0));
        Assert.Equal(new[] { "press", "drag-start", "drag" }, a.Events);
        host.PointerMove(new Vector2(200, 0)); // over b: still a's drag
        // Delta counts from the previous pointer position, 200 - 12 = 188, not from the press at
        // 0.
        Assert.Equal(new Vector2(188, 0), a.LastDelta);
        host.PointerUp(new Vector2(200, 0));

        // The release comes before the end of the drag, and a gesture that became a drag gives no
        // click.
        Assert.Equal(new[] { "press", "drag-start", "drag", "drag", "release", "drag-end" }, a.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_receiver()
    {
        using var host = new HeadlessHost();
        var a = MakeCard(host.Game.Root, "a", new Vector2(0, 0));
        host.Click(new Vector2(5, 5));
        Assert.Equal(new[] { "press", "release", "click" }, a.Events);
        a.Events.Clear();
        host.PointerDown(new Vector2(0, 0));
        // The raw input is set by hand because PointerMove would run a frame of its own and start
        // a drag. The jump to (300, 300) leaves the card, so it gets the release it is owed but no
        // click.
        host.Input.PointerPosition = host.ToScreen(new Vector2(300, 300));
        host.Input.PointerDown = false;
        host.Game.Frame(0.016f, host.Input); // jump and release in one frame: no move, no drag
        Assert.Equal(new[] { "press", "release" }, a.Events);
    }

    /// <summary>
    /// Button changes are queued with their own positions. Comparing only the held state at two
    /// frames would lose a tap that begins and ends between them, or place it where the pointer
    /// ended up.
    /// </summary>
    [Fact]
    public void Presses_and_releases_between_two_frames_are_each_delivered_where_they_happened()
    {
        using var host = new HeadlessHost();
        var a = MakeCard(host.Game.Root, "a", new Vector2(0, 0));
        var b = MakeCard(host.Game.Root, "b", new Vector2(300, 0));

        host.Tap(new Vector2(5, 5));
        Assert.Equal(new[] { "press", "release", "click" }, a.Events);

        // A click on a, then a press on b that is still held when the frame comes.
        a.Events.Clear();
        host.Input.PointerChanges.Add(new PointerButtonChange(true, host.ToScreen(new Vector2(0, 0))));
        host.Input.PointerChanges.Add(new PointerButtonChange(false, host.ToScreen(new Vector2(0, 0))));
        host.Input.PointerChanges.Add(new PointerButtonChange(true, host.ToScreen(new Vector2(300, 0))));
        // This runs the frame that drains the queue with the button still held. The press on b is
        // in the queue and also in the held state, yet must arrive once.
        host.PointerDown(new Vector2(300, 0));
        Assert.Equal(new[] { "press", "release", "click" }, a.Events);
        Assert.Equal(new[] { "press" }, b.Events);
        host.PointerUp(new Vector2(300, 0));
        Assert.Equal(new[] { "press", "release", "click" }, b.Events);
        // The release on b must not reach a, whose own press ended earlier in the queue.
        Assert.Equal(3, a.Events.Count);
    }

    /// <summary>
    /// Scale applies before rotation. The point (8, 0) would lie inside the box if it were not
    /// turned, so the null there shows that the test undoes the rotation too.
    /// </summary>
    [Fact]
    public void Hit_testing_goes_through_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var holder = host.Game.AddNode("holder");
        holder.Scale = new Vector2(2, 0.5f);
        holder.Rotation = new Vector3(0, 0, 90);
        var c = MakeCard(holder, "c", Vector2.Zero, new Vector2(100, 20));
        // Local box ±50 × ±10, scaled to ±100 × ±5, turned 90°: ±5 wide, ±100 tall on the canvas.
        Assert.Same(c.Node, host.Game.Input.HitTest(new Vector2(0, 95)));
        Assert.Same(c.Node, host.Game.Input.HitTest(new Vector2(4, -95)));
        Assert.Null(host.Game.Input.HitTest(new Vector2(8, 0)));
        Assert.Null(host.Game.Input.HitTest(new Vector2(0, 105)));
    }

    [Fact]
    public void Changing_sibling_order_changes_what_is_hit_first()
    {
        using var host = new HeadlessHost();
        var under = MakeCard(host.Game.Root, "under", new Vector2(0, 0));
        var over = MakeCard(host.Game.Root, "over", new Vector2(30, 0));
        // The cards span x from -50 to 50 and from -20 to 80, so x = 10 lies in both and the later
        // sibling wins.
        Assert.Same(over.Node, host.Game.Input.HitTest(new Vector2(10, 0)));
        under.Node.BringToFront();
        Assert.Same(under.Node, host.Game.Input.HitTest(new Vector2(10, 0)));
        host.Click(new Vector2(10, 0));
        Assert.Contains("click", under.Events);
        Assert.Empty(over.Events);
    }

    [Fact]
    public void Inactive_non_blocking_clipped_and_switched_off_input_is_not_hit()
    {
        using var host = new HeadlessHost();
        // This large card lies behind everything and catches whatever the nodes in front let
        // through.
        var back = MakeCard(host.Game.Root, "back", Vector2.Zero, new Vector2(600, 600));
        var group = host.Game.AddNode("group");
        var front = MakeCard(group, "front", Vector2.Zero);

        // Set on the group, the flag also covers its children: the front card is passed over
        // though its own setting is untouched.
        group.BlocksPointer = false;
        Assert.Same(back.Node, host.Game.Input.HitTest(Vector2.Zero));
        group.BlocksPointer = true;
        front.Node.SetActive(false);
        Assert.Same(back.Node, host.Game.Input.HitTest(Vector2.Zero));
        front.Node.SetActive(true);

        var list = host.Game.AddNode("list");
        list.Size = new Vector2(200, 100);
        list.ClipsChildren = true;
        // The list shows y from -50 to 50 and the row covers 20 to 100, so only 20 to 50 can be
        // hit. The point at 75 is on the row but clipped, the one at 45 is on its visible part.
        var row = MakeCard(list, "row", new Vector2(0, 60), new Vector2(200, 80));
        Assert.Same(back.Node, host.Game.Input.HitTest(new Vector2(0, 75))); // this part of the row is clipped away
        Assert.Same(row.Node, host.Game.Input.HitTest(new Vector2(0, 45)));

        // Unlike BlocksPointer, this does not let the pointer through, so the back card must stay
        // silent as well.
        group.Interactable = false; // still blocks, nobody inside reacts
        host.Click(Vector2.Zero);
        Assert.Empty(front.Events);
        Assert.Empty(back.Events);

        host.Game.Input.Enabled = false;
        // Only the back card lies here, 300 units to each side, and it would get the click if
        // input were on.
        host.Click(new Vector2(250, 250));
        Assert.Empty(back.Events);
    }

    /// <summary>
    /// The face takes the hit but has no handler, so the press climbs to the card. The release over
    /// the same child still counts as over the card and gives the click.
    /// </summary>
    [Fact]
    public void A_press_reaches_the_nearest_handler_above_the_hit_child()
    {
        using var host = new HeadlessHost();
        var card = MakeCard(host.Game.Root, "card", Vector2.Zero);
        var face = card.Node.AddChild("face");
        face.Size = new Vector2(80, 80);
        face.Add<Image>();
        host.Click(Vector2.Zero);
        Assert.Equal(new[] { "press", "release", "click" }, card.Events);
    }

    [Fact]
    public void Keys_back_full_screen_screenshot_and_dropped_files()
    {
        using var host = new HeadlessHost();
        int back = 0;
        IReadOnlyList<string>? dropped = null;
        host.Game.Input.BackPressed += () => back++;
        host.Game.Input.FilesDropped += f => dropped = f;
        host.PressKey(Key.Escape);
        host.PressKey(Key.F11);
        host.PressKey(Key.F12);
        host.DropFiles("/tmp/a.png");
        Assert.Equal(1, back);
        Assert.Equal(1, host.Window.FullscreenToggles);
        // Assert.Single returns the one request. Only its folder is checked, leaving the file name
        // free.
        var shot = Assert.Single(host.Window.ScreenshotRequests);
        Assert.StartsWith(Path.Combine(host.Services.PersistentFolder, "Screenshots"), shot);
        Assert.Equal(new[] { "/tmp/a.png" }, dropped);
    }

    [Fact]
    public void Pointer_positions_map_through_a_letterboxed_window()
    {
        using var host = new HeadlessHost(new HeadlessOptions { WindowWidth = 1920, WindowHeight = 1200 });
        var cam = host.Game.Camera;
        // The canvas is 1280 × 720, so the scale is the smaller of 1920/1280 = 1.5 and 1200/720 =
        // 1.67. The picture is then 1080 high and leaves bars of (1200-1080)/2 = 60 above and
        // below.
        Assert.Equal(1.5f, cam.Scale);
        Assert.Equal(new Vector2(0, 60), cam.Offset);
        Assert.Equal(new Vector2(960, 600), cam.CanvasToScreen(Vector2.Zero));
        // The picture's top left corner on screen is the canvas point with positive y, since y
        // turns over between the two.
        Assert.Equal(new Vector2(-640, 360), cam.ScreenToCanvas(new Vector2(0, 60)));
        // 30 pixels / 1.5 = 20 canvas units = 1 world unit. The second argument comes back
        // unchanged as z.
        var w = cam.ScreenToWorld(new Vector2(960 + 30, 600), 90);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 90), w);
        var card = MakeCard(host.Game.Root, "c", new Vector2(300, -200));
        host.Click(new Vector2(300, -200));
        Assert.Contains("click", card.Events);
    }
}

public class BackKeyTests
{
    /// <summary>
    /// Keeps its subscription when hidden or destroyed, so a count of 0 shows that the event itself
    /// passes over such subscribers.
    /// </summary>
    private sealed class Screen : Behaviour
    {
        public int Backs;
        protected override void OnCreated() => Game.Input.BackPressed += OnBack;
        private void OnBack() => Backs++;
    }

    [Fact]
    public void The_back_key_skips_subscribers_that_are_inactive_or_destroyed()
    {
        using var host = new HeadlessHost();
        var open = host.Game.AddNode().Add<Screen>();
        var hidden = host.Game.AddNode().Add<Screen>();
        var gone = host.Game.AddNode().Add<Screen>();
        hidden.Node.SetActive(false);
        gone.Node.Destroy();
        host.PressKey(Key.Escape);
        Assert.Equal((1, 0, 0), (open.Backs, hidden.Backs, gone.Backs));
    }
}
