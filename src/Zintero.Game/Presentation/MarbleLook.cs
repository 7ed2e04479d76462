using Zintero.Game.Content;
using Zintero.Game.Match;

namespace Zintero.Game.Presentation;

/// <summary>
/// Keeps an image that shows a marble (a board marble, a ghost, a preview) in the style the
/// colour-blind setting asks for, whoever set its picture: checked after the frame's updates, so
/// a change shows in the same frame. It works only after the picture, the marble's state or the
/// store has changed: the picture and the marble ask for its step when they change, so an
/// unchanged look costs nothing a frame.
/// A board marble's picture is also hidden while its pair waits at the spawn point: the next-pair
/// preview shows that pair, and the spawn cells are left to the pair in play.
/// </summary>
[LateUpdateOnRequest]
public sealed class MarbleLook : Component
{
    private Image? _image;
    private Tile? _tile;
    private readonly Action _changed;
    private Sprite? _seen;
    private bool _seenSymbols;
    // The setting as last read, and the store's change count then: it is read again only after a change.
    private KeyValueStore? _store;
    private long _storeChanges;
    private bool _symbols;

    public MarbleLook() { _changed = Changed; }

    public Image? image
    {
        get => _image;
        set
        {
            if (_image is not null && ReferenceEquals(_image.SpriteChanged, _changed)) _image.SpriteChanged = null;
            _image = value;
            if (value is not null) value.SpriteChanged = _changed;
            Changed();
        }
    }

    /// <summary>The marble the picture belongs to; none for a ghost or a preview.</summary>
    public Tile? tile
    {
        get => _tile;
        set
        {
            if (_tile is not null && ReferenceEquals(_tile.look, this)) _tile.look = null;
            _tile = value;
            if (value is not null) value.look = this;
            Changed();
        }
    }

    internal void Changed() => RequestLateUpdate();

    protected override void LateUpdate()
    {
        if (image == null) return;
        if (tile != null) image.enabled = !IsWaiting(tile);
        bool symbols = SymbolsOn();
        var sprite = image.sprite;
        if (ReferenceEquals(sprite, _seen) && symbols == _seenSymbols) return;
        _seen = MarbleSprites.Styled(sprite, symbols);
        _seenSymbols = symbols;
        if (!ReferenceEquals(_seen, sprite)) image.sprite = _seen;
    }

    private bool SymbolsOn()
    {
        var store = engine.Store;
        if (!ReferenceEquals(store, _store) || store.Changes != _storeChanges)
        {
            _store = store;
            _storeChanges = store.Changes;
            _symbols = ColourBlindMode.In(store);
        }
        return _symbols;
    }

    protected override void OnReuse()
    {
        _seen = null;
        _seenSymbols = false;
        _store = null;
    }

    /// <summary>Made and given its colour, not yet released: neither falling nor at rest, nor on its way out.</summary>
    public static bool IsWaiting(Tile tile) =>
        tile is { falling: false, landed: false, bouncing: false, killing: false, destroying: false };

    /// <summary>Adds the look to the image's own object.</summary>
    public static Image Follow(Image image, Tile? tile = null)
    {
        var look = image.gameObject.AddComponent<MarbleLook>();
        look.image = image;
        look.tile = tile;
        return image;
    }
}
