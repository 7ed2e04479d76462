using System.Globalization;
using System.Text;

namespace Zintero.Platform.Rendering;

/// <summary>
/// A frame's drawing as a flat list of commands, in the order they are drawn. Its storage is kept
/// from frame to frame, so a steady frame allocates nothing.
/// </summary>
public sealed class DisplayList
{
    private DrawCommand[] _commands = new DrawCommand[256];

    public int Count { get; private set; }
    /// <summary>The window's size in pixels.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    public ref readonly DrawCommand this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref _commands[i];
        }
    }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    private int _lastCount;

    /// <summary>Starts a new frame's list; commands are overwritten as they are added.</summary>
    public void Clear() => Count = 0;

    /// <summary>Ends the frame's list: slots the last frame used beyond it let go of their sprites, strings and objects.</summary>
    public void Seal()
    {
        if (_lastCount > Count) Array.Clear(_commands, Count, _lastCount - Count);
        _lastCount = Count;
    }

    /// <summary>A new command of this kind at the end, to be filled in.</summary>
    public ref DrawCommand Add(DrawKind kind, GameObject? owner)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        c = default;
        c.Kind = kind;
        c.Owner = owner;
        return ref c;
    }

    /// <summary>
    /// One line per command, numbers to a tenth of a pixel: the stable text the previews'
    /// golden files hold.
    /// </summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"window {Width}x{Height}\n");
        int depth = 0;
        foreach (ref readonly var c in Commands)
        {
            if (c.Kind == DrawKind.ClipPop) depth--;
            sb.Append(' ', depth * 2);
            Describe(sb, c);
            sb.Append('\n');
            if (c.Kind == DrawKind.ClipPush) depth++;
        }
        return sb.ToString();
    }

    private static void Describe(StringBuilder sb, in DrawCommand c)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(c.Kind switch
        {
            DrawKind.Rect => "rect",
            DrawKind.Outline => "outline",
            DrawKind.Sprite => "sprite",
            DrawKind.RadialFill => "radial",
            DrawKind.Text => "text",
            DrawKind.Particle => "particle",
            DrawKind.ClipPush => "clip",
            _ => "end clip",
        });
        if (c.Kind == DrawKind.ClipPop) return;
        if (c.Owner is not null) sb.Append(' ').Append(c.Owner.name);
        sb.Append(inv, $" {N(c.Rect.x)},{N(c.Rect.y)} {N(c.Rect.width)}x{N(c.Rect.height)}");
        if (c.Kind == DrawKind.ClipPush) return;
        sb.Append(' ').Append(Hex(c.Color));
        switch (c.Kind)
        {
            case DrawKind.Rect when c.Radius > 0:
                sb.Append(inv, $" r{N(c.Radius)}");
                break;
            case DrawKind.Outline:
                sb.Append(inv, $" r{N(c.Radius)} w{N(c.Thickness)}");
                break;
            case DrawKind.Sprite:
                sb.Append(' ').Append(c.Sprite?.name).Append(inv, $" from {N(c.Source.x)},{N(c.Source.y)} {N(c.Source.width)}x{N(c.Source.height)}");
                if (c.Rotation != 0) sb.Append(inv, $" turned {N(c.Rotation)}");
                break;
            case DrawKind.RadialFill:
                sb.Append(' ').Append(c.Sprite?.name ?? "flat").Append(inv, $" {N(c.Fill * 100)}%");
                break;
            case DrawKind.Text:
                sb.Append(inv, $" {N(c.Size)}px{(c.Bold ? " bold" : "")} \"{c.Text}\"");
                break;
        }
    }

    private static string N(float v)
    {
        float r = MathF.Round(v * 10) / 10;
        return (r == 0 ? 0 : r).ToString("0.#", CultureInfo.InvariantCulture);
    }

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{ToByte(c.r):x2}{ToByte(c.g):x2}{ToByte(c.b):x2}{ToByte(c.a):x2}");

    /// <summary>A colour channel as the byte a renderer draws it with.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
