namespace Zintero.Platform.Rendering;

/// <summary>
/// The look of the controls: a casual-game button with a bevel that sinks when pressed, an input
/// field's blinking caret, a slider's track and fill, a toggle's box and mark. A game changes the
/// colours here or overrides a method for a look of its own.
/// </summary>
public class WidgetSkin
{
    /// <summary>How long a button shows as pressed after the pointer goes down.</summary>
    public float PressSeconds { get; set; } = 0.12f;
    /// <summary>The caret shows for this share of each second while a field is focused.</summary>
    public float CaretOnShare { get; set; } = 0.55f;
    public Color SliderTrack { get; set; } = new(0, 0, 0, 0.35f);
    public Color SliderFill { get; set; } = Color.Hex(0x3d9df3);
    public Color SliderKnob { get; set; } = Color.white;
    public Color ToggleBox { get; set; } = new(1, 1, 1, 0.9f);
    public Color ToggleMark { get; set; } = Color.Hex(0x3fbf62);
    /// <summary>The keyboard focus ring, bright, with a dark edge so it shows on light and dark alike.</summary>
    public Color FocusRing { get; set; } = Color.Hex(0xFFE23D);
    public Color FocusEdge { get; set; } = new(0.04f, 0.02f, 0.1f, 0.9f);

    /// <summary>Draws a button's image; returns the vertical offset its children take.</summary>
    public virtual float DrawButton(DisplayListBuilder b, Image img, Button button, Rect rect, float radius, float scale,
        Color col, float alpha, float dy)
    {
        var owner = img.gameObject;
        bool interactable = button.IsInteractable();
        bool pressed = IsPressed(b.Engine, button);
        if (!interactable) col = Color.Lerp(col, new Color(0.45f, 0.45f, 0.5f, col.a), 0.6f);
        else if (pressed) col = Shade(col, 0.78f);
        else if (rect.Contains(b.MouseInWindow)) col = Shade(col, 1.08f);

        float depth = Math.Clamp(rect.height * 0.07f, 2f, 9f);
        float sink = pressed ? depth * 0.7f : 0f;

        // A soft shadow, a darker base for depth, the face (sunk when pressed), a gloss band.
        b.AddRect(owner, new Rect(rect.x + depth * 0.3f, rect.y + depth * 0.9f, rect.width, rect.height), new Color(0, 0, 0, 0.28f * col.a), radius);
        b.AddRect(owner, rect, Shade(col, 0.62f), radius);
        var face = new Rect(rect.x, rect.y + sink, rect.width, rect.height - depth);
        b.AddRect(owner, face, col, radius);

        float inset = Math.Max(3f, img.outlineWidth * scale + 2f);
        var gloss = new Rect(face.x + inset * 2, face.y + inset, face.width - inset * 4, face.height * 0.42f);
        if (gloss.width > 4 && gloss.height > 2)
            b.AddRect(owner, gloss, new Color(1, 1, 1, 0.2f * col.a), Math.Max(0, radius - inset));

        b.ImageOutline(img, face, radius, scale, alpha);
        return dy + sink - depth / 2;
    }

    public bool IsPressed(Engine engine, Button button)
    {
        float since = engine.time - button.pressedAt;
        return since >= 0 && since < PressSeconds;
    }

    /// <summary>The caret after the text: <paramref name="x"/> is where the last line ends, <paramref name="top"/> its top.</summary>
    public virtual void DrawCaret(DisplayListBuilder b, InputField field, GameObject owner, float x, float top, float size, Color color)
    {
        if (b.Engine.time % 1f >= CaretOnShare) return;
        b.AddRect(owner, new Rect(MathF.Round(x), top + size * 0.08f, MathF.Max(2f, size * 0.07f), size * 0.86f), color);
    }

    /// <summary>A rounded track across the middle of the rectangle, filled from the left to the value; a knob when it can be dragged.</summary>
    public virtual void DrawSlider(DisplayListBuilder b, Slider slider, Rect rect, float alpha)
    {
        var owner = slider.gameObject;
        float h = rect.height * 0.5f;
        var track = new Rect(rect.x, rect.y + (rect.height - h) / 2, rect.width, h);
        b.AddRect(owner, track, Faded(SliderTrack, alpha), h / 2);
        float f = Mathf.Clamp01(slider.normalizedValue);
        var fill = track with { width = track.width * f };
        b.AddRect(owner, fill, Faded(SliderFill, alpha), MathF.Min(h / 2, fill.width / 2));
        if (!slider.IsInteractable()) return;
        float d = rect.height;
        b.AddRect(owner, new Rect(track.x + fill.width - d / 2, rect.y, d, d), Faded(SliderKnob, alpha), d / 2);
    }

    /// <summary>A rounded box at the left of the rectangle, with a mark inside while on.</summary>
    public virtual void DrawToggle(DisplayListBuilder b, Toggle toggle, Rect rect, float alpha)
    {
        var owner = toggle.gameObject;
        float s = MathF.Min(rect.width, rect.height);
        var box = new Rect(rect.x, rect.y + (rect.height - s) / 2, s, s);
        b.AddRect(owner, box, Faded(ToggleBox, alpha), s * 0.2f);
        if (!toggle.isOn) return;
        float inset = s * 0.22f;
        b.AddRect(owner, new Rect(box.x + inset, box.y + inset, s - 2 * inset, s - 2 * inset), Faded(ToggleMark, alpha), s * 0.12f);
    }

    /// <summary>
    /// A bright ring a little outside the control's rectangle, edged in dark on both sides.
    /// <paramref name="scale"/> is window pixels per layout unit.
    /// </summary>
    public virtual void DrawFocus(DisplayListBuilder b, GameObject owner, Rect rect, float radius, float scale)
    {
        float width = MathF.Max(3f, 7f * scale);
        float gap = MathF.Max(2f, 6f * scale);
        float edge = MathF.Max(1.5f, 2.5f * scale);
        float o = gap + width + edge;
        var outer = new Rect(rect.x - o, rect.y - o, rect.width + 2 * o, rect.height + 2 * o);
        b.AddOutline(owner, outer, FocusEdge, radius + o, width + 2 * edge);
        var ring = new Rect(outer.x + edge, outer.y + edge, outer.width - 2 * edge, outer.height - 2 * edge);
        b.AddOutline(owner, ring, FocusRing, radius + o - edge, width);
    }

    public static Color Shade(Color c, float k) => new(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), c.a);

    private static Color Faded(Color c, float alpha) => c.WithAlpha(c.a * alpha);
}
