using Zintero.Game.Content;

namespace Zintero.Game.Presentation;

/// <summary>
/// Keeps an image that shows a marble (a board marble, a ghost, a preview) in the style the
/// colour-blind setting asks for, whoever set its picture: checked after the frame's updates, so
/// a change shows in the same frame, and only when the picture or the setting has changed.
/// </summary>
public sealed class MarbleLook : Component
{
    public Image? image;
    private Sprite? _seen;
    private bool _seenSymbols;

    protected override void LateUpdate() => Restyle();

    private void Restyle()
    {
        if (image == null) return;
        bool symbols = ColourBlindMode.On;
        var sprite = image.sprite;
        if (ReferenceEquals(sprite, _seen) && symbols == _seenSymbols) return;
        _seen = MarbleSprites.Styled(sprite, symbols);
        _seenSymbols = symbols;
        if (!ReferenceEquals(_seen, sprite)) image.sprite = _seen;
    }

    /// <summary>Adds the look to the image's own object.</summary>
    public static Image Follow(Image image)
    {
        image.gameObject.AddComponent<MarbleLook>().image = image;
        return image;
    }
}
