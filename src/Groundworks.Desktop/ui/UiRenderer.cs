/*
 * Each Draw lays the interface out, grows the font atlases if some text needs it, then walks the
 * canvases' nodes and finishes with the tooltip. A node's picture, text area and text go through
 * DrawNode to methods that issue the raylib calls. Broken lines are cached in a TextLayout held on
 * the text object itself, and a layout counts as stale once its face's Generation has moved on, so
 * a font reload forces new line breaks. Uploaded textures are cached by id and stamped with the
 * frame counter, which drives their eviction. Fonts and textures are GPU objects this class owns
 * until Unload releases them.
 */
using System.Diagnostics;
using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;
using EColor = Groundworks.Engine.Color;
using ETexture = Groundworks.Engine.Texture;
using RColor = Raylib_cs.Color;

namespace Groundworks.Desktop;

/// <summary>
/// Draws the user interface of a runtime with raylib's 2D calls, after the 3D frame, at the window's full
/// resolution: every active canvas in sort order, each tree in layout order (later objects on top), and the
/// hovered control's shortcut as a tooltip. Texts use a TrueType face found through fontconfig, loaded
/// with Latin-1, Latin Extended-A and common symbols at the largest size on screen (reloaded larger when a
/// bigger text appears, since text drawn above its loaded size blurs); Chinese, Japanese and Korean texts
/// use a second face loaded on first need with just the characters they use. Engine textures are uploaded
/// once and again only when their version changes. Call <see cref="Draw"/> between raylib's BeginDrawing
/// and EndDrawing; <see cref="Unload"/> before the window closes.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// SizeStep clamps to these bounds, so a text larger than 192 px is drawn scaled up from a 192
    /// px atlas.
    /// </summary>
    private const int MinFontSize = 16;
    private const int MaxFontSize = 192;
    private const float TooltipFontSize = 16f;
    /// <summary>
    /// Counted in drawn frames. The check runs on every 120th frame, so a texture goes between 601
    /// and 720 frames after its last use.
    /// </summary>
    private const int EvictAfterFrames = 600;

    /// <summary>
    /// Serves twice: as the glyph list of the Latin face, and in LoadMixedFace as the set that
    /// decides which glyphs come from the Latin file.
    /// </summary>
    private static readonly int[] LatinCodepoints = BuildLatinCodepoints();

    private readonly FontFace _sans = new();
    private readonly FontFace _cjk = new();
    /// <summary>
    /// Code points above 0x7E met so far in texts for the CJK face. The set is only added to, so
    /// reloading for a new text keeps the glyphs of earlier ones.
    /// </summary>
    private readonly HashSet<int> _cjkCodepoints = new();
    private readonly Dictionary<int, GpuTexture> _textures = new();
    private readonly List<int> _evict = new();
    /// <summary>
    /// Triangle fan for radial fills: the centre at index 0 and up to 63 rim points after it. It is
    /// reused from call to call to avoid allocating.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[64];
    private readonly TextLayout _tooltip = new();
    private string? _sansPath;
    private string? _cjkPath;
    private bool _pathsResolved;
    private bool _cjkPathResolved;
    /// <summary>
    /// Set when a text brings a code point the loaded CJK atlas was not built with; FaceFor then
    /// reloads the face before it is used.
    /// </summary>
    private bool _cjkDirty;
    private long _frame;

    /// <summary>
    /// A loaded raylib font together with what is needed to know whether it must be unloaded and
    /// whether layouts measured with it are still good.
    /// </summary>
    private sealed class FontFace
    {
        public Font Font;
        public int Size;
        public bool Loaded;
        /// <summary>
        /// True when raylib's built-in font stands in, which must not be unloaded here. On the CJK
        /// face it also means that no usable file was found, and FaceFor returns the Latin face
        /// instead.
        /// </summary>
        public bool IsDefault;
        /// <summary>
        /// Goes up with each load and is not reset on unload, so a layout built on an earlier atlas
        /// cannot match by chance.
        /// </summary>
        public int Generation;

        /// <summary>
        /// The built-in font needs a gap between letters of a tenth of its size, for example 2 px
        /// at 20 px. TrueType advances already include their spacing. Measuring and drawing must
        /// both use this value or alignment drifts.
        /// </summary>
        public float Spacing(float sizePx) => IsDefault ? sizePx / 10f : 0f;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        /// <summary>
        /// Value of the frame counter when Upload last returned this texture.
        /// </summary>
        public long LastUsed;
    }

    // The grown size of each group of texts (parent, designed size): this frame's and the last frame's.
    private Dictionary<(SceneObject?, float), float> _grownNow = new(), _grownLast = new();

    /// <summary>Lines of a text broken for one width, size and face, kept until one of them changes.</summary>
    private sealed class TextLayout
    {
        public int Version = -1;
        /// <summary>
        /// The string last built, used by the tooltip alone; texts and text areas compare Version
        /// instead.
        /// </summary>
        public string? Source;
        public float Width = -1;
        /// <summary>
        /// Size the lines are broken at now. For an enlarged text it can lie above DesignSize, and
        /// below Fitted when a neighbour's text needs a smaller size.
        /// </summary>
        public float Size = -1;
        public float DesignSize = -1;
        /// <summary>
        /// Largest size at which this text fits on its own. It is kept apart from Size so that the
        /// text can grow back once the neighbour that held it down is gone.
        /// </summary>
        public float Fitted = -1;
        public float Grow = 1f;
        public float BoxHeight = -1;
        public bool Wrap;
        /// <summary>
        /// Faces count from 0 upwards, so -1 makes a fresh layout stale on its first comparison.
        /// </summary>
        public int FontGeneration = -1;
        public FontFace? Face;
        public int[] Codepoints = new int[32];
        /// <summary>
        /// Number of entries of Codepoints in use; the buffer is usually longer and holds leftovers
        /// past this point.
        /// </summary>
        public int Count;
        /// <summary>
        /// Maps an index in the string to an index in Codepoints. It has one entry more than the
        /// text has chars, so the position after the last char can be looked up too.
        /// </summary>
        public int[] CharToCodepoint = new int[33];
        /// <summary>
        /// Starts and lengths count code points, not chars of the string.
        /// </summary>
        public int[] LineStart = new int[4];
        public int[] LineLength = new int[4];
        /// <summary>
        /// Width in pixels without trailing spaces, although LineLength still counts them.
        /// </summary>
        public float[] LineWidth = new float[4];
        public int LineCount;
    }

    /// <summary>
    /// Finds the Latin face through fontconfig and loads it at <paramref name="size"/> pixels (needs the window).
    /// Optional: the first <see cref="Draw"/> loads it at the size its texts need.
    /// </summary>
    public void Init(int size = 32)
    {
        // Must come first: without a resolved path LoadFace would settle for the built-in font.
        ResolvePaths();
        if (!_sans.Loaded)
            LoadFace(_sans, _sansPath, SizeStep(size), LatinCodepoints);
    }

    /// <summary>Draws every active canvas of the runtime's user interface, and the tooltip.</summary>
    public void Draw(Runtime runtime, IRenderTextureSource? textures)
    {
        var ui = UiSystem.Find(runtime);
        if (ui == null)
            return;
        ResolvePaths();
        _frame++;
        (_grownLast, _grownNow) = (_grownNow, _grownLast);
        // After the swap this dictionary holds the sizes from two frames back, so it is emptied
        // and its storage reused.
        _grownNow.Clear();
        // Layout needs the screen size, and EnsureFontSizes reads the scales that layout leaves on
        // the nodes, so these three calls keep this order. Fonts come before the nodes so that
        // texts are measured on the enlarged atlas.
        ui.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ui.Layout();
        EnsureFontSizes(ui);

        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled || canvas.IsNested)
                continue;
            var nodes = canvas.DrawOrder;
            for (int i = 0; i < nodes.Count; i++)
                DrawNode(nodes[i], textures, runtime);
        }
        // Drawn after the canvases so that it lies on top of them.
        DrawTooltip(ui);
        if (_frame % 120 == 0)
            EvictUnusedTextures();
    }

    /// <summary>
    /// Leaves the faces marked as unloaded and the texture cache empty, so a second call releases
    /// nothing twice and a later Draw would load everything afresh.
    /// </summary>
    public void Unload()
    {
        UnloadFace(_sans);
        UnloadFace(_cjk);
        foreach (var pair in _textures)
            Raylib.UnloadTexture(pair.Value.Texture);
        _textures.Clear();
    }

    public void Dispose() => Unload();

    // ---- nodes ----

    private void DrawNode(RectTransform node, IRenderTextureSource? textures, Runtime runtime)
    {
        if (node.Alpha <= 0f)
            return;
        // Picture first, then text area, then text, so that a node's own background lies behind
        // its words.
        var image = node.Image;
        if (image != null && image.Enabled)
            DrawImage(node, image, textures);
        if (node.TextArea != null)
            DrawTextArea(node, node.TextArea, runtime);
        var text = node.Text;
        if (text != null && text.Enabled && text.Text.Length > 0)
            DrawText(node, text);
    }

    /// <summary>
    /// Chooses a source (camera picture, engine texture or plain colour), then a shape: a radial
    /// fan, or a rectangle cut down to the filled part.
    /// </summary>
    private void DrawImage(RectTransform node, UiImage image, IRenderTextureSource? textures)
    {
        var r = node.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var color = ToColor(image.DrawColor, node.Alpha);
        // Alpha is rounded to a byte, so a very faint image can come out as 0 and is skipped here.
        if (color.A == 0)
            return;

        Texture2D tex = default;
        bool hasTexture = false, flipped = false;
        // A camera picture wins over a texture when both are set. Its placeholder returns at once,
        // so fill and rotation do not apply to it.
        if (image.Picture != null)
        {
            if (textures != null && textures.TryGetTexture(image.Picture, out tex) && tex.Id != 0)
            {
                hasTexture = true;
                flipped = true;
            }
            else
            {
                DrawPicturePlaceholder(r, node.Alpha, node.Scale);
                return;
            }
        }
        else if (image.Texture != null)
        {
            // With texture id 0 the image falls through to being drawn as a plain coloured shape.
            tex = Upload(image.Texture);
            hasTexture = tex.Id != 0;
        }

        // The amount matters only when a fill mode is set; with ImageFill.None an amount of 0
        // still draws the whole image.
        float amount = MathUtil.Clamp01(image.FillAmount);
        if (image.Fill != ImageFill.None && amount <= 0f)
            return;

        // A rotated image is drawn about its centre through the matrix stack, so every shape below
        // (rounded corners and radial fills included) turns with it.
        bool rotated = image.Rotation != 0f;
        if (rotated)
        {
            // The rectangle is moved to sit around the origin, since the rotation turns about it.
            // A 200 × 100 image at (300, 400) gets a translation to (400, 450) and becomes (-100,
            // -50, 200, 100). No return may be added before the PopMatrix below, or what is drawn
            // later would be turned as well.
            var centre = r.Center;
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0f);
            Rlgl.Rotatef(image.Rotation, 0f, 0f, 1f);
            r = new UiRect(-r.Width * 0.5f, -r.Height * 0.5f, r.Width, r.Height);
        }

        float radiusPx = image.CornerRadius * node.Scale;
        if (image.Fill == ImageFill.Radial && amount < 1f)
        {
            // A corner radius of half the shorter side, give or take half a pixel, means the shape
            // is a circle or ellipse, and the sweep follows that outline. With a smaller radius it
            // follows the rectangle.
            bool round = radiusPx >= MathF.Min(r.Width, r.Height) * 0.5f - 0.5f;
            DrawRadial(r, amount, image.FillReversed, round, color, hasTexture ? tex : null, flipped);
        }
        else
        {
            // The shown part in the image's own 0..1 frame (y down).
            float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
            if (image.Fill == ImageFill.Horizontal && amount < 1f)
            {
                // At an amount of 0.25 the left quarter shows (u1 = 0.25); reversed, the right
                // quarter does (u0 = 0.75).
                if (image.FillReversed)
                    u0 = 1f - amount;
                else
                    u1 = amount;
            }
            else if (image.Fill == ImageFill.Vertical && amount < 1f)
            {
                // Upright fills rise from the bottom: with y pointing down, an amount of 0.25
                // gives v0 = 0.75. Reversed, they hang from the top.
                if (image.FillReversed)
                    v1 = amount;
                else
                    v0 = 1f - amount;
            }
            // The screen rectangle and the source rectangle are cut by the same fractions, so a
            // partly filled picture is cropped rather than squeezed.
            var part = new Rectangle(r.X + u0 * r.Width, r.Y + v0 * r.Height, (u1 - u0) * r.Width, (v1 - v0) * r.Height);
            if (hasTexture)
                Raylib.DrawTexturePro(tex, SourceRect(tex, u0, v0, u1, v1, flipped), part, Vector2.Zero, 0f, color);
            else if (radiusPx > 0.5f)
                Raylib.DrawRectangleRounded(part, Roundness(radiusPx, part.Width, part.Height), 0, color);
            else
                Raylib.DrawRectangleRec(part, color);
        }

        if (rotated)
            Rlgl.PopMatrix();
    }

    private static Rectangle SourceRect(Texture2D tex, float u0, float v0, float u1, float v1, bool flipped)
    {
        // For the bottom quarter (v0 = 0.75, v1 = 1) of a flipped 256-row texture this gives y = 0
        // and height -64, which are the first rows in storage.
        float w = tex.Width, h = tex.Height;
        // A render target is stored bottom row first: the picture's top is the texture's last row,
        // and a negative height tells raylib to draw the region upside down.
        return flipped
            ? new Rectangle(u0 * w, (1f - v1) * h, (u1 - u0) * w, -(v1 - v0) * h)
            : new Rectangle(u0 * w, v0 * h, (u1 - u0) * w, (v1 - v0) * h);
    }

    /// <summary>
    /// Converts a radius in pixels to raylib's roundness, where 1 means half the shorter side. A
    /// radius of 8 on a 100 × 40 box gives 16 / 40 = 0.4. An empty box gives 0 instead of a
    /// division by zero.
    /// </summary>
    private static float Roundness(float radiusPx, float w, float h)
    {
        float side = MathF.Min(w, h);
        return side <= 0 ? 0 : MathF.Min(1f, 2f * radiusPx / side);
    }

    /// <summary>A sweep from the top of the rectangle (or its inscribed ellipse), clockwise unless reversed.</summary>
    private void DrawRadial(UiRect r, float amount, bool reversed, bool ellipse, RColor color, Texture2D? texture, bool flipped)
    {
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Degrees with y pointing down: -90 is the top and growing angles run clockwise. An amount
        // of 0.25 sweeps from -90 to 0, from the top to the right-hand side.
        float start = -90f, sweep = 360f * amount * (reversed ? -1f : 1f);
        int n = 0;
        _fan[n++] = c;
        if (ellipse)
        {
            // The number of segments follows the amount, so arcs look equally smooth: 0.5 gives
            // 31. Callers pass amounts below 1, so there are at most 62 steps, whose 63 points and
            // the centre just fill the buffer.
            int steps = Math.Max(2, (int)MathF.Ceiling((_fan.Length - 2) * amount));
            for (int i = 0; i <= steps; i++)
                _fan[n++] = EllipsePoint(c, hw, hh, start + sweep * i / steps);
        }
        else
        {
            // The rectangle's edge between two corners is straight, so one point per corner passed is enough.
            float a = MathF.Atan2(hh, hw) * MathUtil.Rad2Deg;
            _fan[n++] = EdgePoint(c, hw, hh, start);
            float end = start + sweep;
            if (!reversed)
            {
                // Corners must be added in the order the sweep meets them, because neighbouring
                // points form triangles. For a square, a is 45 and the corners lie at -45, 45, 135
                // and 225; half a turn ends at 90 and takes the first two.
                AddCorner(ref n, c, hw, hh, -a, start, end);
                AddCorner(ref n, c, hw, hh, a, start, end);
                AddCorner(ref n, c, hw, hh, 180f - a, start, end);
                AddCorner(ref n, c, hw, hh, 180f + a, start, end);
            }
            else
            {
                // The same corners named by falling angles, so they compare directly with an end
                // below -90. For a square they are -135, -225, -315 and -405; half a turn ends at
                // -270 and takes the first two.
                AddCorner(ref n, c, hw, hh, -180f + a, start, end);
                AddCorner(ref n, c, hw, hh, -180f - a, start, end);
                AddCorner(ref n, c, hw, hh, -360f + a, start, end);
                AddCorner(ref n, c, hw, hh, -360f - a, start, end);
            }
            _fan[n++] = EdgePoint(c, hw, hh, end);
        }
        // raylib wants each triangle anticlockwise as seen on screen; a clockwise sweep gives clockwise pairs.
        if (texture is { } tex)
        {
            // A fan of n points has n - 2 triangles of three vertices each. The check can flush
            // the batch, so it has to come before Begin and not in the middle of the triangles.
            Rlgl.CheckRenderBatchLimit((n - 2) * 3);
            // Begin before binding: starting a batch of another mode would drop the texture again.
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 1; i + 1 < n; i++)
            {
                // Swapping the two rim points of a clockwise sweep turns the triangle the other
                // way; without it the triangle would be culled as back-facing.
                var p = _fan[reversed ? i : i + 1];
                var q = _fan[reversed ? i + 1 : i];
                TexturedVertex(c, r, flipped);
                TexturedVertex(p, r, flipped);
                TexturedVertex(q, r, flipped);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        else
        {
            for (int i = 1; i + 1 < n; i++)
            {
                if (reversed)
                    Raylib.DrawTriangle(c, _fan[i], _fan[i + 1], color);
                else
                    Raylib.DrawTriangle(c, _fan[i + 1], _fan[i], color);
            }
        }
    }

    /// <summary>
    /// The texture coordinate comes from the point's place in the whole rectangle, so a sweep
    /// uncovers the picture without distorting it. It must be set before the vertex, which takes
    /// the current coordinate with it.
    /// </summary>
    private static void TexturedVertex(Vector2 p, UiRect r, bool flipped)
    {
        float u = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        float v = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        Rlgl.TexCoord2f(u, flipped ? 1f - v : v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void AddCorner(ref int n, Vector2 c, float hw, float hh, float angle, float start, float end)
    {
        // The bounds are strict because the points at start and end are added separately. A corner
        // lying exactly on one of them would only repeat it.
        bool inside = start < end ? angle > start && angle < end : angle < start && angle > end;
        // One slot is kept free for the end point, which the caller adds without a check of its
        // own.
        if (inside && n < _fan.Length - 1)
            _fan[n++] = EdgePoint(c, hw, hh, angle);
    }

    /// <summary>
    /// The angle is the ellipse's parameter, not the direction seen from the centre: 45 gives about
    /// (0.71 hw, 0.71 hh) however stretched the ellipse is. EdgePoint, in contrast, uses the true
    /// direction.
    /// </summary>
    private static Vector2 EllipsePoint(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return c + new Vector2(MathF.Cos(a) * hw, MathF.Sin(a) * hh);
    }

    /// <summary>
    /// Follows a ray from the centre to whichever edge it meets first. With hw = 100 and hh = 50,
    /// 45 degrees would reach the side after 141 and the bottom after 71, so the point is (50, 50)
    /// from the centre. A ray parallel to an edge gets a huge distance instead of a division by
    /// almost zero.
    /// </summary>
    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    /// <summary>Stands in for a camera picture the 3D renderer cannot give (yet): a dark frame with a cross.</summary>
    private static void DrawPicturePlaceholder(UiRect r, float alpha, float scale)
    {
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawRectangleRec(rect, ToColor(new EColor(0.14f, 0.16f, 0.19f), alpha));
        var line = ToColor(new EColor(0.4f, 0.44f, 0.5f), alpha);
        // Scales with the interface but stays at least one pixel thick, so the cross remains
        // visible at small scales.
        float thick = MathF.Max(1f, 2f * scale);
        Raylib.DrawLineEx(new Vector2(r.X, r.Y), new Vector2(r.Right, r.Bottom), thick, line);
        Raylib.DrawLineEx(new Vector2(r.Right, r.Y), new Vector2(r.X, r.Bottom), thick, line);
        Raylib.DrawRectangleLinesEx(rect, thick, line);
    }

    // ---- textures ----

    private Texture2D Upload(ETexture texture)
    {
        // A hit with a new version overwrites the pixels of the existing GPU texture. Its size,
        // filter and wrap mode stay as they were at the first upload, so new versions are expected
        // to keep the width and height.
        if (_textures.TryGetValue(texture.Id, out var gpu))
        {
            if (gpu.Version != texture.Version)
            {
                Raylib.UpdateTexture(gpu.Texture, texture.Pixels);
                gpu.Version = texture.Version;
            }
            gpu.LastUsed = _frame;
            return gpu.Texture;
        }
        Texture2D tex;
        // The array is pinned only while raylib copies it to the GPU. The Image merely borrows
        // that memory, so it must not be passed to UnloadImage.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[texture.Id] = new GpuTexture { Texture = tex, Version = texture.Version, LastUsed = _frame };
        return tex;
    }

    private void EvictUnusedTextures()
    {
        // Keys are gathered first and removed afterwards, so the dictionary does not change while
        // it is walked. A texture needed again later is simply uploaded anew by Upload.
        _evict.Clear();
        foreach (var pair in _textures)
            if (_frame - pair.Value.LastUsed > EvictAfterFrames)
                _evict.Add(pair.Key);
        for (int i = 0; i < _evict.Count; i++)
        {
            Raylib.UnloadTexture(_textures[_evict[i]].Texture);
            _textures.Remove(_evict[i]);
        }
    }

    // ---- text ----

    private void DrawText(RectTransform node, UiText text)
    {
        var color = ToColor(text.Color, node.Alpha);
        if (color.A == 0)
            return;
        var r = node.ScreenRect;
        float size = text.FontSize * node.Scale;
        // The layout lives on the text object, so it goes away together with it and needs no
        // cleanup here.
        var layout = text.DrawCache as TextLayout;
        if (layout == null)
        {
            layout = new TextLayout();
            text.DrawCache = layout;
        }
        // Has to run before the comparison below, because it may reload the CJK face and so raise
        // its Generation. The text is scanned for new characters only when its version changed.
        var face = FaceFor(text.UsesCjkFont, text.Text, layout.Version != text.Version);
        float grow = node.TextScale;
        // Compares DesignSize, not Size: Size may have been changed by growing or by the shared
        // size, and comparing it would rebuild such texts every frame.
        if (layout.Version != text.Version || layout.DesignSize != size || layout.Grow != grow || layout.Width != r.Width
            || layout.BoxHeight != r.Height || layout.Wrap != text.Wrap || layout.Face != face || layout.FontGeneration != face.Generation)
        {
            // Only the fields that Build does not set are stored here; width, wrap, face and
            // generation are recorded there.
            layout.Version = text.Version;
            layout.DesignSize = size;
            layout.Grow = grow;
            layout.BoxHeight = r.Height;
            Build(layout, text.Text, face, size, r.Width, text.Wrap);
            if (grow > 1f)
                GrowToFit(layout, text.Text, face, size, grow, r, text.Wrap, text.LineSpacing);
            layout.Fitted = layout.Size;
        }
        if (grow > 1f)
        {
            // Texts of one size under one parent (the labels of a card's rows) grow alike: each takes the
            // smallest size any of them fitted in the last frame, so a row of labels never looks uneven.
            var key = (node.SceneObject.Parent, size);
            // Say two labels fit at 24 and 20. In the first frame each is drawn at its own size
            // and the group's least becomes 20; in the next frame the first label finds 20 in
            // _grownLast and is rebuilt at it. Its Fitted stays 24, so it grows back one frame
            // after the smaller label stops being drawn.
            _grownNow[key] = _grownNow.TryGetValue(key, out float least) ? MathF.Min(least, layout.Fitted) : layout.Fitted;
            float shared = _grownLast.TryGetValue(key, out float last) ? MathF.Min(last, layout.Fitted) : layout.Fitted;
            // The lines are broken again only when the shared size really differs, so a settled
            // group costs no rebuilds.
            if (MathF.Abs(shared - layout.Size) > 0.01f)
                Build(layout, text.Text, face, shared, r.Width, text.Wrap);
        }
        DrawLayout(layout, face, r, layout.Size, text.LineSpacing, text.Align, text.VerticalAlign, color);
    }

    private void DrawTextArea(RectTransform node, UiTextArea area, Runtime runtime)
    {
        var r = node.ScreenRect;
        float size = area.FontSize * node.Scale;
        float pad = area.Padding * node.Scale;
        float lineHeight = size * area.LineSpacing;
        var layout = area.DrawCache as TextLayout;
        if (layout == null)
        {
            layout = new TextLayout();
            area.DrawCache = layout;
        }
        // An explicit CJK font wins; with Auto the content decides.
        bool cjk = area.Font == FontKind.Cjk || (area.Font == FontKind.Auto && area.ContainsCjk);
        var face = FaceFor(cjk, area.Text, layout.Version != area.Version);
        if (layout.Version != area.Version || layout.Face != face || layout.FontGeneration != face.Generation || layout.Size != size)
        {
            layout.Version = area.Version;
            // Only the code points are needed: the area's own lines decide the breaks.
            Build(layout, area.Text, face, size, float.MaxValue, wrap: false);
        }

        var color = ToColor(area.TextColor, node.Alpha);
        var font = face.Font;
        float spacing = face.Spacing(size);
        int first = area.ScrollLine, visible = area.VisibleLineCount;
        // Limits drawing to the area, so long lines are cut at its edges. The matching
        // EndScissorMode must be reached, or later nodes would be clipped too.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        fixed (int* cps = layout.Codepoints)
        {
            for (int line = first; line < first + visible && line < area.LineCount; line++)
            {
                area.GetLine(line, out int start, out int length);
                // The area counts chars while the buffer holds code points, so both ends are
                // converted. A line that ends with the text uses the map's extra last entry.
                int from = layout.CharToCodepoint[start], to = layout.CharToCodepoint[start + length];
                var pos = new Vector2(MathF.Round(r.X + pad), MathF.Round(r.Y + pad + (line - first) * lineHeight));
                if (to > from)
                    Raylib.DrawTextCodepoints(font, cps + from, to - from, pos, size, spacing, color);
                // The caret shows for the first 0.6 of each real second and is hidden for the
                // other 0.4.
                if (area.IsFocused && area.CaretLine == line && runtime.Clock.RealTimeExact % 1.0 < 0.6)
                {
                    // The caret may stand after the last char; the minimum keeps the lookup within
                    // the map.
                    int caret = layout.CharToCodepoint[Math.Min(area.CaretIndex, area.Text.Length)];
                    float x = pos.X + Measure(layout, face, size, from, caret - from);
                    Raylib.DrawRectangleRec(new Rectangle(x, pos.Y, MathF.Max(1f, 2f * node.Scale), size), ToColor(area.CaretColor, node.Alpha));
                }
            }
        }
        Raylib.EndScissorMode();
    }

    private void DrawTooltip(UiSystem ui)
    {
        var tip = ui.Tooltip;
        if (tip == null || ui.Hovered == null)
            return;
        float scale = ui.Hovered.Rect.Scale;
        float size = TooltipFontSize * scale;
        var face = _sans;
        // Comparing references is cheap and enough: an equal text in another string object merely
        // causes one more rebuild.
        if (!ReferenceEquals(_tooltip.Source, tip) || _tooltip.Size != size || _tooltip.FontGeneration != face.Generation)
        {
            _tooltip.Source = tip;
            Build(_tooltip, tip, face, size, float.MaxValue, wrap: false);
        }
        float pad = 6f * scale;
        // Entry 0 exists even for an empty tip, because Build ends by adding a line.
        float w = _tooltip.LineWidth[0] + 2 * pad, h = size + 2 * pad;
        var p = ui.PointerPosition + new Vector2(14f, 20f) * scale;
        float sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        // At the right edge the box slides left, but at the bottom it jumps above the pointer, so
        // that it does not cover it. At scale 1 the box is 28 high; with the pointer at 1060 of
        // 1080 it moves to 1060 - 28 - 4 = 1028.
        if (p.X + w > sw)
            p.X = sw - w;
        if (p.Y + h > sh)
            p.Y = ui.PointerPosition.Y - h - 4f * scale;
        var box = new Rectangle(MathF.Round(p.X), MathF.Round(p.Y), w, h);
        Raylib.DrawRectangleRounded(box, Roundness(5f * scale, w, h), 0, new RColor((byte)20, (byte)22, (byte)26, (byte)235));
        Raylib.DrawRectangleRoundedLinesEx(box, Roundness(5f * scale, w, h), 0, MathF.Max(1f, scale), new RColor((byte)250, (byte)184, (byte)31, (byte)255));
        DrawLayout(_tooltip, face, new UiRect(box.X + pad, box.Y + pad, w - 2 * pad, size), size, 1f, TextAlign.Left, TextVerticalAlign.Top,
            new RColor((byte)240, (byte)242, (byte)245, (byte)255));
    }

    private void DrawLayout(TextLayout layout, FontFace face, UiRect r, float size, float lineSpacing, TextAlign align, TextVerticalAlign valign, RColor color)
    {
        if (layout.LineCount == 0)
            return;
        float lineHeight = size * lineSpacing;
        // Line spacing counts only between lines. Three lines of 20 px with a spacing of 1.5 take
        // 20 + 2 × 30 = 80, which keeps centred and bottom-aligned blocks free of extra space
        // below.
        float block = size + (layout.LineCount - 1) * lineHeight;
        float top = valign switch
        {
            TextVerticalAlign.Top => r.Y,
            TextVerticalAlign.Bottom => r.Bottom - block,
            _ => r.Y + (r.Height - block) * 0.5f,
        };
        float spacing = face.Spacing(size);
        fixed (int* cps = layout.Codepoints)
        {
            for (int i = 0; i < layout.LineCount; i++)
            {
                // An empty line draws nothing, yet still takes its height because positions follow
                // from i.
                int len = layout.LineLength[i];
                if (len <= 0)
                    continue;
                float w = layout.LineWidth[i];
                float x = align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.Right - w,
                    _ => r.X + (r.Width - w) * 0.5f,
                };
                // Whole pixels keep glyph edges sharp, since a fractional position would blur them
                // through filtering.
                var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
                Raylib.DrawTextCodepoints(face.Font, cps + layout.LineStart[i], len, pos, size, spacing, color);
            }
        }
    }

    /// <summary>
    /// The player's larger text: the largest size up to <paramref name="grow"/> times the designed one whose
    /// lines still fit the rectangle (a text that did not fit at its designed size keeps that size).
    /// </summary>
    private void GrowToFit(TextLayout layout, string text, FontFace face, float size, float grow, UiRect r, bool wrap, float lineSpacing)
    {
        // Expects the layout to be already built at the designed size.
        if (!Fits(layout, size, r, lineSpacing))
            return;
        float lo = size, hi = size * grow;
        // The full size is tried first, so a text with enough room needs no search.
        Build(layout, text, face, hi, r.Width, wrap);
        if (Fits(layout, hi, r, lineSpacing))
            return;
        // A few halvings find the size to within a pixel or so.
        for (int i = 0; i < 6 && hi - lo > 0.5f; i++)
        {
            // Through the loop lo is a size that fits and hi one that does not. From 20 to 30 the
            // gap shrinks 10, 5, 2.5, 1.25, 0.63, 0.31, so it ends after five halvings.
            float mid = 0.5f * (lo + hi);
            Build(layout, text, face, mid, r.Width, wrap);
            if (Fits(layout, mid, r, lineSpacing))
                lo = mid;
            else
                hi = mid;
        }
        // The last size tried may have been one that did not fit, so the lines are broken once
        // more at the best one found.
        Build(layout, text, face, lo, r.Width, wrap);
    }

    private static bool Fits(TextLayout layout, float size, UiRect r, float lineSpacing)
    {
        // Same height formula as in DrawLayout; the two must agree or grown text would leave its
        // box. Half a pixel of slack absorbs rounding errors.
        float block = size + (layout.LineCount - 1) * size * lineSpacing;
        if (block > r.Height + 0.5f)
            return false;
        for (int i = 0; i < layout.LineCount; i++)
        {
            if (layout.LineWidth[i] > r.Width + 0.5f)
                return false;
        }
        return true;
    }

    /// <summary>Converts a text to code points and breaks it into lines no wider than <paramref name="maxWidth"/> when wrapping.</summary>
    private void Build(TextLayout layout, string text, FontFace face, float size, float maxWidth, bool wrap)
    {
        // Records what the lines were built for. Callers keep Version or Source themselves, since
        // this also runs for trial sizes.
        layout.Width = maxWidth;
        layout.Size = size;
        layout.Wrap = wrap;
        layout.Face = face;
        layout.FontGeneration = face.Generation;
        // A text has at most as many code points as chars, so its length is room enough. Buffers
        // at least double when they grow, which spares a text being typed an allocation per key.
        if (layout.Codepoints.Length < text.Length)
            layout.Codepoints = new int[Math.Max(text.Length, layout.Codepoints.Length * 2)];
        if (layout.CharToCodepoint.Length < text.Length + 1)
            layout.CharToCodepoint = new int[Math.Max(text.Length + 1, layout.CharToCodepoint.Length * 2)];
        int n = 0;
        // A surrogate pair becomes one code point and both its chars map to it. An emoji followed
        // by "ab" has four chars and three code points, with the map 0, 0, 1, 2 and 3 for the end.
        for (int i = 0; i < text.Length; i++)
        {
            layout.CharToCodepoint[i] = n;
            char ch = text[i];
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                layout.CharToCodepoint[++i] = n;
            }
            else if (ch == '\r' || ch == '\t')
            {
                // Carriage returns and tabs become spaces, so "\r\n" leaves only a trailing space,
                // which AddLine leaves out of the width.
                cp = ' ';
            }
            layout.Codepoints[n++] = cp;
        }
        layout.CharToCodepoint[text.Length] = n;
        layout.Count = n;

        layout.LineCount = 0;
        var cps = layout.Codepoints;
        // The last place where the current line may be broken, or -1 when it has none yet.
        int lineStart = 0, lastBreak = -1;
        float width = 0, spacing = face.Spacing(size);
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                AddLine(layout, face, size, lineStart, i - lineStart);
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            float advance = Advance(face, cp, size);
            // Requiring i to be past lineStart puts at least one code point on each wrapped line,
            // so even a box narrower than a glyph makes progress.
            if (wrap && i > lineStart && width + advance > maxWidth)
            {
                // With glyphs 10 wide and a limit of 45, "ab cd" overflows at d. The break at the
                // space gives "ab", and the next line starts at c.
                if (lastBreak > lineStart)
                {
                    AddLine(layout, face, size, lineStart, lastBreak - lineStart);
                    lineStart = cps[lastBreak] == ' ' ? lastBreak + 1 : lastBreak;
                }
                else
                {
                    // No break was seen on this line, so a long word is cut right before the code
                    // point that does not fit.
                    AddLine(layout, face, size, lineStart, i - lineStart);
                    lineStart = i;
                }
                lastBreak = -1;
                // Code points between the break and i have moved to the new line, so their width
                // is measured again and not started from 0.
                width = Measure(layout, face, size, lineStart, i - lineStart) + (i > lineStart ? spacing : 0);
            }
            // Lines may break at a space (dropping it) or before a CJK character.
            if (cp == ' ' || (UiText.IsCjk(cp) && i > lineStart))
                lastBreak = i;
            width += advance + spacing;
        }
        // Runs unconditionally: an empty text gets one empty line, and a text ending in a newline
        // gets an empty last one.
        AddLine(layout, face, size, lineStart, n - lineStart);
    }

    private void AddLine(TextLayout layout, FontFace face, float size, int start, int length)
    {
        int k = layout.LineCount;
        if (layout.LineStart.Length <= k)
        {
            Array.Resize(ref layout.LineStart, k * 2);
            Array.Resize(ref layout.LineLength, k * 2);
            Array.Resize(ref layout.LineWidth, k * 2);
        }
        // Trailing spaces stay in the line but not in its width, so right-aligned and centred
        // lines sit by their visible letters.
        int visible = length;
        while (visible > 0 && layout.Codepoints[start + visible - 1] == ' ')
            visible--;
        layout.LineStart[k] = start;
        layout.LineLength[k] = length;
        layout.LineWidth[k] = Measure(layout, face, size, start, visible);
        layout.LineCount = k + 1;
    }

    /// <summary>Width of a run of code points as raylib draws them: each advance scaled, spacing between.</summary>
    private static float Measure(TextLayout layout, FontFace face, float size, int start, int count)
    {
        // There is one gap fewer than there are code points; an empty run returns early, as it
        // would otherwise get a negative gap.
        if (count <= 0)
            return 0;
        float w = 0;
        for (int i = 0; i < count; i++)
            w += Advance(face, layout.Codepoints[start + i], size);
        return w + face.Spacing(size) * (count - 1);
    }

    private static float Advance(FontFace face, int codepoint, float size)
    {
        var font = face.Font;
        // A face that holds no font yet measures as 0, which also avoids dividing by a zero base
        // size.
        if (font.BaseSize <= 0 || font.GlyphCount <= 0)
            return 0;
        int index = Raylib.GetGlyphIndex(font, codepoint);
        float advance = font.Glyphs[index].AdvanceX;
        // Glyphs without an advance use their width in the atlas, as raylib does when drawing, so
        // measured and drawn widths agree.
        if (advance == 0)
            advance = font.Recs[index].Width;
        // Atlas units are scaled to the wanted size: an advance of 12 in a 32 px atlas is 6 at 16
        // px.
        return advance * size / font.BaseSize;
    }

    // ---- fonts ----

    private FontFace FaceFor(bool cjk, string text, bool textChanged)
    {
        // Returns the face to measure and draw with, loading or reloading the CJK face on the way.
        // Callers have to use the result for both, since it may be the Latin face even for a CJK
        // text.
        if (!cjk)
            return _sans;
        if (textChanged)
            NoteCjkCodepoints(text);
        // On the first load the CJK size is still 0, so it starts at the Latin face's size; later
        // reloads do not shrink it.
        if (!_cjk.Loaded || _cjkDirty)
            LoadCjk(Math.Max(_cjk.Size, _sans.Size));
        return _cjk.Loaded && !_cjk.IsDefault ? _cjk : _sans;
    }

    private void NoteCjkCodepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            // Printable ASCII is skipped because LoadCjk adds it itself. Add returns false for a
            // known code point, so repeated characters cause no reload.
            if (cp > 0x7E && _cjkCodepoints.Add(cp))
                _cjkDirty = true;
        }
    }

    private void LoadCjk(int size)
    {
        _cjkDirty = false;
        if (!_cjkPathResolved)
        {
            // Set before the lookup so that a failed search, which starts other processes, is not
            // repeated.
            _cjkPathResolved = true;
            // "sans" may bind to a Latin face whatever the language asked; then ask for a face holding 中.
            _cjkPath = FontMatch("sans:lang=zh-cn");
            if (_cjkPath == null || _cjkPath == _sansPath)
                _cjkPath = FontMatch("sans:lang=zh-cn:charset=4e2d");
            // The same file as the Latin face means that fontconfig has nothing better to offer
            // for Chinese.
            if (_cjkPath == _sansPath)
                _cjkPath = null;
        }
        if (_cjkPath == null)
        {
            // Marking the face as loaded but default makes FaceFor hand out the Latin face. The
            // Font field is left alone, so this face must not be drawn with directly.
            _cjk.Loaded = true;
            _cjk.IsDefault = true;
            return;
        }
        // 95 is the number of code points from 32 to 126. The set holds only values above 0x7E, so
        // nothing appears twice and the array is filled exactly.
        var codepoints = new int[95 + _cjkCodepoints.Count];
        int n = 0;
        for (int cp = 32; cp < 127; cp++)
            codepoints[n++] = cp;
        foreach (int cp in _cjkCodepoints)
            codepoints[n++] = cp;
        // CJK faces such as Droid Sans Fallback hold no Latin letters or digits; those glyphs come from the
        // Latin face, so "教程 3" or a level name inside a Chinese text draws whole.
        if (_sansPath != null && LoadMixedFace(_cjk, _cjkPath, _sansPath, size, codepoints))
            return;
        LoadFace(_cjk, _cjkPath, size, codepoints);
    }

    /// <summary>One raylib font of the CJK face's glyphs, with the Latin face's glyphs for the Latin code points.</summary>
    private static bool LoadMixedFace(FontFace face, string cjkPath, string latinPath, int size, int[] codepoints)
    {
        // Returns false, with the face untouched, when a file cannot be read or glyphs fail to
        // load; the caller then takes all glyphs from the CJK file.
        byte[] cjkData, latinData;
        try
        {
            cjkData = File.ReadAllBytes(cjkPath);
            latinData = File.ReadAllBytes(latinPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        // Each code point on the Latin list comes from the Latin file, including accented letters
        // and symbols such as curly quotes, not only ASCII.
        var latinSet = new HashSet<int>(LatinCodepoints);
        var fromLatin = codepoints.Where(latinSet.Contains).ToArray();
        var fromCjk = codepoints.Where(cp => !latinSet.Contains(cp)).ToArray();
        GlyphInfo* latin = null, cjk = null;
        fixed (byte* lp = latinData)
        fixed (int* lc = fromLatin)
            latin = fromLatin.Length > 0 ? Raylib.LoadFontData(lp, latinData.Length, size, lc, fromLatin.Length, FontType.Default) : null;
        fixed (byte* cp = cjkData)
        fixed (int* cc = fromCjk)
            cjk = fromCjk.Length > 0 ? Raylib.LoadFontData(cp, cjkData.Length, size, cc, fromCjk.Length, FontType.Default) : null;
        // An empty half leaves its pointer null without being an error, hence the length tests. On
        // failure the half that did load is freed here, as nothing else refers to it.
        if ((fromLatin.Length > 0 && latin == null) || (fromCjk.Length > 0 && cjk == null))
        {
            if (latin != null)
                Raylib.UnloadFontData(latin, fromLatin.Length);
            if (cjk != null)
                Raylib.UnloadFontData(cjk, fromCjk.Length);
            return false;
        }

        // The glyph records move into one array the font owns (allocated by raylib, which frees it on unload).
        int count = fromLatin.Length + fromCjk.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < fromLatin.Length; i++)
            glyphs[i] = latin[i];
        for (int i = 0; i < fromCjk.Length; i++)
            glyphs[fromLatin.Length + i] = cjk[i];
        // Only the emptied record array is freed. UnloadFontData would also free the glyph images,
        // which the new array still points to.
        if (latin != null)
            Raylib.MemFree(latin);
        if (cjk != null)
            Raylib.MemFree(cjk);

        // The old face is dropped only now that both halves are loaded, so the failures above
        // leave it usable.
        UnloadFace(face);
        face.Generation++;
        face.Size = size;
        face.Loaded = true;
        Rectangle* recs = null;
        // The padding of 4 has to equal GlyphPadding below, because raylib uses that value to find
        // each glyph's area in the atlas. The rectangles it allocates become the font's own.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, 4, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = 4,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        if (!Raylib.IsFontValid(font))
        {
            // Unloading the font also frees the glyphs and rectangles given to it. True is
            // returned because the face is settled: being default, it makes FaceFor choose the
            // Latin face.
            Raylib.UnloadFont(font);
            face.Font = Raylib.GetFontDefault();
            face.IsDefault = true;
            return true;
        }
        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        face.Font = font;
        face.IsDefault = false;
        return true;
    }

    /// <summary>Reloads a face larger when some text on screen is bigger than its loaded size.</summary>
    private void EnsureFontSizes(UiSystem ui)
    {
        float sans = 0, cjk = 0;
        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var nodes = canvases[c].DrawOrder;
            for (int i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                if (node.Text is { } text && text.Enabled)
                {
                    // Counts the full enlargement even if GrowToFit later settles for less, so any
                    // size it picks is covered by the atlas.
                    float px = text.FontSize * node.Scale * node.TextScale;
                    if (text.UsesCjkFont)
                        cjk = MathF.Max(cjk, px);
                    else
                        sans = MathF.Max(sans, px);
                }
                if (node.TextArea is { } area)
                    sans = MathF.Max(sans, area.FontSize * node.Scale);
            }
        }
        if (ui.Hovered != null)
            sans = MathF.Max(sans, TooltipFontSize * ui.Hovered.Rect.Scale);
        // Faces only grow here, so going back to smaller text causes no reload. The built-in font
        // is left out, since loading the same path again would not give a scalable one.
        int wantSans = SizeStep(sans);
        if (!_sans.Loaded || (wantSans > _sans.Size && !_sans.IsDefault))
            LoadFace(_sans, _sansPath, wantSans, LatinCodepoints);
        int wantCjk = SizeStep(cjk);
        // The first CJK load is left to FaceFor, which knows the characters; here a loaded face is
        // only enlarged.
        if (_cjk.Loaded && !_cjk.IsDefault && wantCjk > _cjk.Size)
            LoadCjk(wantCjk);
    }

    /// <summary>
    /// Rounding up to steps of 8 keeps small size changes from each causing a reload: 17 gives 24,
    /// 0 gives 16 and 200 gives 192.
    /// </summary>
    private static int SizeStep(float px) => Math.Clamp((int)MathF.Ceiling(px / 8f) * 8, MinFontSize, MaxFontSize);

    private static void LoadFace(FontFace face, string? path, int size, int[] codepoints)
    {
        // Replaces whatever the face held. It ends up loaded in each case, with the built-in font
        // when there is no path or the file gives no valid font, so Draw does not retry every
        // frame.
        UnloadFace(face);
        face.Generation++;
        face.Size = size;
        face.Loaded = true;
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                // Mipmaps keep text drawn smaller than the loaded size smooth.
                Raylib.GenTextureMipmaps(&font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                face.Font = font;
                face.IsDefault = false;
                return;
            }
        }
        face.Font = Raylib.GetFontDefault();
        face.IsDefault = true;
    }

    private static void UnloadFace(FontFace face)
    {
        // The built-in font belongs to raylib and is left alone.
        if (face.Loaded && !face.IsDefault)
            Raylib.UnloadFont(face.Font);
        face.Loaded = false;
        face.IsDefault = false;
    }

    private void ResolvePaths()
    {
        if (_pathsResolved)
            return;
        // Set before the lookup, so a machine without fontconfig is asked once and not on every
        // frame.
        _pathsResolved = true;
        _sansPath = FontMatch("sans");
    }

    /// <summary>
    /// True when fontconfig names a face for Chinese that is not the Latin face (the one CJK texts are drawn
    /// with); asked once by the host so the game can fall back to English rather than draw empty boxes.
    /// </summary>
    public static bool CjkFaceAvailable()
    {
        // Follows the same steps as LoadCjk, and the two must stay alike for the answer to match
        // what is drawn. It is static and keeps no result, so each call starts two or three
        // processes.
        string? sans = FontMatch("sans");
        string? cjk = FontMatch("sans:lang=zh-cn");
        if (cjk == null || cjk == sans)
            cjk = FontMatch("sans:lang=zh-cn:charset=4e2d");
        return cjk != null && cjk != sans;
    }

    /// <summary>The font file fontconfig picks for a pattern, or null when fc-match is missing or finds no file.</summary>
    private static string? FontMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null)
                return null;
            // The output is read before waiting for the exit; a process blocked on a full pipe
            // would otherwise never finish.
            string path = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000) || process.ExitCode != 0 || path.Length == 0 || !File.Exists(path))
                return null;
            return path;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static int[] BuildLatinCodepoints()
    {
        var list = new List<int>();
        // Printable ASCII only; the control codes from 0x7F to 0x9F between this range and the
        // next have no glyphs.
        for (int cp = 32; cp < 127; cp++)
            list.Add(cp);
        for (int cp = 0xA0; cp <= 0x17F; cp++)   // Latin-1 supplement and Latin Extended-A
            list.Add(cp);
        int[] symbols =
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x2195, 0x21BA, 0x21BB,
            0x2212, 0x2218, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265, 0x2713, 0x2714, 0x2715, 0x2716, 0x2717,
        };
        list.AddRange(symbols);
        for (int cp = 0x25A0; cp <= 0x25FF; cp++)  // geometric shapes: arrows heads, squares, circles
            list.Add(cp);
        return list.ToArray();
    }

    private static RColor ToColor(EColor c, float alpha)
    {
        // The node's alpha multiplies the colour's own and leaves red, green and blue as they are:
        // 0.5 × 0.5 = 0.25 becomes 64.
        float a = MathUtil.Clamp01(c.A * alpha);
        return new RColor(c.R8, c.G8, c.B8, (byte)MathF.Round(a * 255f));
    }
}
