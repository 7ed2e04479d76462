namespace Zintero.Desktop.Tests;

/// <summary>
/// The real program in a virtual display: it must start, draw the scene, save the window and exit
/// cleanly. The screenshot is judged by colour shares in regions of the 1280×720 window, loose
/// enough to outlive restyling but tight enough that a blank, black or wrong scene fails.
/// </summary>
public sealed class WindowSmokeTests
{
    private sealed record Look(string Where, ColourBand Band, int X0, int Y0, int X1, int Y1, double Min = 0, double Max = 1);

    [WindowFact]
    public void A_returning_player_starts_on_the_menu_with_the_yellow_title_and_the_red_blue_and_green_mode_buttons()
    {
        AssertScreenshotShows([],
        [
            // The welcome pop-down covers the title's top half for its first seconds.
            new("the title", ColourBand.Yellow, 430, 170, 850, 195, Min: 0.15),
            new("the first button", ColourBand.Red, 440, 282, 840, 335, Min: 0.6),
            new("the first button", ColourBand.Blue, 440, 282, 840, 335, Max: 0.02),
            new("the second button", ColourBand.Blue, 440, 375, 840, 428, Min: 0.6),
            new("the second button", ColourBand.Green, 440, 375, 840, 428, Max: 0.02),
            new("the third button", ColourBand.Green, 440, 467, 840, 520, Min: 0.6),
            new("the third button", ColourBand.Red, 440, 467, 840, 520, Max: 0.02),
        ], ReturningPlayer);
    }

    [WindowFact]
    public void A_fresh_data_folder_starts_on_the_consent_screen_with_green_accept_and_red_quit()
    {
        AssertScreenshotShows([],
        [
            new("the title", ColourBand.Yellow, 490, 135, 790, 170, Min: 0.15),
            // Centred from its measured width: a zero width would start it in the middle.
            new("the title's left half", ColourBand.Yellow, 490, 135, 640, 170, Min: 0.15),
            new("accept", ColourBand.Green, 365, 462, 605, 522, Min: 0.6),
            new("quit", ColourBand.Red, 670, 462, 915, 522, Min: 0.6),
            new("no mode buttons", ColourBand.Blue, 0, 0, 1280, 720, Max: 0.01),
        ]);
    }

    // A named player who has accepted the policy and seen the tutorial.
    private static void ReturningPlayer(string dataDir) =>
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
            """{ "ints": { "PlayedTutorialBefore": 1 }, "floats": {}, "strings": { "PlayerName": "Marble", "AcceptedPolicy": "YES" } }""");

    [WindowFact]
    public void One_player_scene_shows_the_dark_well_in_the_middle_and_the_yellow_clock()
    {
        AssertScreenshotShows(["--scene", "OnePlayerScene"],
        [
            new("the well", ColourBand.DarkPurple, 500, 80, 780, 640, Min: 0.7),
            // The dark is a column, not the whole screen.
            new("left of the well, low", ColourBand.DarkPurple, 0, 400, 480, 720, Max: 0.1),
            new("right of the well, low", ColourBand.DarkPurple, 800, 400, 1280, 720, Max: 0.1),
            new("the clock digits", ColourBand.Yellow, 200, 300, 360, 355, Min: 0.1),
        ]);
    }

    [WindowFact]
    public void In_a_tall_window_the_sky_fills_it_the_board_stays_in_the_middle_and_the_pause_button_keeps_to_the_corner()
    {
        // 600×1000: the reference area is a 600×338 band across the middle.
        AssertScreenshotShows(["--scene", "OnePlayerScene", "--window", "600x1000"],
        [
            new("above the reference area", ColourBand.Night, 0, 0, 600, 300, Max: 0.01),
            new("below the reference area", ColourBand.Night, 0, 700, 600, 1000, Max: 0.01),
            new("the well", ColourBand.DarkPurple, 245, 400, 355, 620, Min: 0.7),
            new("the pause button", ColourBand.Lavender, 550, 15, 576, 41, Min: 0.5),
            new("the sky under the button", ColourBand.Lavender, 400, 60, 600, 300, Max: 0.02),
        ], width: 600, height: 1000);
    }

    private static void AssertScreenshotShows(string[] args, Look[] looks, Action<string>? seed = null,
        int width = DesktopHost.WindowWidth, int height = DesktopHost.WindowHeight)
    {
        string dir = Directory.CreateTempSubdirectory("zintero-window-").FullName;
        string png = Path.Combine(dir, "window.png");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        seed?.Invoke(data);
        var run = XvfbRun.Desktop(dir, ["--data-dir", data, "--smoke", "2", "--screenshot", png, .. args]);
        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        Assert.True(File.Exists(png), $"no screenshot at {png}\n{run}");

        var image = PngImage.Load(png);
        Assert.True(image.Width == width && image.Height == height,
            $"screenshot is {image.Width}x{image.Height}, not {width}x{height}\n{run}");

        var misses = new List<string>();
        foreach (var look in looks)
        {
            double share = look.Band.Share(image, look.X0, look.Y0, look.X1, look.Y1);
            if (share < look.Min || share > look.Max)
                misses.Add($"{look.Where} ({look.X0},{look.Y0})-({look.X1},{look.Y1}): {look.Band.Name} {share:P1}, wanted {look.Min:P0} to {look.Max:P0}");
        }
        // A failing screenshot is kept for a look.
        if (misses.Count > 0) Assert.Fail($"{string.Join("\n", misses)}\nscreenshot kept at {png}\n{run}");
        Directory.Delete(dir, recursive: true);
    }
}
