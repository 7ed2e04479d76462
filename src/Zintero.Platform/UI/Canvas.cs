namespace Zintero.Platform.UI;

/// <summary>
/// Root of a screen layout. It scales uniformly so that the 1920×1080 reference area fits the
/// window and sits centred in it; its local origin is that area's lower-left corner, so children
/// placed from the origin keep their place in every window shape. Its rectangle is the whole
/// window in reference units, so children anchored to its edges follow the window's edges.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>The reference area every scene is laid out on.</summary>
    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    /// <summary>The middle of the reference area, in the canvas' frame.</summary>
    public static Vector2 ReferenceCentre => new(ReferenceWidth / 2, ReferenceHeight / 2);

    public int sortingOrder;

    /// <summary>The window's pixel rectangle.</summary>
    public Rect pixelRect => new(0, 0, engine.screenWidth, engine.screenHeight);

    /// <summary>Window pixels per reference unit, the same across and down.</summary>
    public float scaleFactor => ScaleFor(engine.screenWidth, engine.screenHeight);

    /// <summary>The uniform scale at which the reference area fits a window of this size.</summary>
    public static float ScaleFor(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    protected override void Awake() => Fit();

    protected internal override void Update() => Fit();

    // The window size and own placement changes the last fit left; the same again needs no fit.
    private int _fitWidth = -1, _fitHeight = -1, _fitChanges = -1;

    internal void Fit()
    {
        var t = transform;
        if (t.parent is not null) return;
        if (engine.screenWidth == _fitWidth && engine.screenHeight == _fitHeight && t.OwnChanges == _fitChanges) return;
        FitNow();
        (_fitWidth, _fitHeight, _fitChanges) = (engine.screenWidth, engine.screenHeight, t.OwnChanges);
    }

    private void FitNow()
    {
        float w = Math.Max(1, engine.screenWidth), h = Math.Max(1, engine.screenHeight);
        float s = scaleFactor;
        if (s <= 0) return;
        float left = (w - ReferenceWidth * s) / 2, bottom = (h - ReferenceHeight * s) / 2;
        transform.localScale = new Vector3(s, s, 1);
        transform.localPosition = new Vector3(left, bottom, 0);
        transform.sizeDelta = new Vector2(w / s, h / s);
        transform.pivot = new Vector2(left / w, bottom / h);
    }
}
