namespace Zintero.Platform.UI;

/// <summary>
/// Root of a screen layout on the 1920×1080 reference canvas. Each frame it scales uniformly to
/// fit the window and centres itself, so its children are laid out in reference units.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public int sortingOrder;

    /// <summary>The window's pixel rectangle.</summary>
    public Rect pixelRect => new(0, 0, engine.screenWidth, engine.screenHeight);

    public float scaleFactor => MathF.Min(engine.screenWidth / ReferenceWidth, engine.screenHeight / ReferenceHeight);

    protected override void Awake()
    {
        transform.sizeDelta = new Vector2(ReferenceWidth, ReferenceHeight);
        transform.pivot = Vector2.zero;
        Fit();
    }

    protected internal override void Update() => Fit();

    internal void Fit()
    {
        if (transform.parent is not null) return;
        float s = scaleFactor;
        transform.localScale = new Vector3(s, s, 1);
        transform.localPosition = new Vector3((engine.screenWidth - ReferenceWidth * s) / 2, (engine.screenHeight - ReferenceHeight * s) / 2, 0);
    }
}
