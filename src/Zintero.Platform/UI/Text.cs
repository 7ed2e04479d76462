namespace Zintero.Platform.UI;

public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>A darker copy drawn under the text, offset down-right, for legibility over busy art.</summary>
    public Color shadowColor = Color.clear;
    /// <summary>The last layout drawn, kept so an unchanged text is not laid out again.</summary>
    internal TextLayout? layout;
}
