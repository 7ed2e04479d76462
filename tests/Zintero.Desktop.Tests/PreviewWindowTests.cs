/*
 * Starts the built desktop program once for each entry in ScreenPreviews.All, then checks its exit
 * code, its data folder and its screenshot; a second test passes a name that must be refused. Both
 * go through XvfbRun.Desktop, which blocks until the program ends, so files and output are read
 * only afterwards.
 */
using Zintero.Game.Scenes;

namespace Zintero.Desktop.Tests;

/// <summary>Every screen preview opens in the real program and is drawn, without touching the saved data.</summary>
public sealed class PreviewWindowTests
{
    public static TheoryData<string> Names() => [.. ScreenPreviews.All.Select(p => p.Name)];

    [WindowTheory]
    [MemberData(nameof(Names))]
    public void A_preview_opens_and_draws_a_picture(string name)
    {
        string dir = Directory.CreateTempSubdirectory("zintero-preview-").FullName;
        string png = Path.Combine(dir, "preview.png"), data = Path.Combine(dir, "data");
        var run = XvfbRun.Desktop(dir, ["--data-dir", data, "--preview", name, "--smoke", "1", "--screenshot", png]);
        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")), "a preview saved over the player's data");

        // Not one flat colour: a drawn screen has many.
        var image = PngImage.Load(png);
        var colours = new HashSet<(byte, byte, byte)>();
        // Samples one pixel in 64: a 1280×720 picture would give 160 × 90 = 14,400 samples, plenty
        // to find more than 50 colours.
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8)
                colours.Add(image.Pixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours; screenshot kept at {png}");
        // Reached only when the asserts above pass, so a failing run keeps its folder and
        // screenshot.
        Directory.Delete(dir, recursive: true);
    }

    [WindowFact]
    public void An_unknown_preview_is_refused_with_the_known_names()
    {
        string dir = Directory.CreateTempSubdirectory("zintero-preview-").FullName;
        // No --smoke here: the refusal itself must end the program, or Desktop throws at its time
        // limit.
        var run = XvfbRun.Desktop(dir, ["--data-dir", Path.Combine(dir, "data"), "--preview", "nowhere"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown preview 'nowhere'; known previews: \"menu\"", run.Stderr, StringComparison.Ordinal);
        Directory.Delete(dir, recursive: true);
    }
}
