namespace Zintero.Platform.Rendering;

/// <summary>
/// Text broken into lines that fit a width: at line breaks, then between words. A word longer
/// than the width keeps a line to itself. Kept by its text component and rebuilt only when the
/// string, size, width, weight or metrics change.
/// </summary>
public sealed class TextLayout
{
    // Most texts are one line: room for it from the start.
    private readonly List<string> _lines = new(1);
    private readonly List<float> _widths = new(1);
    private string _source = "";
    private float _size = -1, _width = -1;
    private bool _bold;
    private IFontMetrics? _metrics;

    public int LineCount => _lines.Count;
    public string Line(int i) => _lines[i];
    public float LineWidth(int i) => _widths[i];

    /// <summary>Lays the text out unless this same layout is already held.</summary>
    public void Update(string text, float size, float width, bool bold, IFontMetrics metrics)
    {
        if (size == _size && width == _width && bold == _bold && ReferenceEquals(metrics, _metrics)
            && string.Equals(text, _source, StringComparison.Ordinal))
            return;
        _source = text;
        _size = size;
        _width = width;
        _bold = bold;
        _metrics = metrics;
        _lines.Clear();
        _widths.Clear();

        var rest = text.AsSpan();
        while (true)
        {
            int br = rest.IndexOf('\n');
            var paragraph = br < 0 ? rest : rest[..br];
            Wrap(paragraph);
            if (br < 0) break;
            rest = rest[(br + 1)..];
        }
    }

    private void Wrap(ReadOnlySpan<char> paragraph)
    {
        // Grow the line word by word; when the next word would overflow, the line so far is done.
        int start = 0, end = -1;
        int i = 0;
        while (true)
        {
            int space = paragraph[i..].IndexOf(' ');
            int wordEnd = space < 0 ? paragraph.Length : i + space;
            if (end >= start && _metrics!.Measure(paragraph[start..wordEnd], _size, _bold) > _width + 0.5f)
            {
                Add(paragraph[start..end]);
                start = i;
            }
            end = wordEnd;
            if (space < 0) break;
            i = wordEnd + 1;
        }
        Add(paragraph[start..]);
    }

    private void Add(ReadOnlySpan<char> line)
    {
        // A text of one line is its own line: labels that change in play (score, clock) copy nothing.
        _lines.Add(line.Length == _source.Length ? _source : line.ToString());
        _widths.Add(line.Length == 0 ? 0 : _metrics!.Measure(line, _size, _bold));
    }
}
