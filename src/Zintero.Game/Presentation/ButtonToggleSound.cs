
namespace Zintero.Game.Presentation;

/// <summary>One of a pair of alternating buttons, such as sound on and sound off.</summary>
public sealed class ButtonToggleSound : Component
{
    public Button? alternateButton;
    public bool setActiveOnStart = true;

    protected override void Start()
    {
        var own = GetComponent<Button>();
        if (own != null) own.interactable = setActiveOnStart;
    }

    public void SwitchToAlternateButton()
    {
        if (alternateButton != null) alternateButton.interactable = true;
        var own = GetComponent<Button>();
        if (own != null) own.interactable = false;
    }
}
