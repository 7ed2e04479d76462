/*
 * Turns the argument list into one settings object that DesktopHost reads for the rest of the run.
 * Parse starts from an object holding the defaults, walks the arguments once from left to right
 * and overwrites a property for each option, then checks the combinations that only make sense
 * once the whole list is read. The first bad argument ends the walk with null and a message, so a
 * caller gets either a complete object or an error. Names of scenes and previews are only checked
 * for being non-blank here; DesktopHost looks them up later, when the engine can list them.
 */
using System.Globalization;

namespace Zintero.Desktop;

/// <summary>The program's command line, parsed and checked before a window opens.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// DesktopHost.Run compares Scene with this: a start here paints the menu's pictures first and
    /// skips the scene check made before the window opens. HelpText spells the name out and has to
    /// change with it.
    /// </summary>
    public const string DefaultScene = "MainMenuScene";

    public string DataDir { get; private set; } = DefaultDataDir();
    public string Scene { get; private set; } = DefaultScene;
    /// <summary>A screen preview to open in place of a scene; null for none.</summary>
    public string? Preview { get; private set; }
    /// <summary>
    /// False does not force a window, because DesktopHost.Run also goes full screen when the saved
    /// window settings ask for it.
    /// </summary>
    public bool Fullscreen { get; private set; }
    /// <summary>The window's size when it opens; the layout follows any shape.</summary>
    public int WindowWidth { get; private set; } = DesktopHost.WindowWidth;
    public int WindowHeight { get; private set; } = DesktopHost.WindowHeight;
    /// <summary>--window was given; otherwise the window opens at the size the last run left.</summary>
    public bool WindowSizeGiven { get; private set; }
    /// <summary>Seconds of play before a smoke run saves its screenshot and exits; null for a normal run.</summary>
    public double? SmokeSeconds { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>Overrides the game's frame-rate cap; 0 runs uncapped.</summary>
    public int? MaxFps { get; private set; }
    /// <summary>Address of the game backend; null starts one inside the program.</summary>
    public Uri? Backend { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Turns on the keys for trying things out (extra pairs, spawn point, kill, grid dump, effects).</summary>
    public bool DevKeys { get; private set; }

    /// <summary>
    /// DoNotVerify returns the path even when the system folder does not exist yet. Without it the
    /// result would be empty and the data would land in a relative "Zintero" folder.
    /// DesktopHost.Run creates the directory.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Zintero");

    /// <summary>
    /// The sizes and the default scene are typed in by hand here, so they must be kept in step with
    /// the constants in DesktopHost and DefaultScene.
    /// </summary>
    public const string HelpText = """
        Usage: Zintero.Desktop [options]

        Options:
          --data-dir DIR          where saved data lives (default: the user's data folder, Zintero)
          --scene NAME            start in this scene (default: MainMenuScene)
          --preview NAME          open a screen preview instead (e.g. "pause"; saved data is
                                  left alone); an unknown name lists them
          --fullscreen            start full screen (F11 toggles while playing)
          --window WIDTHxHEIGHT   open the window at this size (default: 1280x720; at least 480x270)
          --smoke SECONDS         play for this long, then exit 0 (with --screenshot: save the window first)
          --screenshot FILE.png   with --smoke: where to save the PNG of the window
          --max-fps N             frame-rate cap, overriding the game's; 0 runs uncapped
          --backend URL           address of the game backend (http or https; default: one
                                  started inside the game, its data in the data folder)
          --dev-keys              turn on the development keys (Return releases a pair, arrows
                                  move the spawn point, K kills the board, Space prints the grid,
                                  V plays the garbage effect, F fires a swap, A/S turn)
          -h, --help              show this help and exit
        """;

    /// <summary>Parses the arguments; on a bad one, returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                // Taking a value moves the loop's own index, so the value is not read again as an
                // option. Only a leading "--" marks the next argument as an option: "--smoke -5"
                // takes "-5" and fails the range check, while "--scene --fullscreen" finds no
                // value.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Matching is exact and case-sensitive, with the value as a separate argument, so
            // "--smoke=5" is unknown. When an option is repeated, the last one wins.
            switch (a)
            {
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                case "--dev-keys":
                    o.DevKeys = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--window":
                    {
                        var v = Value();
                        if (!TryParseSize(v, out int w, out int h)) { error = "--window needs a size like 1280x720, at least 480x270"; return null; }
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        // Needed because a given 1280x720 looks the same as the default; the flag
                        // makes it win over the saved size.
                        o.WindowSizeGiven = true;
                        break;
                    }
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                        o.DataDir = Path.GetFullPath(v);
                        break;
                    }
                case "--scene":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return null; }
                        o.Scene = v;
                        break;
                    }
                case "--preview":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--preview needs a preview name"; return null; }
                        o.Preview = v;
                        break;
                    }
                case "--smoke":
                    {
                        var v = Value();
                        // The finite check is not covered by the range check: "NaN" parses and is
                        // not <= 0, and "Infinity" would never be reached by the clock.
                        if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0)
                        { error = "--smoke needs a positive number of seconds"; return null; }
                        o.SmokeSeconds = s;
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                        if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "--screenshot must name a .png file"; return null; }
                        o.Screenshot = Path.GetFullPath(v);
                        break;
                    }
                case "--max-fps":
                    {
                        var v = Value();
                        // NumberStyles.None accepts digits only, so "-1" and "+60" fail, as does a
                        // number too large for an int.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                        { error = "--max-fps needs a whole number (0 for uncapped)"; return null; }
                        o.MaxFps = n;
                        break;
                    }
                case "--backend":
                    {
                        var v = Value();
                        // The scheme is checked as well because other absolute addresses, such as
                        // file: ones, also parse.
                        if (v is null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        { error = "--backend needs an http:// or https:// address"; return null; }
                        o.Backend = uri;
                        break;
                    }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Checked after the loop so the two options can come in either order. The capture is only
        // requested once the smoke time is up, so without --smoke no picture would be written.
        if (o.Screenshot is not null && o.SmokeSeconds is null) { error = "--screenshot only works with --smoke"; return null; }
        // Scene is never null, so the arguments themselves are searched. Value refuses anything
        // starting with "--", so a match here is the option and not another option's value.
        if (o.Preview is not null && args.Contains("--scene")) { error = "--preview and --scene both name a start; give one"; return null; }
        return o;
    }

    private static bool TryParseSize(string? v, out int width, out int height)
    {
        width = height = 0;
        // A missing value becomes an empty array and fails the length check, as does "1280x720x2"
        // with its three parts. The separator is a lower-case x.
        var parts = v?.Split('x') ?? [];
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= DesktopHost.MinWindowWidth && height >= DesktopHost.MinWindowHeight
            && width <= 16384 && height <= 16384;
    }
}
