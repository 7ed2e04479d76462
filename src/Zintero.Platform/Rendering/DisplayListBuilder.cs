/*
 * Turns an engine's scene into one frame of draw commands in a single recursive walk. Build resets
 * the per-frame fields, sorts the roots and calls Visit, which passes placement, alpha, vertical
 * offset and an optional cull box down as arguments; the input field being walked and the focused
 * control are shared through fields. Images, text and particles become commands here, while
 * sliders, toggles, plain buttons, carets and focus rings go to the skin, which is handed this
 * builder to draw with. Build returns the same reused DisplayList, so a later Build overwrites
 * what an earlier one returned.
 */
namespace Zintero.Platform.Rendering;

/// <summary>
/// Walks the object tree into the frame's display list: roots in canvas order (ties in creation
/// order), each tree depth-first in sibling order, inactive subtrees skipped, canvas-group alpha
/// multiplied down. World space (y up) becomes window pixels (y down) here. Controls are drawn by
/// the <see cref="Skin"/>, text is laid out against <see cref="FontMetrics"/>. It reads the scene
/// and changes nothing in it.
/// </summary>
public sealed class DisplayListBuilder
{
    // Below this, a colour or a group's alpha draws nothing.
    private const float Invisible = 0.002f;
    /// <summary>
    /// Step from one line's top to the next as a multiple of the font size: 22.4 pixels at size 20.
    /// </summary>
    private const float LineSpacing = 1.12f;

    private readonly DisplayList _list = new();
    private readonly List<GameObject> _order = new();
    /// <summary>
    /// Set by Build, so Engine and MouseInWindow are usable only after the first Build has started.
    /// </summary>
    private Engine _engine = null!;
    private float _screenHeight;
    // The input field whose subtree is being walked: its text component shows the field's text.
    private InputField? _field;
    // The control with the keyboard focus, while its ring is shown.
    private Selectable? _focus;

    public IFontMetrics FontMetrics { get; set; } = new FixedFontMetrics();
    public WidgetSkin Skin { get; set; } = new();
    /// <summary>The list the last <see cref="Build"/> filled.</summary>
    public DisplayList List => _list;
    public Engine Engine => _engine;

    public DisplayList Build(Engine engine)
    {
        _engine = engine;
        _screenHeight = engine.screenHeight;
        _field = null;
        _focus = engine.Events.FocusShown ? engine.Events.Selected : null;
        _list.Clear();
        _list.Width = engine.screenWidth;
        _list.Height = engine.screenHeight;

        _order.Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            int key = SortKey(r);
            // Stable insertion: the root goes after those with an equal or lower key, because the
            // search moves past strictly greater keys only. Keys 5, 0, 0 end as 0, 0, 5 with the
            // two zeros in their first order.
            int j = _order.Count;
            while (j > 0 && SortKey(_order[j - 1]) > key) j--;
            _order.Insert(j, r);
        }

