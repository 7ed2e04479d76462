namespace Zintero.Platform.UI;

/// <summary>
/// Keeps its object's rectangle on the window's safe area (clear of notches and rounded corners),
/// whatever its parent. Banners, edge pop-downs and docked controls go under it.
/// </summary>
public sealed class SafeArea : Component
{
    protected override void Awake() => Fit();

    protected internal override void Update() => Fit();

    // What the last fit read and left: the same safe area, parent and own placement need no fit.
    private Rect _fitArea;
    private Transform? _fitParent;
    private int _fitParentRefreshes = -1, _fitChanges = -1;

    internal void Fit()
    {
        var parent = transform.parent;
        if (parent is null) return;
        var area = engine.safeArea;
        if (ReferenceEquals(parent, _fitParent) && Same(area, _fitArea) && parent.Refreshes == _fitParentRefreshes && transform.OwnChanges == _fitChanges)
            return;
        FitNow(parent, area);
        (_fitArea, _fitParent, _fitParentRefreshes, _fitChanges) = (area, parent, parent.Refreshes, transform.OwnChanges);
    }

    private static bool Same(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    private void FitNow(Transform parent, Rect area)
    {
        // The safe area's corners as fractions of the parent's rectangle.
        var r = parent.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var min = parent.InverseTransformPoint(new Vector3(area.xMin, area.yMin));
        var max = parent.InverseTransformPoint(new Vector3(area.xMax, area.yMax));
        transform.SetAnchors(
            new Vector2((min.x - r.x) / r.width, (min.y - r.y) / r.height),
            new Vector2((max.x - r.x) / r.width, (max.y - r.y) / r.height));
        transform.sizeDelta = Vector2.zero;
        transform.anchoredPosition = Vector2.zero;
    }
}
