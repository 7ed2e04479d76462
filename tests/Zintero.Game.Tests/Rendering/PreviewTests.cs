/*
 * Compares what each named screen preview draws with a text file kept beside these tests, and
 * checks the preview table itself. A run opens the preview in a new host, steps it, turns the
 * display list into text and compares that with the stored text. The other tests guard the names,
 * which serve as lookup keys and file names, and confirm that a few previews show the content
 * their names promise.
 */
using System.Runtime.CompilerServices;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Rendering;

/// <summary>
/// Each screen preview, opened headless at 1920×1080 and given half a second, must draw the
/// display list stored for it. Any change to a screen's layout or look shows up here; when one is
/// intended, run once with ZINTERO_UPDATE_GOLDEN=1 and review the new files.
/// </summary>
public class PreviewTests
{
    /// <summary>
    /// One theory case per preview, so a failure names the screen and a new preview is covered as
    /// soon as it joins the table. It also needs a stored file.
    /// </summary>
    public static TheoryData<string> Names() => [.. ScreenPreviews.All.Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_preview_draws_its_stored_display_list(string name)
    {
        var host = new HeadlessHost(GameStart.Prepare);
        ScreenPreviews.Open(host.Engine, ScreenPreviews.Find(name)!);
        host.StepSeconds(0.5f);
        Assert.Empty(host.ErrorLines);

        string actual = host.Engine.Display.List.Describe();
        string path = GoldenPath(name);
        // Written before the existence check and the read, so an update run creates missing files
        // and compares against the text just saved.
        if (Environment.GetEnvironmentVariable("ZINTERO_UPDATE_GOLDEN") == "1") File.WriteAllText(path, actual);
        Assert.True(File.Exists(path), $"no stored display list at {path}; this run drew:\n{actual}");
        // The description uses bare line feeds, so a checkout that converted the file to CRLF must
        // be normalised before the exact comparison.
        string stored = File.ReadAllText(path).ReplaceLineEndings("\n");
        Assert.True(stored == actual, $"preview \"{name}\" no longer draws what {path} holds: {FirstDifference(stored, actual)}\n"
            + "If the screen was changed on purpose, run the tests once with ZINTERO_UPDATE_GOLDEN=1 and review the new file.");
    }

    private static string FirstDifference(string stored, string actual)
    {
        var a = stored.Split('\n');
        var b = actual.Split('\n');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            string x = i < a.Length ? a[i] : "(nothing)", y = i < b.Length ? b[i] : "(nothing)";
            if (x != y) return $"line {i + 1} was\n  {x}\nand is now\n  {y}";
        }
        // Texts whose lines all match are equal, so this is reached on passing runs, where the
        // message is built before the assertion and then dropped.
        return "they differ";
    }

    [Fact]
    public void Preview_names_are_distinct_and_name_known_scenes()
    {
        var host = new HeadlessHost(GameStart.Prepare);
        // A repeated name would make the lookup by name ambiguous and point two previews at one
        // stored file.
        Assert.Equal(ScreenPreviews.All.Count, ScreenPreviews.All.Select(p => p.Name).Distinct().Count());
        Assert.All(ScreenPreviews.All, p => Assert.True(host.Engine.HasScene(p.Scene), $"{p.Name}: no scene '{p.Scene}'"));
    }

    [Fact]
    public void The_previews_show_what_they_are_named_for()
    {
        var results = Open("results, new best");
        Assert.Contains(Texts(results), t => t == "BEST 48250");
        Assert.Contains(Texts(results), t => t == "03:27");

        var pause = Open("pause");
        Assert.Contains(Texts(pause), t => t == "PAUSED");

        // Nearly full: 59 resting marbles, and play held so the picture keeps still.
        var full = Open("time attack, board nearly full");
        // Marbles are recognised by the prefix of their sprite name, so renaming those sprites
        // breaks this count.
        int marbles = full.Engine.Display.List.Commands.ToArray().Count(c => c.Kind == DrawKind.Sprite && c.Sprite!.name.StartsWith("marble-", StringComparison.Ordinal));
        Assert.True(marbles >= 59, $"{marbles} marbles drawn");
        Assert.True(Zintero.Game.Flow.PausePopUp.paused);
        // Play is held without the pause panel, so its caption must be absent while the paused
        // flag is set.
        Assert.DoesNotContain(Texts(full), t => t == "PAUSED");

        static HeadlessHost Open(string name)
        {
            var host = new HeadlessHost(GameStart.Prepare);
            ScreenPreviews.Open(host.Engine, ScreenPreviews.Find(name)!);
            host.StepSeconds(0.5f);
            return host;
        }

        static List<string> Texts(HeadlessHost host) =>
            host.Engine.Display.List.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
    }

    /// <summary>
    /// `CallerFilePath` is filled in at compile time with the path of this source file, so the
    /// stored files are read and written in the source tree and not in the build output. "results,
    /// new best" becomes "results--new-best" and then `preview-results-new-best.txt`.
    /// </summary>
    private static string GoldenPath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Golden", "preview-" + string.Concat(name.Select(ch => char.IsLetterOrDigit(ch) ? ch : '-')).Replace("--", "-", StringComparison.Ordinal) + ".txt");
}
