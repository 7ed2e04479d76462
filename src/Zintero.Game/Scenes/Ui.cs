
namespace Zintero.Game.Scenes;

/// <summary>
/// Small builders for scene layouts. Positions are local to the parent's origin, in reference
/// canvas units (a canvas's origin is its bottom-left corner, y up).
/// </summary>
public static class Ui
{
    public static GameObject Canvas(Engine engine, string name, int sortingOrder = 0)
    {
        var go = new GameObject(engine, name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    public static GameObject Node(Transform? parent, string name, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.sizeDelta = size;
        go.transform.pivot = pivot ?? Vector2.half;
        return go;
    }

    public static Image Panel(Transform? parent, string name, Vector2 position, Vector2 size, Color color,
        float cornerRadius = 0, Sprite? sprite = null, bool blocksClicks = false)
    {
        var img = Node(parent, name, position, size).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        img.sprite = sprite;
        img.raycastTarget = blocksClicks;
        return img;
    }

    public static Text Label(Transform? parent, string name, string text, Vector2 position, Vector2 size,
        int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = Node(parent, name, position, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        t.shadowColor = new Color(0, 0, 0, 0.35f);
        return t;
    }

    /// <summary>A rounded button with a centred caption child named "Text".</summary>
    public static Button Button(Transform? parent, string name, string caption, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, int fontSize = 44)
    {
        var node = Node(parent, name, position, size);
        var img = node.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = MathF.Min(size.y * 0.35f, 36f);
        img.outlineColor = new Color(1, 1, 1, 0.35f);
        img.outlineWidth = 3;
        var button = node.AddComponent<Button>();
        if (onClick is not null) button.onClick.AddListener(onClick);
        Label(node.transform, "Text", caption, Vector2.zero, size, fontSize, Color.white, bold: true);
        return button;
    }
}