        for (int i = 0; i < _order.Count; i++) Visit(_order[i], Space.Identity, 1f, 0f, null);
        // Has to follow the last Add: if this frame used 100 slots and the previous one 120, Seal
        // clears the 20 left over so they stop holding sprites and objects.
        _list.Seal();
        return _list;
    }

    /// <summary>
    /// A root without a Canvas sorts as 0, among canvases of order 0.
    /// </summary>
    private static int SortKey(GameObject root) => root.GetComponent<Canvas>()?.sortingOrder ?? 0;

    /// <summary>
    /// World placement carried down the walk, so each object costs one step from its parent's
    /// rather than a climb to the root. Turned subtrees fall back to the transforms' own maths.
    /// </summary>
    private readonly struct Space(float scaleX, float scaleY, float x, float y, bool turned)
    {
        /// <summary>
        /// Roots start here rather than from a default Space, whose zero scale would collapse
        /// everything to a point.
        /// </summary>
        public static readonly Space Identity = new(1, 1, 0, 0, false);
        public readonly float ScaleX = scaleX, ScaleY = scaleY, X = x, Y = y;
        public readonly bool Turned = turned;

        /// <summary>
        /// Meaningful only while Turned is false, since turned spaces are filled with zeros.
        /// </summary>
        public Vector2 Apply(float lx, float ly) => new(X + ScaleX * lx, Y + ScaleY * ly);
    }

    /// <summary>What drawing an object needs: its rectangle in the window, its scale and its frame.</summary>
    private struct Placed
    {
        public Transform T;
        public Space Space;
        public Rect World;
        public Vector3 Scale;

        /// <summary>
        /// World.y is the lower edge, so the height is subtracted as well: in a window 600 high, a
        /// rectangle at y 100 and 50 high gets its top at 450.
        /// </summary>
        public readonly Rect Window(float screenHeight, float dy) => new(World.x, screenHeight - World.y - World.height + dy, World.width, World.height);

        public readonly Vector2 ToWorld(Vector2 local) =>
            Space.Turned ? (Vector2)T.TransformPoint(new Vector3(local.x, local.y)) : Space.Apply(local.x, local.y);
    }

    /// <summary>
    /// Draws the object first and its children after, so children land on top. A cull box reaches
    /// only the direct children of a RowList; deeper objects get null unless they sit in a RowList
    /// of their own.
    /// </summary>
    private void Visit(GameObject go, in Space parent, float alpha, float dy, Rect? cull)
    {
        if (go.destroyed || !go.activeSelf) return;
        Image? image = null;
        Text? text = null;
        ParticleSystem? particles = null;
        Button? button = null;
        Slider? slider = null;
        Toggle? toggle = null;
        InputField? field = null;
        RowList? rows = null;
        CanvasGroup? group = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The first live component of each kind wins. Destroyed ones are matched first so they
            // cannot take a place, but a disabled one does take it, and a later enabled one of
            // that kind is then ignored.
            switch (comps[i])
            {
                case { destroyed: true }: break;
                case Image c: image ??= c; break;
                case Text c: text ??= c; break;
                case ParticleSystem c: particles ??= c; break;
                case Button c: button ??= c; break;
                case Slider c: slider ??= c; break;
                case Toggle c: toggle ??= c; break;
                case InputField c: field ??= c; break;
                case RowList c: rows ??= c; break;
                case CanvasGroup c: group ??= c; break;
            }
        }

        if (group is { enabled: true }) alpha *= Mathf.Clamp01(group.alpha);
        // Group factors are clamped to 0..1 and can only lower alpha, so nothing further down
        // could be visible and the whole subtree is skipped.
        if (alpha <= Invisible) return;

        var t = go.transform;
        Placed at;
        at.T = t;
        // Once one object is turned, its whole subtree stays on this branch, because scale and
        // offset alone cannot carry a rotation. The zeros are never applied: ToWorld goes to the
        // transform instead.
        if (parent.Turned || t.localRotation != 0)
        {
            at.Space = new Space(0, 0, 0, 0, true);
            at.World = t.WorldRect();
            at.Scale = t.lossyScale;
        }
        else
        {
            var lp = t.localPosition;
            var ls = t.localScale;
            // Combines the parent's step with the local one: a parent at x 100 with scale 2 and a
            // child at local x 10 with scale 3 give x 120 and scale 6.
            at.Space = new Space(parent.ScaleX * ls.x, parent.ScaleY * ls.y, parent.X + parent.ScaleX * lp.x, parent.Y + parent.ScaleY * lp.y, false);
            at.Scale = new Vector3(at.Space.ScaleX, at.Space.ScaleY, 1);
            // Only what is drawn or cut needs its rectangle.
            if (cull is not null || image is not null || text is not null || slider is not null || toggle is not null || rows is not null)
            {
                var r = t.rect;
                var a = at.Space.Apply(r.xMin, r.yMin);
                var b = at.Space.Apply(r.xMax, r.yMax);
                // A negative scale swaps the two corners, so Min and Abs keep the origin at the
                // lower left and the size positive. The mirroring survives only in at.Scale.
                at.World = new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
            }
            else at.World = default;
        }
        // Leaving here skips the row's children too, even any that reach outside the row's own
        // rectangle.
        if (cull is { } edge && !Overlaps(at.Window(_screenHeight, dy), edge)) return;
        // Kept so the field can be put back after the children; otherwise later siblings would
        // still count as inside this input field. The returns above come before any change, so
        // they need no restoring.
        var outerField = _field;
        if (field is { enabled: true, textComponent: not null }) _field = field;

        // A pressed button can raise dy, and everything drawn after this line, children included,
        // uses the new value and sinks with it.
        if (image is { enabled: true }) dy = DrawImage(image, button is { enabled: true } ? button : null, at, alpha, dy);
        if (slider is { enabled: true }) Skin.DrawSlider(this, slider, at.Window(_screenHeight, dy), alpha);
        if (toggle is { enabled: true }) Skin.DrawToggle(this, toggle, at.Window(_screenHeight, dy), alpha);
        if (text is { enabled: true }) DrawText(text, at, alpha, dy);
        if (particles is { enabled: true, isPlaying: true }) DrawParticles(particles, at, alpha, dy);

        var children = t.children;
        if (rows is { enabled: true })
        {
            // Rows outside the list are left out, and those across its edge cut there.
            var box = at.Window(_screenHeight, dy);
            // Needs its PopClip after the loop, or later commands would stay nested inside this
            // list's clip.
            PushClip(go, box);
            for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, at.Space, alpha, dy, box);
            PopClip();
        }
        else
        {
            for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, at.Space, alpha, dy, null);
        }
        _field = outerField;
        // Comes after the children and after PopClip, so the ring covers them and is not cut by
        // the control's own row clip.
        if (_focus is not null && ReferenceEquals(_focus.gameObject, go)) DrawFocus(image, at, dy);
    }

    /// <summary>The focus ring goes over the control and everything on it.</summary>
    private void DrawFocus(Image? image, in Placed at, float dy)
    {
        // World is left empty for an unturned object with nothing to draw or cut, such as a bare
        // button, so its rectangle is then taken from the transform.
        var rect = at.World.width > 0 ? at.Window(_screenHeight, dy) : WindowRect(at.T, dy);
        var ls = at.Scale;
        // The smaller axis decides, so a radius of 8 at scale 2 by 1 stays 8 instead of growing
        // with the stretched side.
        float scale = MathF.Min(MathF.Abs(ls.x), MathF.Abs(ls.y));
        Skin.DrawFocus(this, at.T.gameObject, rect, (image?.cornerRadius ?? 0) * scale, scale);
    }

    /// <summary>Wholly outside the window (a pop-down parked off screen): not worth a command.</summary>
    private bool OffWindow(Rect r) => r.xMax <= 0 || r.yMax <= 0 || r.x >= _list.Width || r.y >= _list.Height;

    /// <summary>
    /// The comparisons are strict, so a row that merely touches the box's edge is left out.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    // ---------------- what skins build with ----------------

    /// <summary>A transform's rectangle in window pixels (y down), moved down by <paramref name="dy"/>.</summary>
    public Rect WindowRect(Transform t, float dy = 0)
    {
        // Asks the transform rather than the walk's Space, so a skin can place any transform, not
        // just the one being visited.
        var r = t.WorldRect();
        return new Rect(r.x, _screenHeight - r.y - r.height + dy, r.width, r.height);
    }

    /// <summary>The pointer in window pixels.</summary>
    public Vector2 MouseInWindow
    {
        get
        {
            var m = _engine.Input.mousePosition;
            // A point has no height to subtract: in a window 600 high, y 590 becomes 10.
            return new Vector2(m.x, _screenHeight - m.y);
        }
    }

    public void AddRect(GameObject? owner, Rect rect, Color color, float radius = 0)
    {
        if (color.a <= Invisible || rect.width <= 0 || rect.height <= 0 || OffWindow(rect)) return;
        // The reference points into the list's array, which a later Add may replace when it grows,
        // so fill the command before adding another.
        ref var c = ref _list.Add(DrawKind.Rect, owner);
        c.Rect = rect;
        c.Color = color;
        c.Radius = MathF.Max(0, radius);
    }

    /// <summary>A stroke inside the rectangle's edge.</summary>
    public void AddOutline(GameObject? owner, Rect rect, Color color, float radius, float width)
    {
        // The stroke lies inside the edge on both sides, so a box no wider than two strokes has no
        // room for it: width 2 needs a box more than 4 pixels across.
        if (color.a <= Invisible || width <= 0 || rect.width <= 2 * width || rect.height <= 2 * width || OffWindow(rect)) return;
        ref var c = ref _list.Add(DrawKind.Outline, owner);
        c.Rect = rect;
        c.Color = color;
        c.Radius = MathF.Max(0, radius);
        c.Thickness = width;
    }

    /// <summary>
    /// Clips skip the size and window tests, because dropping a push would leave its pop unmatched.
    /// </summary>
    public void PushClip(GameObject? owner, Rect rect) => _list.Add(DrawKind.ClipPush, owner).Rect = rect;

    public void PopClip() => _list.Add(DrawKind.ClipPop, null);

    /// <summary>An image's outline, if it has one, along the rectangle it was drawn in.</summary>
    public void ImageOutline(Image img, Rect rect, float radius, float scale, float alpha)
    {
        var oc = img.outlineColor;
        oc.a *= alpha;
        float w = img.outlineWidth * scale;
        if (w <= 0) return;
        // Thin outlines are raised to one pixel, so width 1 at scale 0.5 still draws as 1. Zero
        // and negative widths have already returned and are not raised.
        AddOutline(img.gameObject, rect, oc, radius, MathF.Max(1f, w));
    }

    // ---------------- images ----------------

    /// <summary>Draws the image; returns the vertical offset its children take (a pressed button sinks).</summary>
    private float DrawImage(Image img, Button? button, in Placed at, float alpha, float dy)
    {
        var col = img.color;
        col.a *= alpha;
        if (col.a <= Invisible) return dy;
        var rect = at.Window(_screenHeight, dy);
        if (rect.width <= 0 || rect.height <= 0) return dy;
        var ls = at.Scale;
        float scale = MathF.Min(MathF.Abs(ls.x), MathF.Abs(ls.y));

        // Images with a sprite leave here, so they get no corner radius, outline or button skin,
        // and their children are not shifted.
        if (img.sprite is not null)
        {
            DrawSprite(img, at, rect, col, dy);
            return dy;
        }

        float radius = img.cornerRadius * scale;
        if (img.type == ImageType.Filled)
        {
            float f = Mathf.Clamp01(img.fillAmount);
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal: rect.width *= f; break;
                // Fills from the bottom: with height 100 and f 0.25, y moves down 75 and the
                // height becomes 25.
                case FillMethod.Vertical: rect.y += rect.height * (1 - f); rect.height *= f; break;
                default:
                    Radial(img.gameObject, null, rect, f, col);
                    return dy;
            }
            if (rect.width <= 0.5f || rect.height <= 0.5f) return dy;
        }

        // The skin takes over the button's drawing and decides the offset its children get.
        if (button is not null) return Skin.DrawButton(this, img, button, rect, radius, scale, col, alpha, dy);

        AddRect(img.gameObject, rect, col, radius);
        ImageOutline(img, rect, radius, scale, alpha);
        return dy;
    }

    private void DrawSprite(Image img, in Placed at, Rect dest, Color tint, float dy)
    {
        var lossy = at.Scale;
        var sprite = img.sprite!;
        if (img.preserveAspect)
        {
            // The smaller ratio fits the whole picture: a 100x50 sprite in a 200x200 box gets k 2,
            // becomes 200x100 and is centred 50 pixels down.
            float k = MathF.Min(dest.width / sprite.width, dest.height / sprite.height);
            float w = sprite.width * k, h = sprite.height * k;
            dest = new Rect(dest.x + (dest.width - w) / 2, dest.y + (dest.height - h) / 2, w, h);
        }
        var src = new Rect(0, 0, sprite.width, sprite.height);
        if (img.type == ImageType.Filled)
        {
            float f = Mathf.Clamp01(img.fillAmount);
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    dest.width *= f; src.width *= f;
                    break;
                case FillMethod.Vertical:
                    dest.y += dest.height * (1 - f); dest.height *= f;
                    // Source and destination are cut by the same fraction, so the picture is
                    // revealed rather than squashed. A sprite 64 high at f 0.25 shows its bottom
                    // rows, from 48 for 16.
                    src.y = sprite.height * (1 - f); src.height *= f;
                    break;
                default:
                    Radial(img.gameObject, sprite, dest, f, tint);
                    return;
            }
            if (dest.width <= 0 || dest.height <= 0) return;
        }
        // The destination's size has lost its sign by now, so mirroring is passed on as a negative
        // source size.
        if (lossy.x < 0) src.width = -src.width;
        if (lossy.y < 0) src.height = -src.height;

        float rotation = 0;
        if (at.Space.Turned)
            for (var p = img.transform; p is not null; p = p.parent) rotation += p.localRotation;
        // Opposite turns such as 30 and -30 add up to 0 and take the plain path below.
        if (rotation != 0)
        {
            // Turned about the transformed rectangle's centre.
            var r = img.transform.rect;
            var centre = img.transform.TransformPoint(new Vector3(r.x + r.width / 2, r.y + r.height / 2));
            // Here the window test is skipped, since this is the unturned rectangle and a turned
            // corner may reach into the window when it does not.
            dest = new Rect(centre.x - dest.width / 2, _screenHeight - centre.y - dest.height / 2 + dy, dest.width, dest.height);
        }
        else if (OffWindow(dest)) return;
        ref var c = ref _list.Add(DrawKind.Sprite, img.gameObject);
        c.Rect = dest;
        c.Color = tint;
        c.Sprite = sprite;
        c.Source = src;
        c.Rotation = rotation;
    }

    private void Radial(GameObject owner, Sprite? sprite, Rect rect, float fill, Color color)
    {
        // Callers pass a fill already clamped to 0..1; a null sprite means a flat colour.
        if (fill <= 0 || OffWindow(rect)) return;
        ref var c = ref _list.Add(DrawKind.RadialFill, owner);
        c.Rect = rect;
        c.Color = color;
        c.Sprite = sprite;
        c.Fill = fill;
    }

    // ---------------- text ----------------

    private void DrawText(Text text, in Placed at, float alpha, float dy)
    {
        var col = text.color;
        col.a *= alpha;
        // Only the vertical scale sets the font size, so stretching sideways gives more room but
        // not bigger letters.
        float size = text.fontSize * MathF.Abs(at.Scale.y);
        if (size < 1) return;
        var rect = at.Window(_screenHeight, dy);

        string display = text.text ?? "";
        InputField? field = null;
        if (_field is not null && ReferenceEquals(_field.textComponent, text))
        {
            field = _field;
            // An empty field shows its placeholder at half alpha until it gets the focus, then
            // nothing but the caret.
            if (field.text.Length == 0)
            {
                display = field.isFocused ? "" : field.placeholder;
                col.a *= 0.5f;
            }
            else display = field.isPassword ? field.MaskedText() : field.text;
        }
        // Invisible text of an input field carries on, because its caret may still have to be
        // drawn.
        if (col.a <= Invisible && field is null) return;

        var layout = text.layout;
        // Must run before the line count, widths and strings are read, as they come from this
        // layout.
        layout.Update(display, size, rect.width, text.bold, FontMetrics);
        float lineHeight = size * LineSpacing;
        int lines = layout.LineCount;
        // The last line counts only its size, without spacing: three lines at size 20 take 2 *
        // 22.4 + 20 = 64.8.
        float total = (lines - 1) * lineHeight + size;
        int a = (int)text.alignment;
        // Alignment values run in rows of three, so 5 gives row 1 and column 2, middle right.
        int row = a / 3, column = a % 3;
        float y = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - total) / 2,
            _ => rect.y + rect.height - total,
        };

        var shadow = text.shadowColor;
        shadow.a *= alpha;
        // Five percent of the size, but at least a pixel: size 40 gives 2 and size 12 gives 1.
        float shadowOffset = MathF.Max(1f, MathF.Round(size * 0.05f));
        float lastX = rect.x, lastW = 0;
        for (int i = 0; i < lines; i++)
        {
            float w = layout.LineWidth(i);
            float x = column switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - w) / 2,
                _ => rect.x + rect.width - w,
            };
            // Glyphs start on whole pixels; the caret below works from the unrounded x and y.
            float px = MathF.Round(x), py = MathF.Round(y + i * lineHeight);
            string line = layout.Line(i);
            if (line.Length > 0)
            {
                // The shadow goes first so the text covers it. Empty lines add no command but
                // still take up their height.
                Run(text.gameObject, line, px + shadowOffset, py + shadowOffset, w, size, text.bold, shadow);
                Run(text.gameObject, line, px, py, w, size, text.bold, col);
            }
            lastX = x; lastW = w;
        }

        if (field is not null && field.isFocused)
        {
            // With nothing to show, the caret stands where the alignment would start text;
            // otherwise it follows the last line with a gap of 1.2 pixels at size 20.
            float cx = display.Length == 0
                ? column switch { 0 => rect.x, 1 => rect.x + rect.width / 2, _ => rect.x + rect.width }
                : lastX + lastW + size * 0.06f;
            float top = y + (lines - 1) * lineHeight;
            // WithAlpha replaces the text colour's own alpha with the group alpha, so transparent
            // text still has a visible caret.
            Skin.DrawCaret(this, field, text.gameObject, cx, top, size, text.color.WithAlpha(alpha));
        }
    }

    private void Run(GameObject owner, string line, float x, float y, float width, float size, bool bold, Color color)
    {
        var rect = new Rect(x, y, width, size);
        // Tests alpha as the byte that gets drawn, which also drops the shadows that DrawText
        // passes on unchecked: 0.0019 rounds to 0.
        if (DisplayList.ToByte(color.a) == 0 || OffWindow(rect)) return;
        ref var c = ref _list.Add(DrawKind.Text, owner);
        c.Rect = rect;
        c.Color = color;
        c.Text = line;
        c.Size = size;
        c.Bold = bold;
    }

    // ---------------- particles ----------------

    private void DrawParticles(ParticleSystem ps, in Placed at, float alpha, float dy)
    {
        var ls = at.Scale;
        // Particles stay square, so uneven scales are averaged: 2 and 1 give 1.5.
        float scale = (MathF.Abs(ls.x) + MathF.Abs(ls.y)) / 2;
        for (int i = 0; i < ps.count; i++)
        {
            // An index below count may hold nothing to draw, so it is skipped without ending the
            // loop.
            if (!ps.GetParticle(i, out var offset, out float size, out var colour)) continue;
            colour.a *= alpha;
            if (colour.a <= Invisible) continue;
            var w = at.ToWorld(offset);
            float s = size * scale;
            // The particle's point is its centre, hence the half size taken off both axes after y
            // is flipped.
            var rect = new Rect(w.x - s / 2, _screenHeight - w.y - s / 2 + dy, s, s);
            if (OffWindow(rect)) continue;
            ref var c = ref _list.Add(DrawKind.Particle, ps.gameObject);
            c.Rect = rect;
            c.Color = colour;
        }
    }
}
