/*
 * Checks which object gets a tap or key press when UI objects overlap, and how the design space is
 * fitted into a window. The tests build a small scene through `Scene` and `Button`, whose click
 * handlers write button names to a shared log, then drive `world.Input` and compare the log.
 * `TapNow` and `KeyNow` act at once and return a result, while `QueueKey` needs a following `Tick`
 * before anything happens. Objects created later under the same parent lie above earlier ones, so
 * the order of creation in a test is part of its setup.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests do not overlap with
/// others marked "world".
/// </summary>
[Collection("world")]
public class TapRoutingTests
{
    static (World world, GameObject canvas) Scene()
    {
        var world = new World();
        var canvas = world.Create("canvas");
        canvas.LocalRect = new RectF(0, 0, 1080, 1920);
        canvas.AddComponent(new Canvas());
        return (world, canvas);
    }

    /// <summary>
    /// Passing one `log` to several buttons records their clicks in order in a single list; without
    /// it the button gets a list of its own, which is returned.
    /// </summary>
    static (GameObject, List<string>) Button(World world, GameObject parent, string name, RectF rect, List<string>? log = null)
    {
        log ??= new List<string>();
        var o = world.Create(name, parent);
        o.LocalRect = rect;
        var b = o.AddComponent<Button>();
        var l = log;
        b.Click += () => l.Add(name);
        return (o, log);
    }

    [Fact]
    public void A_tap_goes_to_the_topmost_active_tappable_element()
    {
        var (world, canvas) = Scene();
        var log = new List<string>();
        Button(world, canvas, "back", new RectF(0, 0, 1080, 1920), log);
        var (front, _) = Button(world, canvas, "front", new RectF(100, 100, 200, 200), log);

        // (150, 150) lies in both buttons and goes to "front", which spans 100 to 300; (900, 900)
        // lies in "back" alone. With "front" inactive, the first point falls through to "back".
        world.Input.TapNow(150, 150);
        world.Input.TapNow(900, 900);
        front.SetActive(false);
        world.Input.TapNow(150, 150);
        Assert.Equal(new[] { "front", "back", "back" }, log);

        // a tap blocker above swallows the tap
        var blocker = world.Create("blocker", canvas);
        blocker.LocalRect = new RectF(0, 0, 1080, 1920);
        // The image is fully transparent, yet it catches taps: `RaycastTarget` decides, not
        // visibility.
        blocker.AddComponent(new Image { RaycastTarget = true, Color = Color.Clear });
        Assert.Same(blocker, world.Input.TapNow(150, 150));
        Assert.Equal(3, log.Count);

        // a group that lets taps through hides the blocker from taps
        blocker.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        world.Input.TapNow(150, 150);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Higher_canvases_draw_and_take_taps_above_lower_ones_wherever_they_sit()
    {
        var (world, canvas) = Scene();
        var log = new List<string>();
        var overlay = world.Create("overlay", canvas);
        overlay.LocalRect = new RectF(0, 0, 1080, 1920);
        overlay.AddComponent(new Canvas { SortOrder = 10 });
        Button(world, overlay, "top", new RectF(0, 0, 500, 500), log);
        // Created after the overlay, this button would win by sibling order; the overlay's
        // `SortOrder` of 10 outranks that.
        Button(world, canvas, "later-sibling", new RectF(0, 0, 500, 500), log);
        world.Input.TapNow(10, 10);
        Assert.Equal(new[] { "top" }, log);
        var order = UiTree.DrawOrder(world).Select(e => e.Object.Name).ToList();
        // `DrawOrder` runs from bottom to top, so a higher index means drawn later and lying
        // above.
        Assert.True(order.IndexOf("top") > order.IndexOf("later-sibling"));
    }

    [Fact]
    public void Keys_press_the_topmost_button_that_lists_them_else_go_to_key_handlers()
    {
        var (world, canvas) = Scene();
        var log = new List<string>();
        var (low, _) = Button(world, canvas, "low", new RectF(0, 0, 10, 10), log);
        low.GetComponent<Button>()!.Keys.Add("Enter");
        var (high, _) = Button(world, canvas, "high", new RectF(0, 0, 10, 10), log);
        high.GetComponent<Button>()!.Keys.Add("Enter");
        // Queued in lower case while the buttons list "Enter": key names match regardless of case.
        world.Input.QueueKey("enter");
        world.Tick(0.016f);
        // a disabled button still takes the taps over "low", so it takes the key too, and does nothing
        high.GetComponent<Button>()!.Interactable = false;
        world.Input.QueueKey("Enter");
        world.Tick(0.016f);
        Assert.Equal(new[] { "high" }, log);
        high.SetActive(false);
        world.Input.QueueKey("Enter");
        world.Tick(0.016f);
        Assert.Equal(new[] { "high", "low" }, log);
        Assert.False(world.Input.KeyNow("Escape"));
    }

    sealed class KeyLog : Component, IKeyHandler
    {
        public readonly List<string> Keys = new();
        /// <summary>
        /// Returning true marks the key as taken, which `KeyNow` passes back to its caller.
        /// </summary>
        public bool OnKey(string key) { Keys.Add(key); return true; }
    }

    [Fact]
    public void Keys_reach_only_what_a_tap_at_the_same_place_would_reach()
    {
        var (world, canvas) = Scene();
        var log = new List<string>();
        var (low, _) = Button(world, canvas, "low", new RectF(0, 0, 100, 100), log);
        low.GetComponent<Button>()!.Keys.Add("Enter");
        var (high, _) = Button(world, canvas, "high", new RectF(500, 500, 100, 100), log);
        high.GetComponent<Button>()!.Keys.Add("Enter");
        var handlerObject = world.Create("handler", canvas);
        handlerObject.LocalRect = new RectF(0, 0, 1080, 1920);
        var handler = handlerObject.AddComponent<KeyLog>();
        // a child of the handler drawn over its centre does not silence it
        var own = world.Create("own", handlerObject);
        // Covers 440 to 640 by 860 to 1060, and so the handler's centre at (540, 960).
        own.LocalRect = new RectF(440, 860, 200, 200);
        own.AddComponent(new Image { RaycastTarget = true });

        // a panel over the centre of "high" only: Enter skips it and presses "low"
        var panel = world.Create("panel", canvas);
        // Spans 450 to 650 both ways, which covers the centre of "high" at (550, 550) but neither
        // that of "low" at (50, 50) nor the handler's.
        panel.LocalRect = new RectF(450, 450, 200, 200);
        panel.AddComponent(new Image { RaycastTarget = true });
        Assert.True(world.Input.KeyNow("Enter"));
        Assert.Equal(new[] { "low" }, log);

        // the handler gets keys no button lists, as long as nothing from outside covers its centre
        Assert.True(world.Input.KeyNow("Left"));
        // "Enter" is absent from the list because the button "low" took it before key handlers
        // were asked.
        Assert.Equal(new[] { "Left" }, handler.Keys);

        // a full-screen cover that catches taps: no button, no handler
        var cover = world.Create("cover", canvas);
        cover.LocalRect = new RectF(0, 0, 1080, 1920);
        var coverImage = (Image)cover.AddComponent(new Image { RaycastTarget = true, Color = Color.Clear });
        Assert.False(world.Input.KeyNow("Enter"));
        Assert.False(world.Input.KeyNow("Left"));
        Assert.Equal(new[] { "low" }, log);
        Assert.Single(handler.Keys);

        // a cover that lets taps through lets keys through too
        coverImage.RaycastTarget = false;
        Assert.True(world.Input.KeyNow("Left"));
        Assert.Equal(2, handler.Keys.Count);

        // a handler inside a group that takes no taps gets no keys
        handlerObject.AddComponent(new CanvasGroup { Interactable = false });
        Assert.False(world.Input.KeyNow("Left"));
        Assert.Equal(2, handler.Keys.Count);
    }

    /// <summary>
    /// The scale is the smaller of w/1080 and h/1920, and the space left over is split evenly
    /// between both sides. For 1920 x 1080 that is 1080/1920 = 0.5625; the design is then 607.5
    /// wide, leaving (1920 - 607.5) / 2 = 656.25 on the left.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f, 0, 0)]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0)]   // landscape: pillarboxed
    [InlineData(1080, 2400, 1.0f, 0, 240)]          // tall phone: letterboxed
    public void The_design_space_fits_any_window(int w, int h, float scale, float ox, float oy)
    {
        var (s, x, y) = Design.Fit(w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(ox, x, 2);
        Assert.Equal(oy, y, 2);
    }
}
