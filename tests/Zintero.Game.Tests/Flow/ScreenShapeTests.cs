using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Flow;

/// <summary>Every screen in windows of other shapes than the reference's.</summary>
public class ScreenShapeTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var cases = new TheoryData<string, int, int>();
        foreach (var preview in ScreenPreviews.All)
        {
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
        var reference = new Rect((w - 1920 * s) / 2, (h - 1080 * s) / 2, 1920 * s, 1080 * s);
        foreach (var image in host.FindAll<Image>())
        {
            var r = image.transform.WorldRect();
            if (r.xMin > reference.xMin + 1 || r.yMin > reference.yMin + 1 || r.xMax < reference.xMax - 1 || r.yMax < reference.yMax - 1) continue;
            Assert.True(r.xMin <= 0.5f && r.yMin <= 0.5f && r.xMax >= w - 0.5f && r.yMax >= h - 0.5f,
                $"{image.gameObject.name} covers the reference area but not the {w}x{h} window: {r}");
        }
    }
}
