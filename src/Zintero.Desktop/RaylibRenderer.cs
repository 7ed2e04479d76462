using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Zintero.Platform.Primitives.Color;
using Image = Zintero.Platform.UI.Image;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using Transform = Zintero.Platform.Core.Transform;

namespace Zintero.Desktop;

/// <summary>
/// Draws the engine's objects with raylib: roots in canvas order, each tree depth-first in sibling
/// order, inactive subtrees skipped, canvas-group alpha multiplied down. World space (y up) is
/// flipped to the window's y down here and nowhere else.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const float PressFeedbackSeconds = 0.12f;
    // Drawn smaller than this share of its painted size, a picture gets mipmaps.
    private const float MipmapBelow = 0.75f;

    private readonly FontSet _fonts;
    private readonly Dictionary<Sprite, SpriteTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _order = new();
    private readonly Dictionary<Text, InputField> _fieldTexts = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly NVector2[] _fan = new NVector2[64];
    private readonly Texture2D _dot;
    private readonly Shader _copyShader;
    private RenderTexture2D _backdropCopy;
    private (Sprite? sprite, Rectangle src, Rectangle dest, RlColor tint) _backdropPainted;
    private Engine _engine = null!;
    private float _screenHeight;
    private Image? _backdrop;
    private string _bullets = "";

    private sealed class SpriteTexture
    {
        public Texture2D texture;
        public bool mipmapped;
        /// <summary>No texel is see-through.</summary>
        public bool opaque;
        /// <summary>A block of clear texels inside, as in a frame, that drawing can leave out; empty if none.</summary>
        public Rectangle hole;
    }

    /// <summary>Behind everything, and the bars when the window's shape differs from the canvas.</summary>
    public RlColor Background { get; set; } = new(11, 8, 32, 255);

    /// <summary>When set, the next frame is saved to this PNG just before it is shown.</summary>
    public string? CapturePath { get; set; }
    public bool Captured { get; private set; }

    public RaylibRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _dot = MakeSoftDot(64);
        _copyShader = LoadCopyShader();
    }

    public void Draw(Engine engine)
    {
        _engine = engine;
        _screenHeight = engine.screenHeight;
        _fieldTexts.Clear();
        Raylib.BeginDrawing();

        // Canvases draw in sorting order, ties in creation order.
        _order.Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            int key = SortKey(r);
            int j = _order.Count;
            while (j > 0 && SortKey(_order[j - 1]) > key) j--;
            _order.Insert(j, r);
        }

        // An opaque picture over the whole window hides the clear, a full-window fill in software.
        _backdrop = null;
        for (int i = 0; i < _order.Count; i++)
            if (FindBackdrop(_order[i])) break;
        if (_backdrop is null) Raylib.ClearBackground(Background);

        // A canvas covers the whole window; scenes dock what must reach its edges.
        for (int i = 0; i < _order.Count; i++) Visit(_order[i], 1f, 0f);

        if (CapturePath is not null)
        {
            // Drawing is batched: flush it so the read-back sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Captured = Raylib.ExportImage(shot, CapturePath);
            Raylib.UnloadImage(shot);
            CapturePath = null;
        }
        Raylib.EndDrawing();
    }

    private static int SortKey(GameObject root) => root.GetComponent<Canvas>()?.sortingOrder ?? 0;

    /// <summary>
    /// Looks for what <see cref="Visit"/> draws first; true once found (or when unsure), with
    /// <see cref="_backdrop"/> set if it is an opaque picture covering the window.
    /// </summary>
    private bool FindBackdrop(GameObject go)
    {
        if (!go.Exists() || !go.activeSelf) return false;
        if (go.GetComponent<CanvasGroup>() is { enabled: true, alpha: < 1f }) return true;
        var image = go.GetComponent<Image>();
        if (image is not null && image.enabled)
        {
            if (CoversWindow(image)) _backdrop = image;
            return true;
        }
        if (go.GetComponent<Text>() is { enabled: true } || go.GetComponent<ParticleSystem>() is { enabled: true }) return true;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
            if (FindBackdrop(t.GetChild(i).gameObject)) return true;
        return false;
    }

    private bool CoversWindow(Image img)
    {
        if (img.sprite is null || img.type == ImageType.Filled || img.preserveAspect || img.color.a < 1f) return false;
        if (Rotation(img.transform) != 0) return false;
        var r = WindowRect(img.transform, 0);
        return r.X <= 0 && r.Y <= 0 && r.X + r.Width >= Raylib.GetScreenWidth() && r.Y + r.Height >= Raylib.GetScreenHeight()
            && Load(img.sprite).opaque;
    }

    private void Visit(GameObject go, float alpha, float dy)
    {
        if (!go.Exists() || !go.activeSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled) alpha *= Mathf.Clamp01(group.alpha);
        if (alpha <= 0.002f) return;

        var field = go.GetComponent<InputField>();
        if (field is not null && field.enabled && field.textComponent is not null) _fieldTexts[field.textComponent] = field;

        var image = go.GetComponent<Image>();
        if (image is not null && image.enabled) dy = DrawImage(image, alpha, dy);
        var text = go.GetComponent<Text>();
        if (text is not null && text.enabled) DrawText(text, alpha, dy);
        var particles = go.GetComponent<ParticleSystem>();
        if (particles is not null && particles.enabled && particles.isPlaying) DrawParticles(particles, alpha, dy);

        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i).gameObject, alpha, dy);
    }

    // ---------------- images ----------------

    /// <summary>Draws the image; returns the vertical offset its children take (a pressed button sinks).</summary>
    private float DrawImage(Image img, float alpha, float dy)
    {
        var col = img.color;
        col.a *= alpha;
        if (col.a <= 0.002f) return dy;
        var t = img.transform;
        var rect = WindowRect(t, dy);
        if (rect.Width <= 0 || rect.Height <= 0) return dy;
        var ls = t.lossyScale;
        float scale = MathF.Min(MathF.Abs(ls.x), MathF.Abs(ls.y));

        if (img.sprite is not null)
        {
            DrawSprite(img, rect, ls, ToRl(col));
            return dy;
        }

        float radius = img.cornerRadius * scale;
        if (img.type == ImageType.Filled)
        {
            float f = Mathf.Clamp01(img.fillAmount);
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal: rect.Width *= f; break;
                case FillMethod.Vertical: rect.Y += rect.Height * (1 - f); rect.Height *= f; break;
                default:
                    DrawRadial(Rlgl.GetTextureIdDefault(), rect, f, ToRl(col), default, 1, 1);
                    return dy;
            }
            if (rect.Width <= 0.5f || rect.Height <= 0.5f) return dy;
        }

        var button = img.GetComponent<Button>();
        if (button is not null && button.enabled) return DrawButton(img, button, rect, radius, scale, col, alpha, dy);

        DrawRounded(rect, radius, ToRl(col));
        DrawOutline(img, rect, radius, scale, alpha);
        return dy;
    }

    private void DrawSprite(Image img, Rectangle dest, Vector3 lossy, RlColor tint)
    {
        var sprite = img.sprite!;
        if (img.preserveAspect)
        {
            float k = MathF.Min(dest.Width / sprite.width, dest.Height / sprite.height);
            float w = sprite.width * k, h = sprite.height * k;
            dest = new Rectangle(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
        }
        var entry = Texture(sprite, dest);
        var tex = entry.texture;
        var src = new Rectangle(0, 0, sprite.width, sprite.height);
        if (img.type == ImageType.Filled)
        {
            float f = Mathf.Clamp01(img.fillAmount);
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    dest.Width *= f; src.Width *= f;
                    break;
                case FillMethod.Vertical:
                    dest.Y += dest.Height * (1 - f); dest.Height *= f;
                    src.Y = sprite.height * (1 - f); src.Height *= f;
                    break;
                default:
                    DrawRadial(tex.Id, dest, f, tint, new NVector2(0, 0), 1, 1);
                    return;
            }
            if (dest.Width <= 0 || dest.Height <= 0) return;
        }
        if (lossy.x < 0) src.Width = -src.Width;
        if (lossy.y < 0) src.Height = -src.Height;

        float rotation = Rotation(img.transform);
        if (rotation == 0)
        {
            if (ReferenceEquals(img, _backdrop)) DrawBackdrop(sprite, tex, src, dest, tint);
            // Mipmap levels blur the frame into its opening, so only the full-size level may skip it.
            else if (entry.hole.Width > 0 && !entry.mipmapped && img.type != ImageType.Filled && src.Width > 0 && src.Height > 0)
                DrawAroundHole(tex, entry.hole, src, dest, tint);
            else Raylib.DrawTexturePro(tex, src, dest, NVector2.Zero, 0, tint);
            return;
        }
        // Rotated: centre on the transformed rectangle centre; raylib turns clockwise on a y-down screen.
        var r = img.transform.rect;
        var c = img.transform.TransformPoint(new Vector3(r.x + r.width / 2, r.y + r.height / 2));
        var centred = new Rectangle(c.x, _screenHeight - c.y, dest.Width, dest.Height);
        Raylib.DrawTexturePro(tex, src, centred, new NVector2(dest.Width / 2, dest.Height / 2), -rotation, tint);
    }

    /// <summary>
    /// The backdrop is painted once at the window's size, then copied texel for pixel each frame
    /// with no filtering, tint or blending: the cheapest full-window fill. Painted again when the
    /// window or the picture changes.
    /// </summary>
    private void DrawBackdrop(Sprite sprite, Texture2D tex, Rectangle src, Rectangle dest, RlColor tint)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var copy = _backdropCopy.Texture;
        var painted = _backdropPainted;
        bool resized = copy.Width != w || copy.Height != h;
        if (resized || !ReferenceEquals(painted.sprite, sprite) || !Same(painted.src, src) || !Same(painted.dest, dest) || !Same(painted.tint, tint))
        {
            if (resized)
            {
                if (copy.Id != 0) Raylib.UnloadRenderTexture(_backdropCopy);
                _backdropCopy = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_backdropCopy.Texture, TextureFilter.Point);
            }
            Raylib.BeginTextureMode(_backdropCopy);
            Raylib.DrawTexturePro(tex, src, dest, NVector2.Zero, 0, tint);
            Raylib.EndTextureMode();
            _backdropPainted = (sprite, src, dest, tint);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_copyShader);
        // Render textures hold their bottom row first.
        Raylib.DrawTexturePro(_backdropCopy.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), NVector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Texture only: no tint to multiply, for copying the backdrop.</summary>
    private static Shader LoadCopyShader()
    {
        var fs = "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n\0"u8;
        fixed (byte* p = fs) return Raylib.LoadShaderFromMemory(null, (sbyte*)p);
    }

    private static float Rotation(Transform t)
    {
        float rotation = 0;
        for (var p = t; p is not null; p = p.parent) rotation += p.localRotation;
        return rotation;
    }

    /// <summary>
    /// Draws the four bands around a clear opening: blending the opening changes nothing. The
    /// bands meet on whole window pixels inside it, never through a pixel centre.
    /// </summary>
    private static void DrawAroundHole(Texture2D tex, Rectangle hole, Rectangle src, Rectangle dest, RlColor tint)
    {
        float kx = dest.Width / src.Width, ky = dest.Height / src.Height;
        float left = MathF.Ceiling(dest.X + hole.X * kx), right = MathF.Floor(dest.X + (hole.X + hole.Width) * kx);
        float top = MathF.Ceiling(dest.Y + hole.Y * ky), bottom = MathF.Floor(dest.Y + (hole.Y + hole.Height) * ky);
        if (right <= left || bottom <= top)
        {
            Raylib.DrawTexturePro(tex, src, dest, NVector2.Zero, 0, tint);
            return;
        }
        float x1 = dest.X + dest.Width, y1 = dest.Y + dest.Height;
        Band(dest.X, dest.Y, x1, top);
        Band(dest.X, bottom, x1, y1);
        Band(dest.X, top, left, bottom);
        Band(right, top, x1, bottom);

        void Band(float ax, float ay, float bx, float by)
        {
            var part = new Rectangle((ax - dest.X) / kx, (ay - dest.Y) / ky, (bx - ax) / kx, (by - ay) / ky);
            Raylib.DrawTexturePro(tex, part, new Rectangle(ax, ay, bx - ax, by - ay), NVector2.Zero, 0, tint);
        }
    }

    /// <summary>A casual-game button: soft shadow, a darker base for depth, a face that sinks when pressed, a gloss band.</summary>
    private float DrawButton(Image img, Button button, Rectangle rect, float radius, float scale, Color col, float alpha, float dy)
    {
        bool interactable = button.IsInteractable();
        float sincePress = _engine.time - button.pressedAt;
        bool pressed = sincePress >= 0 && sincePress < PressFeedbackSeconds;
        if (!interactable) col = Color.Lerp(col, new Color(0.45f, 0.45f, 0.5f, col.a), 0.6f);
        else if (pressed) col = Shade(col, 0.78f);
        else if (Hovered(rect)) col = Shade(col, 1.08f);

        float depth = Math.Clamp(rect.Height * 0.07f, 2f, 9f);
        float sink = pressed ? depth * 0.7f : 0f;

        var shadow = new Rectangle(rect.X + depth * 0.3f, rect.Y + depth * 0.9f, rect.Width, rect.Height);
        DrawRounded(shadow, radius, ToRl(new Color(0, 0, 0, 0.28f * col.a)));
        DrawRounded(rect, radius, ToRl(Shade(col, 0.62f)));
        var face = new Rectangle(rect.X, rect.Y + sink, rect.Width, rect.Height - depth);
        DrawRounded(face, radius, ToRl(col));

        float inset = Math.Max(3f, img.outlineWidth * scale + 2f);
        var gloss = new Rectangle(face.X + inset * 2, face.Y + inset, face.Width - inset * 4, face.Height * 0.42f);
        if (gloss.Width > 4 && gloss.Height > 2)
            DrawRounded(gloss, Math.Max(0, radius - inset), ToRl(new Color(1, 1, 1, 0.2f * col.a)));

        DrawOutline(img, face, radius, scale, alpha);
        return dy + sink - depth / 2;
    }

    private bool Hovered(Rectangle rect)
    {
        var m = _engine.Input.mousePosition;
        float y = _screenHeight - m.y;
        return m.x >= rect.X && m.x <= rect.X + rect.Width && y >= rect.Y && y <= rect.Y + rect.Height;
    }

    private static void DrawRounded(Rectangle rect, float radius, RlColor col)
    {
        if (col.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        float min = MathF.Min(rect.Width, rect.Height);
        if (radius < 0.75f || min <= 1) { Raylib.DrawRectangleRec(rect, col); return; }
        Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2f * radius / min), 0, col);
    }

    private static void DrawOutline(Image img, Rectangle rect, float radius, float scale, float alpha)
    {
        var oc = img.outlineColor;
        oc.a *= alpha;
        float w = img.outlineWidth * scale;
        if (w <= 0 || oc.a <= 0.002f) return;
        w = MathF.Max(1f, w);
        // raylib strokes outside the rectangle; inset so the outline stays within the image.
        var inner = new Rectangle(rect.X + w, rect.Y + w, rect.Width - 2 * w, rect.Height - 2 * w);
        if (inner.Width <= 0 || inner.Height <= 0) return;
        float r = MathF.Max(0, radius - w);
        float min = MathF.Min(inner.Width, inner.Height);
        Raylib.DrawRectangleRoundedLinesEx(inner, r < 0.75f ? 0 : MathF.Min(1f, 2f * r / min), 0, w, ToRl(oc));
    }

    /// <summary>A radial fill from the bottom, clockwise, as a triangle fan clipped to the rectangle.</summary>
    private void DrawRadial(uint textureId, Rectangle dest, float fill, RlColor tint, NVector2 uv0, float uvW, float uvH)
    {
        if (fill <= 0) return;
        float cx = dest.X + dest.Width / 2, cy = dest.Y + dest.Height / 2, hw = dest.Width / 2, hh = dest.Height / 2;
        float end = fill * MathF.Tau;
        int n = 0;
        int steps = _fan.Length - 1;
        for (int i = 0; i <= steps; i++)
        {
            float a = end * i / steps;
            float dx = -MathF.Sin(a), dyy = MathF.Cos(a);
            float k = MathF.Min(dx == 0 ? float.MaxValue : hw / MathF.Abs(dx), dyy == 0 ? float.MaxValue : hh / MathF.Abs(dyy));
            _fan[n++] = new NVector2(cx + dx * k, cy + dyy * k);
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(cx, cy, dest, uv0, uvW, uvH);
            Vertex(_fan[i].X, _fan[i].Y, dest, uv0, uvW, uvH);
            Vertex(_fan[i + 1].X, _fan[i + 1].Y, dest, uv0, uvW, uvH);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(float x, float y, Rectangle dest, NVector2 uv0, float uvW, float uvH)
    {
        Rlgl.TexCoord2f(uv0.X + (x - dest.X) / dest.Width * uvW, uv0.Y + (y - dest.Y) / dest.Height * uvH);
        Rlgl.Vertex2f(x, y);
    }

    // ---------------- text ----------------

    private sealed class TextLayout
    {
        public string source = "";
        public float size, width;
        public bool bold;
        public Font font;
        public float spacing;
        public readonly List<byte[]> lines = new();
        public readonly List<float> widths = new();
    }

    private void DrawText(Text text, float alpha, float dy)
    {
        var col = text.color;
        col.a *= alpha;
        var t = text.transform;
        float size = text.fontSize * MathF.Abs(t.lossyScale.y);
        if (size < 1) return;
        var rect = WindowRect(t, dy);

        string display = text.text ?? "";
        InputField? field = null;
        if (_fieldTexts.TryGetValue(text, out var f) && f.Exists())
        {
            field = f;
            if (f.text.Length == 0)
            {
                display = f.isFocused ? "" : f.placeholder;
                col.a *= 0.5f;
            }
            else display = f.isPassword ? Bullets(f.text.Length) : f.text;
        }
        if (col.a <= 0.002f && field is null) return;

        var layout = Layout(text, display, size, rect.Width);
        float lineHeight = size * 1.12f;
        float total = layout.lines.Count == 0 ? size : (layout.lines.Count - 1) * lineHeight + size;
        int a = (int)text.alignment;
        int row = a / 3, column = a % 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2,
            _ => rect.Y + rect.Height - total,
        };

        var rl = ToRl(col);
        var sc = text.shadowColor;
        sc.a *= alpha;
        var shadow = ToRl(sc);
        float shadowOffset = MathF.Max(1f, MathF.Round(size * 0.05f));
        bool fakeBold = text.bold && !_fonts.HasBoldFace;
        float boldOffset = MathF.Max(1f, size / 36f);

        float lastX = rect.X, lastW = 0;
        for (int i = 0; i < layout.lines.Count; i++)
        {
            float w = layout.widths[i];
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.X + rect.Width - w,
            };
            var pos = new NVector2(MathF.Round(x), MathF.Round(y + i * lineHeight));
            fixed (byte* p = layout.lines[i])
            {
                if (shadow.A > 0)
                {
                    var sp = pos + new NVector2(shadowOffset, shadowOffset);
                    Raylib.DrawTextEx(layout.font, (sbyte*)p, sp, size, layout.spacing, shadow);
                    if (fakeBold) Raylib.DrawTextEx(layout.font, (sbyte*)p, sp + new NVector2(boldOffset, 0), size, layout.spacing, shadow);
                }
                if (rl.A > 0)
                {
                    Raylib.DrawTextEx(layout.font, (sbyte*)p, pos, size, layout.spacing, rl);
                    if (fakeBold) Raylib.DrawTextEx(layout.font, (sbyte*)p, pos + new NVector2(boldOffset, 0), size, layout.spacing, rl);
                }
            }
            lastX = x; lastW = w;
        }

        if (field is not null && field.isFocused && (_engine.time % 1f) < 0.55f)
        {
            float cx = layout.lines.Count == 0 || display.Length == 0
                ? column switch { 0 => rect.X, 1 => rect.X + rect.Width / 2, _ => rect.X + rect.Width }
                : lastX + lastW + size * 0.06f;
            float top = y + Math.Max(0, layout.lines.Count - 1) * lineHeight;
            var caret = text.color;
            caret.a = alpha;
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(cx), top + size * 0.08f, MathF.Max(2f, size * 0.07f), size * 0.86f), ToRl(caret));
        }
    }

    private string Bullets(int n) => _bullets.Length == n ? _bullets : _bullets = new string('•', n);

    /// <summary>The text broken into lines that fit the width; rebuilt only when something changes.</summary>
    private TextLayout Layout(Text text, string display, float size, float width)
    {
        var l = _layouts.GetValue(text, static _ => new TextLayout());
        if (l.size == size && l.width == width && l.bold == text.bold && string.Equals(l.source, display, StringComparison.Ordinal) && l.lines.Count > 0)
            return l;
        l.source = display;
        l.size = size;
        l.width = width;
        l.bold = text.bold;
        l.font = _fonts.Pick(size, text.bold);
        l.spacing = _fonts.IsSystemFont ? 0 : size / 10f;
        l.lines.Clear();
        l.widths.Clear();
        foreach (var paragraph in display.Split('\n'))
        {
            var words = paragraph.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(l, candidate) > width + 0.5f)
                {
                    AddLine(l, line);
                    line = word;
                }
                else line = candidate;
            }
            AddLine(l, line);
        }
        return l;
    }

    private static float Measure(TextLayout l, string s) => Raylib.MeasureTextEx(l.font, s, l.size, l.spacing).X;

    private static void AddLine(TextLayout l, string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        l.lines.Add(bytes);
        l.widths.Add(s.Length == 0 ? 0 : Measure(l, s));
    }

    // ---------------- particles ----------------

    private void DrawParticles(ParticleSystem ps, float alpha, float dy)
    {
        var t = ps.transform;
        var ls = t.lossyScale;
        float scale = (MathF.Abs(ls.x) + MathF.Abs(ls.y)) / 2;
        var src = new Rectangle(0, 0, _dot.Width, _dot.Height);
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < ps.count; i++)
        {
            if (!ps.GetParticle(i, out var offset, out float size, out var c)) continue;
            var w = t.TransformPoint(new Vector3(offset.x, offset.y));
            // The soft dot's glow reaches past the particle's nominal size.
            float s = size * scale * 1.6f;
            c.a *= alpha;
            Raylib.DrawTexturePro(_dot, src, new Rectangle(w.x - s / 2, _screenHeight - w.y - s / 2 + dy, s, s), NVector2.Zero, 0, ToRl(c));
        }
        Raylib.EndBlendMode();
    }

    // ---------------- helpers ----------------

    private Rectangle WindowRect(Transform t, float dy)
    {
        var r = t.WorldRect();
        return new Rectangle(r.x, _screenHeight - r.y - r.height + dy, r.width, r.height);
    }

    private SpriteTexture Texture(Sprite sprite, Rectangle dest)
    {
        var entry = Load(sprite);
        // Mipmaps keep sprites drawn well below their painted size smooth; the others skip the
        // cost of sampling two levels per pixel. Once made, they stay.
        if (!entry.mipmapped && (MathF.Abs(dest.Width) < sprite.width * MipmapBelow || MathF.Abs(dest.Height) < sprite.height * MipmapBelow))
        {
            Raylib.GenTextureMipmaps(ref entry.texture);
            if (entry.texture.Mipmaps > 1) Raylib.SetTextureFilter(entry.texture, TextureFilter.Trilinear);
            entry.mipmapped = true;
        }
        return entry;
    }

    private SpriteTexture Load(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry)) return entry;
        entry = new SpriteTexture { opaque = IsOpaque(sprite), hole = FindHole(sprite) };
        fixed (byte* p = sprite.pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            entry.texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(entry.texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(entry.texture, TextureWrap.Clamp);
        _textures[sprite] = entry;
        return entry;
    }

    private static bool IsOpaque(Sprite s)
    {
        var px = s.pixels;
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] != 255) return false;
        return true;
    }

    /// <summary>
    /// A clear block around the centre (the cross through it, narrowed until no corner is
    /// covered), less the texel at each side that bilinear sampling reaches into; empty unless it
    /// is a quarter of the picture or more.
    /// </summary>
    private static Rectangle FindHole(Sprite s)
    {
        int w = s.width, h = s.height, cx = w / 2, cy = h / 2;
        if (Alpha(s, cx, cy) != 0) return default;
        int x0 = cx, x1 = cx, y0 = cy, y1 = cy;
        while (x0 > 0 && Alpha(s, x0 - 1, cy) == 0) x0--;
        while (x1 < w - 1 && Alpha(s, x1 + 1, cy) == 0) x1++;
        while (y0 > 0 && Alpha(s, cx, y0 - 1) == 0) y0--;
        while (y1 < h - 1 && Alpha(s, cx, y1 + 1) == 0) y1++;
        while ((x1 - x0) * (y1 - y0) * 4 >= w * h && !IsClear(s, x0, y0, x1, y1)) { x0++; y0++; x1--; y1--; }
        var hole = new Rectangle(x0 + 1, y0 + 1, x1 - x0 - 1, y1 - y0 - 1);
        bool large = hole.Width > 0 && hole.Height > 0 && hole.Width * hole.Height * 4 >= w * h;
        return large && IsClear(s, x0, y0, x1, y1) ? hole : default;
    }

    private static bool IsClear(Sprite s, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Alpha(s, x, y) != 0) return false;
        return true;
    }

    private static byte Alpha(Sprite s, int x, int y) => s.pixels[(y * s.width + x) * 4 + 3];

    private static Texture2D MakeSoftDot(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float glow = MathF.Pow(Mathf.Clamp01(1 - d), 1.6f);
                float core = Mathf.Clamp01((0.45f - d) / 0.2f);
                float a = Mathf.Clamp01(glow * 0.75f + core * 0.6f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        fixed (byte* p = px)
        {
            var image = new Raylib_cs.Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    private static Color Shade(Color c, float k) => new(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), c.a);

    private static RlColor ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.texture);
        _textures.Clear();
        Raylib.UnloadTexture(_dot);
        if (_backdropCopy.Id != 0) Raylib.UnloadRenderTexture(_backdropCopy);
        Raylib.UnloadShader(_copyShader);
    }
}
