using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Zintero.Desktop;

/// <summary>
/// A system TrueType face (regular and bold) rasterised at a few sizes, so text of any size is
/// drawn from an atlas close to it; raylib's built-in font when no face is found. Its widths are
/// the ones the engine lays text out with.
/// </summary>
public sealed unsafe class FontSet : IFontMetrics, IDisposable
{
    private static readonly int[] Sizes = { 18, 28, 42, 64, 96, 144 };

    private static readonly string[] KnownRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    private static readonly string[] KnownBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private byte[] _utf8 = new byte[256];

    /// <summary>True when a system face was loaded; false means raylib's own font.</summary>
    public bool IsSystemFont { get; }
    /// <summary>True when bold text has a face of its own (otherwise it is drawn twice, offset).</summary>
    public bool HasBoldFace { get; }

    private FontSet(Font[] regular, Font[] bold, bool system, bool boldFace)
    {
        _regular = regular;
        _bold = bold;
        IsSystemFont = system;
        HasBoldFace = boldFace;
    }

    /// <summary>
    /// Looks the faces up (two fontconfig queries, side by side); needs no window, so a program
    /// starts it before its window opens.
    /// </summary>
    public static Task<(string? regular, string? bold)> FindFacesAsync()
    {
        var regular = Task.Run(() => FindFace("sans-serif", KnownRegular));
        var bold = Task.Run(() => FindFace("sans-serif:bold", KnownBold));
        return Task.WhenAll(regular, bold).ContinueWith(_ => (regular.Result, bold.Result), TaskScheduler.Default);
    }

    /// <summary>Loads the faces; needs an open window.</summary>
    public static FontSet Load(ILogSink log) => Load(log, FindFacesAsync().GetAwaiter().GetResult());

    /// <summary>Loads faces found by <see cref="FindFacesAsync"/>; needs an open window.</summary>
    public static FontSet Load(ILogSink log, (string? regular, string? bold) faces)
    {
        var (regular, bold) = faces;
        if (regular is null && bold is null)
        {
            log.Info("No TrueType font found; using the built-in font");
            var d = Raylib.GetFontDefault();
            return new FontSet(new[] { d }, new[] { d }, false, false);
        }
        var codepoints = Codepoints();
        var reg = LoadSizes(regular ?? bold!, codepoints);
        var bld = bold is null ? reg : LoadSizes(bold, codepoints);
        return new FontSet(reg, bld, true, bold is not null);
    }

    /// <summary>The atlas to draw text of this pixel size from: the smallest at least as big, else the biggest.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (set.Length == 1) return set[0];
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.95f) return set[i];
        return set[^1];
    }

    /// <summary>Space between characters: the built-in font's glyphs need it, a system face has its own.</summary>
    public float Spacing(float pixelSize) => IsSystemFont ? 0 : pixelSize / 10f;

    public float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty) return 0;
        int n = Encoding.UTF8.GetByteCount(text);
        if (n + 1 > _utf8.Length) _utf8 = new byte[Math.Max(n + 1, _utf8.Length * 2)];
        Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(Pick(size, bold), (sbyte*)p, size, Spacing(size)).X;
    }

    private static Font[] LoadSizes(string path, int[] codepoints)
    {
        var fonts = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return fonts;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2605, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    private static string? FindFace(string pattern, string[] known)
    {
        var matched = FontConfigMatch(pattern);
        if (matched is not null) return matched;
        foreach (var p in known)
            if (File.Exists(p)) return p;
        return null;
    }

    private static string? FontConfigMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            // stb_truetype reads TrueType outlines; CFF-flavoured .otf faces are left out.
            return p.ExitCode == 0 && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!IsSystemFont) return;
        foreach (var f in _regular) Raylib.UnloadFont(f);
        if (HasBoldFace) foreach (var f in _bold) Raylib.UnloadFont(f);
    }
}
