using Zintero.Game.Content;

namespace Zintero.Game.Scenes;

/// <summary>
/// Small builders for scene layouts. Positions are local to the parent's origin, in reference
/// canvas units (a canvas's origin is the reference area's bottom-left corner, y up), unless a
/// helper ties the object to its parent's edges.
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

    /// <summary>A node over its parent's whole rectangle (a canvas: the whole window).</summary>
    public static GameObject Cover(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.transform.Stretch();
        return go;
    }

    /// <summary>A picture or shade over its parent's whole rectangle.</summary>
    public static Image Backdrop(Transform parent, string name, Color color, Sprite? sprite = null, bool blocksClicks = false)
    {
        var img = Panel(parent, name, Vector2.zero, Vector2.zero, color, sprite: sprite, blocksClicks: blocksClicks);
        img.transform.Stretch();
        return img;
    }

    /// <summary>A node kept on the window's safe area, for controls docked to its edges.</summary>
    public static Transform SafeArea(Transform canvas)
    {
        var go = new GameObject("SafeArea", canvas);
        go.AddComponent<SafeArea>();
        return go.transform;
    }

    /// <summary>
    /// Ties an object to a point of its parent's rectangle (0..1 each way): its position becomes an
    /// offset from that point, so it keeps its distance from the parent's edges.
    /// </summary>
    public static T Dock<T>(T item, Vector2 anchor, Vector2 offset) where T : Component
    {
        item.transform.SetAnchors(anchor, anchor);
        item.transform.anchoredPosition = offset;
        return item;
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

    /// <summary>A pop-up's frame: the panel colour nearly opaque, round corners, a 4-pixel outline.</summary>
    public static Image DialogFrame(Transform parent, string name, Vector2 size, Color outline)
    {
        var frame = Panel(parent, name, Vector2.zero, size, Palette.Panel with { a = 0.97f }, cornerRadius: 44);
        frame.outlineColor = outline;
        frame.outlineWidth = 4;
        return frame;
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

    /// <summary>A one-line entry field: a rounded box with a text child the field draws its text in.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, Vector2 position, Vector2 size,
        bool password = false, int fontSize = 40, int characterLimit = 64)
    {
        var node = Node(parent, name, position, size);
        var img = node.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.95f);
        img.cornerRadius = 18;
        img.outlineColor = new Color(0.3f, 0.25f, 0.6f, 0.6f);
        img.outlineWidth = 3;
        var field = node.AddComponent<InputField>();
        field.placeholder = placeholder;
        field.isPassword = password;
        field.characterLimit = characterLimit;
        var text = Label(node.transform, "Text", "", Vector2.zero, size - new Vector2(48, 8), fontSize, Color.Hex(0x241A4A), TextAnchor.MiddleLeft);
        text.shadowColor = Color.clear;
        field.textComponent = text;
        return field;
    }

    /// <summary>A modal layer: a dark shade over the whole parent that takes every click, and a panel in its middle.</summary>
    public static Image Modal(Transform parent, string name, Vector2 panelSize, out Transform panel)
    {
        var shade = Backdrop(parent, name, new Color(0.02f, 0.0f, 0.08f, 0.72f), blocksClicks: true);
        var box = Panel(shade.transform, "Panel", Vector2.zero, panelSize, Color.Hex(0x2A1F63, 0.97f), cornerRadius: 36, blocksClicks: true);
        box.outlineColor = new Color(1, 1, 1, 0.25f);
        box.outlineWidth = 4;
        box.transform.SetAnchors(Vector2.half, Vector2.half);
        box.transform.anchoredPosition = Vector2.zero;
        panel = box.transform;
        return shade;
    }

    /// <summary>
    /// Makes <paramref name="node"/> a screen that holds the keyboard and gamepad focus while it is
    /// shown: <paramref name="first"/> takes the focus when it opens, Escape or the pad's B runs
    /// <paramref name="back"/> (or clicks <paramref name="backButton"/>), and Return in a field with no
    /// action of its own clicks <paramref name="defaultButton"/>.
    /// </summary>
    public static FocusScope Scope(GameObject node, Selectable? first = null, Action? back = null, Button? backButton = null, Button? defaultButton = null)
    {
        var scope = node.AddComponent<FocusScope>();
        scope.firstSelected = first;
        scope.backButton = backButton;
        scope.defaultButton = defaultButton;
        if (back is not null) scope.onBack.AddListener(back);
        return scope;
    }

    /// <summary>A check box with a label to its right; a click anywhere on it flips it.</summary>
    public static Toggle Check(Transform parent, string name, string caption, Vector2 position, Vector2 size, bool isOn, int fontSize = 34)
    {
        var node = Node(parent, name, position, size);
        var toggle = node.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        float box = size.y;
        Label(node.transform, "Label", caption, new Vector2(box / 2, 0), new Vector2(size.x - box - 20, size.y), fontSize,
            Palette.TextLight, TextAnchor.MiddleLeft);
        return toggle;
    }

    /// <summary>A horizontal slider over its rectangle, set to a value without telling any listener.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, Vector2 size, float min, float max, float value)
    {
        var slider = Node(parent, name, position, size).AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
