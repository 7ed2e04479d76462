using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Zintero.Desktop;

/// <summary>
/// A system TrueType face (regular and bold) rasterised at a few sizes, so text of any size is
/// drawn from an atlas close to it; raylib's built-in font when no face is found. Its widths are
/// the ones the engine lays text out with. The atlases are rasterised on the thread pool before
/// the window is up; each goes to the GPU when text is first drawn from it.
/// </summary>
public sealed class FontSet : IFontMetrics, IDisposable
{
    private static readonly int[] Sizes = { 18, 28, 42, 64, 96, 144 };
    // raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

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
    // Per font, its atlas until the texture is made from it.
    private readonly Raylib_cs.Image[] _regularAtlas;
    private readonly Raylib_cs.Image[] _boldAtlas;
    private byte[] _utf8 = new byte[256];

    /// <summary>True when a system face was loaded; false means raylib's own font.</summary>
    public bool IsSystemFont { get; }
    /// <summary>True when bold text has a face of its own (otherwise it is drawn twice, offset).</summary>
    public bool HasBoldFace { get; }

    private FontSet(Font[] regular, Raylib_cs.Image[] regularAtlas, Font[] bold, Raylib_cs.Image[] boldAtlas, bool system, bool boldFace)
    {
        _regular = regular;
        _regularAtlas = regularAtlas;
        _bold = bold;
        _boldAtlas = boldAtlas;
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

    /// <summary>
    /// Finds the faces and rasterises every atlas on the thread pool; needs no window. Null when
    /// no face is found.
    /// </summary>
    public static async Task<FontSet?> RasteriseAsync()
    {
        var (regular, bold) = await FindFacesAsync().ConfigureAwait(false);
        if (regular is null && bold is null) return null;
        var codepoints = Codepoints();
        var reg = RasteriseSizes(regular ?? bold!, codepoints);
        var bld = bold is null ? reg : RasteriseSizes(bold, codepoints);
        var regularAtlases = await Task.WhenAll(reg).ConfigureAwait(false);
        var boldAtlases = bold is null ? regularAtlases : await Task.WhenAll(bld).ConfigureAwait(false);
        var regularFonts = regularAtlases.Select(a => a.font).ToArray();
        var boldFonts = bold is null ? regularFonts : boldAtlases.Select(a => a.font).ToArray();
        var regularImages = regularAtlases.Select(a => a.atlas).ToArray();
        var boldImages = bold is null ? regularImages : boldAtlases.Select(a => a.atlas).ToArray();
        return new FontSet(regularFonts, regularImages, boldFonts, boldImages, true, bold is not null);
    }

    /// <summary>Looks the faces up and loads them; needs an open window.</summary>
    public static FontSet Load(ILogSink log) => Load(log, RasteriseAsync());

    /// <summary>The set <see cref="RasteriseAsync"/> made, or raylib's font without one; needs an open window.</summary>
    public static FontSet Load(ILogSink log, Task<FontSet?> rasterised)
    {
        try
        {
            if (rasterised.GetAwaiter().GetResult() is { } fonts)
            {
                fonts.StandIn(Raylib.GetFontDefault().Texture);
                return fonts;
            }
            log.Info("No TrueType font found; using the built-in font");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Error($"The font could not be loaded; using the built-in font: {e.Message}");
        }
        var d = Raylib.GetFontDefault();
        return new FontSet(new[] { d }, new Raylib_cs.Image[1], new[] { d }, new Raylib_cs.Image[1], false, false);
    }

    // raylib measures nothing with a font that has no texture: until its own is made, each
    // font carries the built-in one's.
    private void StandIn(Texture2D texture)
    {
        for (int i = 0; i < _regular.Length; i++) _regular[i].Texture = texture;
        for (int i = 0; i < _bold.Length; i++) _bold[i].Texture = texture;
    }

    /// <summary>The atlas to draw text of this pixel size from, its texture made on first use; needs the window.</summary>
    public unsafe Font Pick(float pixelSize, bool bold)
    {
        var (set, atlases) = bold ? (_bold, _boldAtlas) : (_regular, _regularAtlas);
        int i = Index(set, pixelSize);
        if (atlases[i].Data != null)
        {
            set[i].Texture = Raylib.LoadTextureFromImage(atlases[i]);
            Raylib.SetTextureFilter(set[i].Texture, TextureFilter.Bilinear);
            Raylib.UnloadImage(atlases[i]);
            atlases[i] = default;
        }
        return set[i];
    }

    // The smallest atlas at least as big, else the biggest.
    private static int Index(Font[] set, float pixelSize)
    {
        if (set.Length == 1) return 0;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.95f) return i;
        return set.Length - 1;
    }

    /// <summary>Space between characters: the built-in font's glyphs need it, a system face has its own.</summary>
    public float Spacing(float pixelSize) => IsSystemFont ? 0 : pixelSize / 10f;

    public unsafe float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty) return 0;
        int n = Encoding.UTF8.GetByteCount(text);
        if (n + 1 > _utf8.Length) _utf8 = new byte[Math.Max(n + 1, _utf8.Length * 2)];
        Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        var set = bold ? _bold : _regular;
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(set[Index(set, size)], (sbyte*)p, size, Spacing(size)).X;
    }

    private static Task<(Font font, Raylib_cs.Image atlas)>[] RasteriseSizes(string path, int[] codepoints)
    {
        var data = Task.Run(() => File.ReadAllBytes(path));
        return Sizes.Select(size => data.ContinueWith(d => Rasterise(d.Result, size, codepoints), TaskScheduler.Default)).ToArray();
    }

    /// <summary>What raylib's LoadFontEx does short of the texture: the glyphs and their packed atlas.</summary>
    private static unsafe (Font font, Raylib_cs.Image atlas) Rasterise(byte[] file, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        Rectangle* recs = null;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) throw new InvalidDataException($"The font could not be read at {size} px");
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        return (font, atlas);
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
        Unload(_regular, _regularAtlas);
        if (HasBoldFace) Unload(_bold, _boldAtlas);
    }

    private static unsafe void Unload(Font[] fonts, Raylib_cs.Image[] atlases)
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (atlases[i].Data == null)
            {
                Raylib.UnloadFont(fonts[i]);
                continue;
            }
            // Never drawn: its texture is the built-in font's, which is not ours to unload.
            Raylib.UnloadImage(atlases[i]);
            Raylib.UnloadFontData(fonts[i].Glyphs, fonts[i].GlyphCount);
            Raylib.MemFree(fonts[i].Recs);
        }
    }
}
