/*
 * Checks where anchored, stretched and safe-area objects end up in window pixels. Screen builds a
 * sample layout, and Check works out the expected rectangles from the window size and safe area
 * alone, then compares them with WorldRect. The main test runs Check at start-up and again after a
 * resize on the same objects. The other tests take anchors and a nested safe area by themselves.
 * Window changes go in through the host's NextInput and need a Step before the layout shows them.
 */
namespace Zintero.Game.Tests.Platform;

public class LayoutTests
{
    /// <summary>
    /// A canvas with what a screen docks: a backdrop over the window, a panel placed on the
    /// reference area, and under the safe area a bottom banner, a top-right button, a pop-down
    /// hanging above the top edge and a strip stretched along the bottom with margins.
    /// </summary>
    private sealed class Screen
    {
        public readonly Transform backdrop, panel, banner, button, popDown, strip;

        public Screen()
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            backdrop = Node(canvas.transform, "backdrop");
            backdrop.Stretch();
            panel = Node(canvas.transform, "panel");
            // The middle of the 1920 by 1080 reference area, so the panel must stay centred in any
            // window.
            panel.localPosition = new Vector3(960, 540);
            panel.sizeDelta = new Vector2(200, 100);

            var safe = Node(canvas.transform, "safe");
            safe.gameObject.AddComponent<SafeArea>();
            // Anchor and pivot are both at bottom centre, so with no offset the banner's lower
            // edge lies on the safe area's lower edge.
            banner = Docked(safe, "banner", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1000, 100), Vector2.zero);
            button = Docked(safe, "button", Vector2.one, Vector2.half, new Vector2(110, 110), new Vector2(-120, -90));
            // The pivot is the top edge and the offset equals the height of 200, so the lower edge
            // rests on the top of the safe area and the whole panel is above it.
            popDown = Docked(safe, "popDown", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(600, 200), new Vector2(0, 200));
            strip = Node(safe, "strip");
            // Both anchors lie at the bottom, so only the width stretches. The offsets leave 20 at
            // each side and set the height to 60 - 10 = 50.
            strip.SetAnchors(Vector2.zero, new Vector2(1, 0));
            strip.offsetMin = new Vector2(20, 10);
            strip.offsetMax = new Vector2(-20, 60);
        }

        private static Transform Node(Transform parent, string name) => new GameObject(name, parent).transform;

        /// <summary>
        /// Uses one point for both anchors, so the object keeps its given size however large the
        /// parent is.
        /// </summary>
        private static Transform Docked(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 at)
        {
            var t = Node(parent, name);
            t.SetAnchors(anchor, anchor);
            t.pivot = pivot;
            t.sizeDelta = size;
            t.anchoredPosition = at;
            return t;
        }
    }

    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(1280, 1024, 0, 0)]
    [InlineData(2560, 1600, 60, 30)]
    [InlineData(800, 1280, 90, 40)]
    public void Docked_objects_follow_the_window_and_safe_area_and_the_rest_keeps_to_the_reference_area(int w, int h, int notch, int homeBar)
    {
        var host = new HeadlessHost(width: w, height: h);
        // Y runs upwards, so the home bar sets the lower edge and the notch shortens the top. For
        // 2560 by 1600 with 60 and 30, the area runs from y 30 to 1540.
        host.NextInput.safeArea = new Rect(0, homeBar, w, h - homeBar - notch);
        var screen = new Screen();
        host.Step();
        Check(screen, w, h, host.NextInput.safeArea.Value);

        // The pop-down slides in by its anchored position.
        screen.popDown.anchoredPosition = Vector2.zero;
        Near(host.NextInput.safeArea.Value.yMax, screen.popDown.WorldRect().yMax);
        // Hidden again, because the second Check expects the pop-down above the safe area.
        screen.popDown.anchoredPosition = new Vector2(0, 200);

        // The window changes shape while the screen is up.
        host.NextInput.screenWidth = 1600;
        host.NextInput.screenHeight = 1200;
        // With no safe area given, the whole window counts as safe.
        host.NextInput.safeArea = null;
        host.Step();
        Check(screen, 1600, 1200, new Rect(0, 0, 1600, 1200));
    }

    private static void Check(Screen screen, int w, int h, Rect safe)
    {
        // The smaller ratio wins, so the whole reference area fits. An 800 by 1280 window gives
        // min(0.417, 1.185) = 0.417. Sizes and margins are in reference units and take this
        // factor, while the window and safe area are already in pixels.
        float s = MathF.Min(w / 1920f, h / 1080f);
        RectNear(new Rect(0, 0, w, h), screen.backdrop.WorldRect());

        // The reference area sits centred at the uniform scale.
        var panel = screen.panel.WorldRect();
        Near(w / 2f, panel.center.x);
        Near(h / 2f, panel.center.y);
        Near(200 * s, panel.width);

        var banner = screen.banner.WorldRect();
        Near(safe.center.x, banner.center.x);
        Near(safe.yMin, banner.yMin);
        Near(1000 * s, banner.width);

        var button = screen.button.WorldRect().center;
        Near(safe.xMax - 120 * s, button.x);
        Near(safe.yMax - 90 * s, button.y);

        // Hidden: raised by its own height, it lies just above the top of the safe area.
        Near(safe.yMax, screen.popDown.WorldRect().yMin);

        RectNear(new Rect(safe.xMin + 20 * s, safe.yMin + 10 * s, safe.width - 40 * s, 50 * s), screen.strip.WorldRect());
    }

    [Fact]
    public void An_object_without_anchors_hangs_from_its_parents_pivot_and_setting_anchors_keeps_its_offsets()
    {
        var host = new HeadlessHost();
        var parent = new GameObject(host.Engine, "p").transform;
        parent.sizeDelta = new Vector2(400, 200);
        parent.pivot = Vector2.zero;
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(50, 20, 3);
        // The parent's pivot is its lower left corner, so that is where the child's anchor falls.
        Assert.Equal(Vector2.zero, child.anchorMin);
        Assert.Equal(new Vector2(50, 20), child.anchoredPosition);

        child.SetAnchors(Vector2.one, Vector2.one);
        // The anchor is now the parent's upper right corner at (400, 200), and the kept offset of
        // (50, 20) gives (450, 220). Depth is untouched.
        Assert.Equal(new Vector3(450, 220, 3), child.localPosition);
        child.position = new Vector3(10, 10);
        // Moving the child rewrites the offset from that same corner: 10 - 400 and 10 - 200.
        Assert.Equal(new Vector2(-390, -190), child.anchoredPosition);

        // A stretched child's rectangle is the parent's, and follows it.
        var fill = new GameObject("f", parent).transform;
        fill.Stretch();
        parent.sizeDelta = new Vector2(300, 100);
        var r = fill.WorldRect();
        Assert.Equal((0f, 0f, 300f, 100f), (r.x, r.y, r.width, r.height));
    }

    [Fact]
    public void A_safe_area_under_a_panel_keeps_to_the_window_safe_area_when_only_the_panel_moves()
    {
        var host = new HeadlessHost(width: 1280, height: 720);
        host.NextInput.safeArea = new Rect(40, 20, 1200, 680);
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("panel", canvas.transform).transform;
        panel.localPosition = new Vector3(300, 200);
        panel.sizeDelta = new Vector2(500, 400);
        var safe = new GameObject("safe", panel).transform;
        safe.gameObject.AddComponent<SafeArea>();
        host.Step();
        RectNear(new Rect(40, 20, 1200, 680), safe.WorldRect());

        // Window and safe area stay the same here, so the safe area has to notice its parent's
        // move and uneven scaling to cancel them out.
        panel.localPosition = new Vector3(900, 100);
        panel.localScale = new Vector3(2, 0.5f, 1);
        host.Step();
        RectNear(new Rect(40, 20, 1200, 680), safe.WorldRect());
    }

    /// <summary>
    /// Allows 0.01 of a pixel for float rounding in the scale.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 0.01f);

    private static void RectNear(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x);
        Near(expected.y, actual.y);
        Near(expected.width, actual.width);
        Near(expected.height, actual.height);
    }
}
