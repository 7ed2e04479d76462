namespace Zintero.Platform.UI;

/// <summary>A sprite (or a flat, optionally rounded, rectangle when there is none) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SpriteChanged?.Invoke();
        }
    }

    /// <summary>Called after the sprite becomes another, so a watcher need not look every frame.</summary>
    public Action? SpriteChanged { get; set; }
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0..1 share of the image shown when <see cref="type"/> is Filled.</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Corner radius in local units for a sprite-less rectangle.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
}
