namespace Zintero.Platform.UI;

/// <summary>
/// A vertical list clipped to its rectangle: the active children are rows of equal height stacked
/// from the top, moved up by the scroll position. Rows outside the rectangle are neither drawn nor
/// clicked.
/// </summary>
public sealed class RowList : Component
{
    public float rowHeight = 80f;
    public float spacing;

    public RowList() { hitRole = HitRole.List; }
    private float _scroll;

    /// <summary>How far the rows are moved up, in local units: 0 shows the first row at the top.</summary>
    public float scrollPosition
    {
        get => _scroll;
        set => _scroll = Mathf.Clamp(value, 0, maxScroll);
    }

    public float maxScroll => MathF.Max(0, ActiveRows() * (rowHeight + spacing) - spacing - transform.sizeDelta.y);

    /// <summary>Rows wholly inside the rectangle at once.</summary>
    public int visibleRows => rowHeight + spacing <= 0 ? 0 : (int)((transform.sizeDelta.y + spacing + 0.01f) / (rowHeight + spacing));

    /// <summary>Scrolls so that row <paramref name="index"/> (of the active rows) is the top one.</summary>
    public void ScrollTo(int index) => scrollPosition = index * (rowHeight + spacing);

    protected internal override void LateUpdate() => Layout();

    /// <summary>Places the rows now (it is also done after every frame's updates).</summary>
    public void Layout()
    {
        _scroll = Mathf.Clamp(_scroll, 0, maxScroll);
        var r = transform.rect;
        float y = r.yMax + _scroll - rowHeight / 2;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var row = children[i];
            if (row.gameObject.destroyed || !row.gameObject.activeSelf) continue;
            row.pivot = Vector2.half;
            row.sizeDelta = new Vector2(r.width, rowHeight);
            row.localPosition = new Vector3(r.center.x, y, row.localPosition.z);
            y -= rowHeight + spacing;
        }
    }

    private int ActiveRows()
    {
        int n = 0;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].gameObject.destroyed && children[i].gameObject.activeSelf) n++;
        return n;
    }
}
