/*
 * Opens screens in windows that are not 16:9 and checks their layout in window pixels. One test
 * goes through each screen preview and looks for images that fill the reference area but not the
 * window. The other loads the main menu with a banner and a safe area, then compares the
 * rectangles of the buttons and the version text with that area and with one another.
 */
using Zintero.Game.Presentation;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

/// <summary>Every screen in windows of other shapes than the reference's.</summary>
public class ScreenShapeTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var cases = new TheoryData<string, int, int>();
        foreach (var preview in ScreenPreviews.All)
        {
            // One window is narrower than 16:9 and one is wider, so the spare space lies above and
            // below in the first and at the sides in the second.
            cases.Add(preview.Name, 1280, 1024);
            cases.Add(preview.Name, 2560, 1080);
        }
        return cases;
    }

    // A backdrop or shade laid out at the reference size would leave bars of the screen under it
    // uncovered (and clickable) in a window of another shape.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Whatever_covers_the_reference_area_covers_the_whole_window(string preview, int w, int h)
    {
        var host = new HeadlessHost(GameStart.Prepare, width: w, height: h);
        ScreenPreviews.Open(host.Engine, ScreenPreviews.Find(preview)!);
        host.StepSeconds(0.5f);

        float s = Canvas.ScaleFor(w, h);
        // The 1920x1080 area, scaled and centred in the window. A scale of 2/3 in 1280x1024, for
        // example, gives 1280x720 starting at y = 152.
        var reference = new Rect((w - 1920 * s) / 2, (h - 1080 * s) / 2, 1920 * s, 1080 * s);
        foreach (var image in host.FindAll<Image>())
        {
            var r = image.transform.WorldRect();
            // Images that leave part of the reference area free are not backdrops and are skipped;
            // one pixel of slack absorbs rounding.
            if (r.xMin > reference.xMin + 1 || r.yMin > reference.yMin + 1 || r.xMax < reference.xMax - 1 || r.yMax < reference.yMax - 1) continue;
            Assert.True(r.xMin <= 0.5f && r.yMin <= 0.5f && r.xMax >= w - 0.5f && r.yMax >= h - 0.5f,
                $"{image.gameObject.name} covers the reference area but not the {w}x{h} window: {r}");
        }
    }

    // The menu's buttons, the banner and the version never overlap, and each lies in the safe area.
    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(1280, 1024, 0, 0)]
    [InlineData(2560, 1080, 0, 0)]
    [InlineData(2560, 1600, 60, 30)]
    [InlineData(800, 1280, 90, 40)]
    public void The_main_menu_buttons_keep_clear_of_each_other_in_every_window_shape(int w, int h, int notch, int homeBar)
    {
        var host = new HeadlessHost(GameStart.Prepare, width: w, height: h);
        // The y axis runs upwards, so the home bar moves the bottom edge and the notch only
        // shortens the height. For 1600 with 60 and 30 the area runs from 30 to 1540.
        var safe = new Rect(0, homeBar, w, h - homeBar - notch);
        host.NextInput.safeArea = safe;
        GameHarness.ReturningPlayer(host);
        // Set before the scene loads; the one-second wait below outlasts the 0.1-second load
        // delay, so the banner is on screen when things are measured.
        host.Engine.Advertising = new HouseAdvertising(host.Engine, loadDelaySeconds: 0.1f);
        host.LoadScene(SceneNames.MainMenu);
        host.StepSeconds(1f);
        Assert.NotNull(host.FindByName("BannerFace"));

        var items = host.FindAll<Button>().Select(b => (b.name, Rect: b.transform.WorldRect())).ToList();
        var version = host.FindByName("Version")!;
        items.Add((version.name, version.transform.WorldRect()));
        // Guards against a list without the menu's buttons, for which the checks below would prove
        // little.
        Assert.Contains(items, i => i.name == "QuitButton");
        foreach (var (name, r) in items)
            Assert.True(r.xMin >= safe.xMin - 0.5f && r.yMin >= safe.yMin - 0.5f && r.xMax <= safe.xMax + 0.5f && r.yMax <= safe.yMax + 0.5f,
                $"{name} {r} leaves the safe area {safe} at {w}x{h}");
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i].Rect, items[j].Rect);
                // The comparisons are strict, so rectangles that only share an edge do not
                // overlap.
                bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
                Assert.False(overlap, $"{items[i].name} {a} overlaps {items[j].name} {b} at {w}x{h}");
            }
    }
}
