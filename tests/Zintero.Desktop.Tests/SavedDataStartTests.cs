/*
 * Seeds a prefs.json in a fresh temporary folder, runs the real program on it briefly, then checks
 * the exit code and what the run left on disk, printed or drew. xUnit builds a new instance for
 * each test case, so _dir is not shared between cases, and Dispose removes it after a failure too.
 * The seed must be written before the run, which returns only once the program has ended.
 */
namespace Zintero.Desktop.Tests;

/// <summary>The real program starting on saved data that needs care: it plays, and loses nothing it can keep.</summary>
public sealed class SavedDataStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-start-").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string Prefs => Path.Combine(Data, "prefs.json");
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_save_file_with_a_duplicated_key_is_set_aside_and_the_game_plays()
    {
        // Key n holds both 1 and 2, so reading either value would lose the other. The test wants
        // the text kept unchanged in exactly one prefs.json.damaged-* file, and the key named in
        // the output.
        const string damaged = """{"ints":{"n":1,"n":2}}""";
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, damaged);

        var run = Start();

        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(Data, "prefs.json.damaged-*"))));
        Assert.Contains("'n'", run.Stderr + run.Stdout);
    }

    [Fact]
    public void Credentials_in_the_plain_store_move_to_secure_storage_at_start()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, """{"strings":{"CCId":"id-1","CCSecret":"s3cret-value"}}""");

        var run = Start();

        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        Assert.DoesNotContain("s3cret-value", File.ReadAllText(Prefs));
        Assert.DoesNotContain("s3cret-value", run.Stdout + run.Stderr);
        var secure = new FileSecureStorage(Path.Combine(Data, "secure"), new MemoryLog());
        Assert.Equal(("id-1", "s3cret-value"), (secure.Read("CCId"), secure.Read("CCSecret")));
    }

    [Fact]
    public void Credentials_stay_in_the_plain_store_when_the_secure_folder_is_blocked()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, """{"strings":{"CCSecret":"s3cret-value"}}""");
        // A plain file at this path keeps a directory of the same name from being created, so the
        // move has nowhere to go and the secret must survive in prefs.json.
        File.WriteAllText(Path.Combine(Data, "secure"), "a file where the credential folder should be");

        var run = Start();

        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        Assert.Contains("s3cret-value", File.ReadAllText(Prefs));
        Assert.DoesNotContain("s3cret-value", run.Stdout + run.Stderr);
    }

    // Each row: the size the last run saved, and the window this run opens.
    [WindowTheory]
    [InlineData(960, 540, 960, 540)]
    [InlineData(100, 50, DesktopHost.MinWindowWidth, DesktopHost.MinWindowHeight)]
    public void The_window_opens_at_the_size_it_was_left_at(int savedWidth, int savedHeight, int width, int height)
    {
        Directory.CreateDirectory(Data);
        var saved = new KeyValueStore(Prefs, new MemoryLog());
        saved.SetInt(WindowSettings.WidthKey, savedWidth);
        saved.SetInt(WindowSettings.HeightKey, savedHeight);
        // The program is another process and sees only what is on disk, so the sizes are flushed
        // before it starts.
        saved.FlushIfDirty();
        string png = Path.Combine(_dir, "window.png");

        var run = XvfbRun.Desktop(_dir, ["--data-dir", Data, "--smoke", "1", "--screenshot", png]);

        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        var image = PngImage.Load(png);
        // The screenshot's size stands for the window's: 960×540 comes back unchanged, while
        // 100×50 comes back as the minimum width and height.
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    private XvfbRun.Result Start() => XvfbRun.Desktop(_dir, ["--data-dir", Data, "--smoke", "1"]);
}
