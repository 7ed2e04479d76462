namespace Zintero.Game.Presentation;

/// <summary>Shows a stand-in while its label has nothing to say (a name not known yet), so a plate never reads empty.</summary>
public sealed class LabelFallback : Component
{
    public Text? label;
    public string fallback = "";

    protected override void LateUpdate()
    {
        if (label != null && label.text.Length == 0) label.text = fallback;
    }
}
