using System.Text;
using Raylib_cs;
using Color = Zintero.Platform.Primitives.Color;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Zintero.Desktop;

/// <summary>
/// Carries out the engine's display list with raylib, command by command. Beyond that it keeps the
/// sprites' textures, and copies an opaque full-window backdrop in place of the clear.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    // Drawn smaller than this share of its painted size, a picture gets mipmaps.
    private const float MipmapBelow = 0.75f;
    // The soft dot's glow reaches past the particle's nominal size.
    private const float ParticleGlow = 1.6f;

    private readonly FontSet _fonts;
    private readonly Dictionary<Sprite, SpriteTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly NVector2[] _fan = new NVector2[64];
    private readonly List<Rectangle> _clips = new();
    private readonly Texture2D _dot;
    private readonly Shader _copyShader;
    private byte[] _utf8 = new byte[256];
    private long _frames;
    private RenderTexture2D _backdropCopy;
    private (Sprite? sprite, Rectangle src, Rectangle dest, RlColor tint) _backdropPainted;
    private bool _backdropSeen;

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

    public void Draw(DisplayList list)
    {
        if (_frames++ < 2) StartTrace.Mark($"draw {_frames}");
        Raylib.BeginDrawing();
        int backdrop = FindBackdrop(list);
        if (backdrop < 0) Raylib.ClearBackground(Background);

        bool additive = false;
        _clips.Clear();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (additive && c.Kind != DrawKind.Particle)
            {
                Raylib.EndBlendMode();
                additive = false;
            }
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    DrawRounded(ToRl(c.Rect), c.Radius, ToRl(c.Color));
                    break;
                case DrawKind.Outline:
                    DrawOutline(c);
                    break;
                case DrawKind.Sprite:
                    DrawSprite(c, i == backdrop);
                    break;
                case DrawKind.RadialFill:
                    DrawRadial(c.Sprite is null ? Rlgl.GetTextureIdDefault() : Load(c.Sprite).texture.Id, ToRl(c.Rect), c.Fill, ToRl(c.Color));
                    break;
                case DrawKind.Text:
                    DrawRun(c);
                    break;
                case DrawKind.Particle:
                    if (!additive) { Raylib.BeginBlendMode(BlendMode.Additive); additive = true; }
                    DrawParticle(c);
                    break;
                case DrawKind.ClipPush:
                    PushClip(ToRl(c.Rect));
                    break;
                case DrawKind.ClipPop:
                    PopClip();
                    break;
            }
        }
        if (additive) Raylib.EndBlendMode();
        if (_clips.Count > 0) Raylib.EndScissorMode();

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
        if (_frames <= 2) StartTrace.Mark($"draw {_frames} shown");
    }

    /// <summary>
    /// The first drawing, if it is an opaque, unturned picture over the whole window: it hides the
    /// clear, so it is copied in its place. -1 if there is none.
    /// </summary>
    private int FindBackdrop(DisplayList list)
    {
        var commands = list.Commands;
        int i = 0;
        while (i < commands.Length && commands[i].Kind == DrawKind.ClipPush) i++;
        if (i == commands.Length) return -1;
        ref readonly var c = ref commands[i];
        if (c.Kind != DrawKind.Sprite || c.Rotation != 0 || DisplayList.ToByte(c.Color.a) < 255) return -1;
        var s = c.Sprite!;
        if (c.Source.x != 0 || c.Source.y != 0 || c.Source.width != s.width || c.Source.height != s.height) return -1;
        var r = c.Rect;
        bool covers = r.x <= 0 && r.y <= 0 && r.xMax >= Raylib.GetScreenWidth() && r.yMax >= Raylib.GetScreenHeight();
        return covers && Load(s).opaque ? i : -1;
    }

    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            var top = _clips[^1];
            float x0 = MathF.Max(r.X, top.X), y0 = MathF.Max(r.Y, top.Y);
            float x1 = MathF.Min(r.X + r.Width, top.X + top.Width), y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Add(r);
        Scissor(r);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(_clips[^1]);
    }

    private static void Scissor(Rectangle r)
    {
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.X + r.Width), y1 = (int)MathF.Round(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    // ---------------- shapes and pictures ----------------

    private void DrawSprite(in DrawCommand c, bool backdrop)
    {
        var sprite = c.Sprite!;
        var src = ToRl(c.Source);
        var dest = ToRl(c.Rect);
        // A picture wholly out of sight (a pop-down waiting past the edge) is neither painted nor uploaded yet.
        if (!backdrop && !InSight(dest, c.Rotation)) return;
        var tint = ToRl(c.Color);
        var entry = Texture(sprite, src, dest);
        var tex = entry.texture;
        if (c.Rotation != 0)
        {
            // raylib turns clockwise on a y-down screen, about the origin given within the rectangle.
            var centred = new Rectangle(dest.X + dest.Width / 2, dest.Y + dest.Height / 2, dest.Width, dest.Height);
            Raylib.DrawTexturePro(tex, src, centred, new NVector2(dest.Width / 2, dest.Height / 2), -c.Rotation, tint);
            return;
        }
        if (backdrop && _backdropSeen) DrawBackdrop(sprite, tex, src, dest, tint);
        // The first frame with a backdrop draws it straight, the same pixels: setting the copy up
        // (a render target, the copy shader's first use) costs tens of milliseconds on some
        // drivers, so it waits for the next frame.
        else if (backdrop)
        {
            _backdropSeen = true;
            Raylib.DrawTexturePro(tex, src, dest, NVector2.Zero, 0, tint);
        }
        // Mipmap levels blur the frame into its opening, so only the full-size level may skip it.
        else if (entry.hole.Width > 0 && !entry.mipmapped && src.X == 0 && src.Y == 0 && src.Width == sprite.width && src.Height == sprite.height)
            DrawAroundHole(tex, entry.hole, src, dest, tint);
        else Raylib.DrawTexturePro(tex, src, dest, NVector2.Zero, 0, tint);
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

    /// <summary>Whether any of the rectangle, turned about its centre, lies in the window and the clip.</summary>
    private bool InSight(Rectangle dest, float rotation)
    {
        float x0 = MathF.Min(dest.X, dest.X + dest.Width), x1 = MathF.Max(dest.X, dest.X + dest.Width);
        float y0 = MathF.Min(dest.Y, dest.Y + dest.Height), y1 = MathF.Max(dest.Y, dest.Y + dest.Height);
        if (rotation != 0)
        {
            // Turned, it stays within the circle through its corners.
            float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, r = MathF.Sqrt(dest.Width * dest.Width + dest.Height * dest.Height) / 2;
            (x0, x1, y0, y1) = (cx - r, cx + r, cy - r, cy + r);
        }
        float left = 0, top = 0, right = Raylib.GetScreenWidth(), bottom = Raylib.GetScreenHeight();
        if (_clips.Count > 0)
        {
            var clip = _clips[^1];
            (left, top, right, bottom) = (MathF.Max(left, clip.X), MathF.Max(top, clip.Y), MathF.Min(right, clip.X + clip.Width), MathF.Min(bottom, clip.Y + clip.Height));
        }
        return x1 > left && x0 < right && y1 > top && y0 < bottom;
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Texture only: no tint to multiply, for copying the backdrop.</summary>
    private static Shader LoadCopyShader()
    {
        var fs = "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n\0"u8;
        fixed (byte* p = fs) return Raylib.LoadShaderFromMemory(null, (sbyte*)p);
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

    private static void DrawRounded(Rectangle rect, float radius, RlColor col)
    {
        if (col.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        float min = MathF.Min(rect.Width, rect.Height);
        if (radius < 0.75f || min <= 1) { Raylib.DrawRectangleRec(rect, col); return; }
        Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2f * radius / min), 0, col);
    }

    private static void DrawOutline(in DrawCommand c)
    {
        float w = c.Thickness;
        var col = ToRl(c.Color);
        if (col.A == 0) return;
        // raylib strokes outside the rectangle; inset so the stroke lies within it.
        var inner = new Rectangle(c.Rect.x + w, c.Rect.y + w, c.Rect.width - 2 * w, c.Rect.height - 2 * w);
        if (inner.Width <= 0 || inner.Height <= 0) return;
        float r = MathF.Max(0, c.Radius - w);
        float min = MathF.Min(inner.Width, inner.Height);
        Raylib.DrawRectangleRoundedLinesEx(inner, r < 0.75f ? 0 : MathF.Min(1f, 2f * r / min), 0, w, col);
    }

    /// <summary>A radial fill from the bottom, clockwise, as a triangle fan clipped to the rectangle.</summary>
    private void DrawRadial(uint textureId, Rectangle dest, float fill, RlColor tint)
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
            Vertex(cx, cy, dest);
            Vertex(_fan[i].X, _fan[i].Y, dest);
            Vertex(_fan[i + 1].X, _fan[i + 1].Y, dest);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(float x, float y, Rectangle dest)
    {
        Rlgl.TexCoord2f((x - dest.X) / dest.Width, (y - dest.Y) / dest.Height);
        Rlgl.Vertex2f(x, y);
    }

    // ---------------- text and particles ----------------

    private void DrawRun(in DrawCommand c)
    {
        var font = _fonts.Pick(c.Size, c.Bold);
        float spacing = _fonts.Spacing(c.Size);
        var colour = ToRl(c.Color);
        var pos = new NVector2(c.Rect.x, c.Rect.y);
        fixed (byte* p = Utf8(c.Text!))
        {
            Raylib.DrawTextEx(font, (sbyte*)p, pos, c.Size, spacing, colour);
            // Without a bold face, bold is the regular face drawn twice, a little apart.
            if (c.Bold && !_fonts.HasBoldFace)
                Raylib.DrawTextEx(font, (sbyte*)p, pos + new NVector2(MathF.Max(1f, c.Size / 36f), 0), c.Size, spacing, colour);
        }
    }

    /// <summary>The text as zero-terminated UTF-8 in a buffer kept between calls.</summary>
    private byte[] Utf8(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n + 1 > _utf8.Length) _utf8 = new byte[Math.Max(n + 1, _utf8.Length * 2)];
        Encoding.UTF8.GetBytes(s, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    private void DrawParticle(in DrawCommand c)
    {
        float s = c.Rect.width * ParticleGlow;
        var centre = c.Rect.center;
        var dest = new Rectangle(centre.x - s / 2, centre.y - s / 2, s, s);
        Raylib.DrawTexturePro(_dot, new Rectangle(0, 0, _dot.Width, _dot.Height), dest, NVector2.Zero, 0, ToRl(c.Color));
    }

    // ---------------- helpers ----------------

    private SpriteTexture Texture(Sprite sprite, Rectangle src, Rectangle dest)
    {
        // Mipmaps keep sprites drawn well below their painted size smooth; the others skip the
        // cost of sampling two levels per pixel. Once made, they stay.
        bool small = MathF.Abs(dest.Width) < MathF.Abs(src.Width) * MipmapBelow || MathF.Abs(dest.Height) < MathF.Abs(src.Height) * MipmapBelow;
        if (!_textures.TryGetValue(sprite, out var entry)) return Load(sprite, small);
        if (small && !entry.mipmapped)
        {
            // Earlier drawings in the batch may still sample the old texture.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(entry.texture);
            entry.texture = Upload(sprite, mipmaps: true);
            entry.mipmapped = true;
        }
        return entry;
    }

    private SpriteTexture Load(Sprite sprite) => _textures.TryGetValue(sprite, out var entry) ? entry : Load(sprite, mipmaps: false);

    private SpriteTexture Load(Sprite sprite, bool mipmaps)
    {
        var entry = new SpriteTexture { opaque = IsOpaque(sprite), hole = FindHole(sprite), texture = Upload(sprite, mipmaps), mipmapped = mipmaps };
        _textures[sprite] = entry;
        return entry;
    }

    private static Texture2D Upload(Sprite sprite, bool mipmaps)
    {
        Texture2D texture;
        byte[] data = mipmaps ? MipChain.Build(sprite.pixels, sprite.width, sprite.height) : sprite.pixels;
        int levels = mipmaps ? MipChain.LevelCount(sprite.width, sprite.height) : 1;
        fixed (byte* p = data)
        {
            var image = new Raylib_cs.Image { Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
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

    private static RlColor ToRl(Color c) => new(DisplayList.ToByte(c.r), DisplayList.ToByte(c.g), DisplayList.ToByte(c.b), DisplayList.ToByte(c.a));

    private static Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    public void Dispose()
    {
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.texture);
        _textures.Clear();
        Raylib.UnloadTexture(_dot);
        if (_backdropCopy.Id != 0) Raylib.UnloadRenderTexture(_backdropCopy);
        Raylib.UnloadShader(_copyShader);
    }
}
