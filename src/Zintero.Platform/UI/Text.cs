namespace Zintero.Platform.UI;

public sealed class Text : Graphic
{
    private string _text = "";
    private int _number;
    private bool _numberPending;

    public string text
    {
        get
        {
            if (_numberPending)
            {
                _text = _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _numberPending = false;
            }
            return _text;
        }
        set
        {
            _text = value;
            _numberPending = false;
        }
    }

    /// <summary>
    /// Shows a whole number. Its string is made when the text is first read (drawn, or asked for),
    /// so a counter that changes while nothing draws makes no strings.
    /// </summary>
    public void SetNumber(int value)
    {
        _number = value;
        _numberPending = true;
    }

    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>A darker copy drawn under the text, offset down-right, for legibility over busy art.</summary>
    public Color shadowColor = Color.clear;
    /// <summary>
    /// The last layout drawn, kept so an unchanged text is not laid out again; made with the text,
    /// so a label first shown in play (an effect) makes nothing to draw.
    /// </summary>
    internal readonly TextLayout layout = new();
}
