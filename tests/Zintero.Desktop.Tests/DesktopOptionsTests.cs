/*
 * Checks DesktopOptions.Parse with whole command lines written as single strings. Split cuts a row
 * into arguments, and for accepted rows Describe turns the parsed result back into a short text
 * naming only what differs from the defaults. A row therefore also proves that options it does not
 * mention kept their default values. Refused rows must give null options and the exact error text.
 */
namespace Zintero.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    // Each row: a command line, and the options that differ from the defaults.
    [Theory]
    [InlineData("", "")]
    [InlineData("--help", "help")]
    [InlineData("-h", "help")]
    [InlineData("--data-dir saves --scene OnePlayerScene --fullscreen", "data=saves scene=OnePlayerScene fullscreen")]
    [InlineData("--smoke 2 --screenshot out/menu.png", "smoke=2 shot=out/menu.png")]
    [InlineData("--screenshot A.PNG --smoke 0.25", "smoke=0.25 shot=A.PNG")]
    [InlineData("--smoke 1", "smoke=1")]
    [InlineData("--dev-keys --scene EnduranceScene", "scene=EnduranceScene dev-keys")]
    [InlineData("--preview pause --smoke 1", "preview=pause smoke=1")]
    [InlineData("--window 600x1000", "window=600x1000")]
    [InlineData("--window 480x270 --fullscreen", "fullscreen window=480x270")]
    [InlineData("--max-fps 0 --backend https://example.com:8443/api", "fps=0 backend=https://example.com:8443/api")]
    [InlineData("--max-fps 144 --backend http://127.0.0.1:5080", "fps=144 backend=http://127.0.0.1:5080/")]
    public void Accepts(string commandLine, string expected)
    {
        // Success and failure exclude each other: either options come back and error is null, or
        // the reverse.
        var options = DesktopOptions.Parse(Split(commandLine), out var error);

        // Passes the parser's error as the message, so a row wrongly refused says why.
        Assert.True(options is not null, error);
        Assert.Null(error);
        Assert.Equal(expected, Describe(options));
        // Paths are made absolute at once, so they keep meaning the same place.
        Assert.True(Path.IsPathRooted(options.DataDir));
        // The screenshot is optional, so null is fine, but a given path must be absolute like the
        // data folder.
        Assert.True(options.Screenshot is null || Path.IsPathRooted(options.Screenshot));
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("menu", "unknown option 'menu'")]
    [InlineData("--smoke 0", "--smoke needs a positive number of seconds")]
    [InlineData("--smoke -1", "--smoke needs a positive number of seconds")]
    [InlineData("--smoke abc", "--smoke needs a positive number of seconds")]
    [InlineData("--smoke Infinity", "--smoke needs a positive number of seconds")]
    [InlineData("--smoke NaN", "--smoke needs a positive number of seconds")]
    [InlineData("--smoke", "--smoke needs a positive number of seconds")]
    [InlineData("--screenshot a.png", "--screenshot only works with --smoke")]
    [InlineData("--smoke 1 --screenshot a.jpg", "--screenshot must name a .png file")]
    [InlineData("--smoke 1 --screenshot", "--screenshot needs a file name")]
    [InlineData("--backend ftp://x", "--backend needs an http:// or https:// address")]
    [InlineData("--backend example.com", "--backend needs an http:// or https:// address")]
    [InlineData("--backend /srv/zintero", "--backend needs an http:// or https:// address")]
    [InlineData("--max-fps -1", "--max-fps needs a whole number (0 for uncapped)")]
    [InlineData("--max-fps 1.5", "--max-fps needs a whole number (0 for uncapped)")]
    [InlineData("--data-dir --smoke 1", "--data-dir needs a folder")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--preview", "--preview needs a preview name")]
    [InlineData("--preview menu --scene OnePlayerScene", "--preview and --scene both name a start; give one")]
    [InlineData("--window", "--window needs a size like 1280x720, at least 480x270")]
    [InlineData("--window 1280", "--window needs a size like 1280x720, at least 480x270")]
    [InlineData("--window 1280x", "--window needs a size like 1280x720, at least 480x270")]
    [InlineData("--window 479x720", "--window needs a size like 1280x720, at least 480x270")]
    [InlineData("--window -1280x720", "--window needs a size like 1280x720, at least 480x270")]
    [InlineData("--window 99999x720", "--window needs a size like 1280x720, at least 480x270")]
    public void Refuses(string commandLine, string expectedError)
    {
        // Each row expects one exact message, so changing an error's wording means changing its
        // rows here.
        var options = DesktopOptions.Parse(Split(commandLine), out var error);

        Assert.Null(options);
        Assert.Equal(expectedError, error);
    }

    /// <summary>
    /// Cuts at spaces and drops empty pieces, so the empty row becomes no arguments at all. Quotes
    /// are not understood, so a row cannot hold a value with a space in it.
    /// </summary>
    private static string[] Split(string commandLine) => commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Parts come in a fixed order, not that of the command line: \"--screenshot A.PNG --smoke
    /// 0.25\" is described as \"smoke=0.25 shot=A.PNG\". A new option needs a line here, or its
    /// rows could not show it.
    /// </summary>
    private static string Describe(DesktopOptions o)
    {
        var parts = new List<string>();
        if (o.ShowHelp) parts.Add("help");
        if (o.DataDir != DesktopOptions.DefaultDataDir()) parts.Add($"data={Relative(o.DataDir)}");
        if (o.Scene != DesktopOptions.DefaultScene) parts.Add($"scene={o.Scene}");
        if (o.Preview is not null) parts.Add($"preview={o.Preview}");
        if (o.Fullscreen) parts.Add("fullscreen");
        // Width and height are compared as a pair, so a change to either one prints the whole
        // size.
        if ((o.WindowWidth, o.WindowHeight) != (DesktopHost.WindowWidth, DesktopHost.WindowHeight)) parts.Add($"window={o.WindowWidth}x{o.WindowHeight}");
        // Formatted invariantly, so 0.25 does not become \"0,25\" under a culture with a decimal
        // comma.
        if (o.SmokeSeconds is { } s) parts.Add(FormattableString.Invariant($"smoke={s}"));
        if (o.Screenshot is not null) parts.Add($"shot={Relative(o.Screenshot)}");
        // Zero is a given value and not the same as null, so \"--max-fps 0\" shows up as
        // \"fps=0\".
        if (o.MaxFps is { } fps) parts.Add($"fps={fps}");
        if (o.Backend is not null) parts.Add($"backend={o.Backend}");
        if (o.DevKeys) parts.Add("dev-keys");
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Undoes the parser's absolute paths so that rows can say \"saves\", and turns backslashes
    /// around so they also match on Windows. It holds only while the current directory stays what
    /// it was during parsing.
    /// </summary>
    private static string Relative(string path) => Path.GetRelativePath(Environment.CurrentDirectory, path).Replace('\\', '/');
}
