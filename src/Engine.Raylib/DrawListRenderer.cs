/*
 * Turns each item of a draw list into textured quads or triangles that wait in rlgl's batch until
 * a flush sends them to the GPU. Draw runs the frame: it builds a View per pass, DrawItems hands
 * each item to the method for its kind, and that method maps positions through the View, finds a
 * texture and calls Use before it emits vertices. Use, Flush and SetClip share the fields that
 * record the open batch and the scissor. Clears and scissor changes act at once while vertices
 * wait, so both flush first. Measure stands apart from the frame, but shares its line measuring
 * with DrawText so that alignment matches.
 */
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a <see cref="DrawList"/> into the current render target with rlgl's batch: each camera pass in order,
/// then the interface, then the overlay. Vertices are placed in target pixels on the CPU, so one batch serves
/// every pass; consecutive items on the same texture share a draw call. Blending is straight alpha.
/// </summary>
internal sealed unsafe class DrawListRenderer
{
    // OpenGL blend constants (rlgl takes the raw values).
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>A text item's size is its line height; its anchor is the top of the first line at the alignment point.</summary>
    private const float LineSpacing = 1f;


    private readonly TextureStore _textures;
    private readonly FontLibrary _fonts;

    /// <summary>
    /// Target size of the current Draw call; SetClip needs the height to turn bottom-left
    /// rectangles into top-left ones.
    /// </summary>
    private int _width, _height;
    /// <summary>
    /// Texture of the open batch; Use compares it only while _open is true, and uint.MaxValue marks
    /// that none is set.
    /// </summary>
    private uint _boundTexture;
    private DrawMode _mode;
    private bool _open;
    private bool _scissor;
    /// <summary>
    /// Rectangle of the scissor in force, meaningful only while _scissor is true.
    /// </summary>
    private System.Numerics.Vector4 _clip;

    public DrawListRenderer(TextureStore textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>How a pass maps its positions to target pixels (origin top left, y down).</summary>
    private struct View
    {
        /// <summary>
        /// A screen view sets only height and the screen flag; the other values stay zero, so every
        /// member has to test screen before using them.
        /// </summary>
        public float cx, cy, ppu, cos, sin, halfW, halfH, height;
        public bool screen;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Vector2 Map(Vector2 p)
        {
            // Screen passes count y up from the bottom: with a height of 100, y = 30 lands on
            // pixel row 70.
            if (screen) return new Vector2(p.X, height - p.Y);
            var dx = p.X - cx;
            var dy = p.Y - cy;
            // Turns the offset from the camera centre by the opposite of the camera's rotation. At
            // 90 degrees a point one unit above the centre gets lx = 1 and ly = 0, so it appears
            // to the right of the middle.
            var lx = dx * cos + dy * sin;
            var ly = -dx * sin + dy * cos;
            return new Vector2(halfW + lx * ppu, halfH - ly * ppu);
        }

        /// <summary>Target pixels per unit of the pass (world units, or 1 for pixels).</summary>
        public readonly float Scale => screen ? 1f : ppu;

        /// <summary>Direction of the pass's +x axis and -y axis in target pixels.</summary>
        public readonly Vector2 Right => screen ? new Vector2(1f, 0f) : new Vector2(cos, sin);
        /// <summary>
        /// Both directions have length 1 and follow the pass's rotation; callers multiply by Scale
        /// themselves. They must agree with Map, or text would turn differently from the quads
        /// around it.
        /// </summary>
        public readonly Vector2 Down => screen ? new Vector2(0f, 1f) : new Vector2(-sin, cos);
    }

    /// <summary>
    /// Draws one whole frame and leaves blending and scissor switched off. Later items cover
    /// earlier ones purely by order, since there is no depth test.
    /// </summary>
    public void Draw(DrawList list, int width, int height)
    {
        _width = width;
        _height = height;
        _textures.BeginFrame();
        _open = false;
        // Resets the batch record, so nothing left from the last frame can make Use skip its
        // set-up.
        _boundTexture = uint.MaxValue;
        _white = Rlgl.GetTextureIdDefault();

        // Mirrored items reverse their winding on screen, and with culling on they would vanish.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Straight alpha for colour; alpha accumulates towards opaque so the frame stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // The custom mode takes its factors from the call above, so the factors have to be set
        // first.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);

        Clear(list.background);
        foreach (var pass in list.cameras)
        {
            // Clears the whole target, including what earlier passes drew, and does so even if the
            // pass is then skipped for having no usable scale.
            if (pass.clear) Clear(pass.clearColor);
            var rad = pass.rotationDegrees * MathF.PI / 180f;
            var view = new View
            {
                cx = pass.center.X, cy = pass.center.Y,
                ppu = RasterSizing.PixelsPerUnit(height, pass.orthographicSize),
                cos = MathF.Cos(rad), sin = MathF.Sin(rad),
                halfW = width * 0.5f, halfH = height * 0.5f, height = height,
            };
            // A scale of zero or less would collapse or mirror the pass, so none of its items are
            // drawn.
            if (view.ppu <= 0f) continue;
            DrawItems(pass.items, view, clipping: false);
        }
        var screenView = new View { screen = true, height = height };
        DrawItems(list.ui, screenView, clipping: true);
        DrawItems(list.overlay, screenView, clipping: true);

        // The last vertices still wait in the batch and must be drawn while the blend mode holds
        // and before ReleaseRetired runs, as they refer to textures by id.
        Flush();
        SetClip(default);
        Raylib.EndBlendMode();
        _textures.ReleaseRetired();
    }

    private void Clear(Engine.Color c)
    {
        // The clear takes effect at once, whereas queued vertices do not; without the flush, items
        // queued before the clear would appear on top of it.
        Flush();
        Raylib.ClearBackground(ToRl(c.WithAlpha(1f)));
    }

    private void DrawItems(List<DrawItem> items, in View view, bool clipping)
    {
        // The span reads the list's own storage without copying items, so nothing may add to or
        // remove from the list during the loop.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var item = ref span[i];
            // Only the interface and overlay passes clip. An item without a clip rectangle
            // switches off the one left by the item before it.
            if (clipping) SetClip(item.clip);
            switch (item.kind)
            {
                case DrawKind.Quad: DrawQuad(item, view); break;
                case DrawKind.Mesh: DrawMesh(item, view); break;
                case DrawKind.Line: DrawLine(item, view); break;
                case DrawKind.Text: DrawText(item, view); break;
            }
        }
        // Ends the last item's clip so that it can't cut into whatever is drawn next.
        if (clipping) SetClip(default);
    }

    // ------------------------------------------------------------------ quads

    private void DrawQuad(in DrawItem item, in View view)
    {
        // A transparent quad without a texture has no effect at all; one with a texture goes on,
        // to have that texture looked up.
        if (item.color.a <= 0f && item.texture is null) return;
        var a = view.Map(item.p0); // bottom left
        var b = view.Map(item.p1); // bottom right
        var c = view.Map(item.p2); // top right
        var d = view.Map(item.p3); // top left
        uint tex;
        if (item.texture is null) tex = WhiteTexture;
        else
        {
            // Works out how large the whole texture would appear, not just the part shown: a quad
            // 100 pixels wide spanning u from 0 to 0.5 asks for a width of 200. The lower limit of
            // 0.001 keeps a zero uv span from dividing by zero.
            var du = MathF.Abs(item.uv1.X - item.uv0.X);
            var dv = MathF.Abs(item.uv1.Y - item.uv0.Y);
            var w = Vector2.Distance(a, b) / MathF.Max(du, 1e-3f);
            var h = Vector2.Distance(a, d) / MathF.Max(dv, 1e-3f);
            tex = TextureOf(item.texture, w, h);
            // An invisible quad only keeps its texture ready at the size it will be drawn.
            if (tex == 0 || item.color.a <= 0f) return;
        }
        Use(tex, DrawMode.Quads);
        RlglImmediate.Reserve(4);
        RlglImmediate.Rgba(ToByte(item.color.r), ToByte(item.color.g), ToByte(item.color.b), ToByte(item.color.a));
        // Corners go top left, bottom left, bottom right, top right. The top edge takes uv0.Y,
        // because v grows downwards in the texture.
        RlglImmediate.Uv(item.uv0.X, item.uv0.Y);
        RlglImmediate.Vertex2(d.X, d.Y);
        RlglImmediate.Uv(item.uv0.X, item.uv1.Y);
        RlglImmediate.Vertex2(a.X, a.Y);
        RlglImmediate.Uv(item.uv1.X, item.uv1.Y);
        RlglImmediate.Vertex2(b.X, b.Y);
        RlglImmediate.Uv(item.uv1.X, item.uv0.Y);
        RlglImmediate.Vertex2(c.X, c.Y);
    }

    /// <summary>
    /// Gives 0 for any other kind of object, which callers take as nothing to draw. The on-screen
    /// size matters only for sprites.
    /// </summary>
    private uint TextureOf(object texture, float screenWidth, float screenHeight) => texture switch
    {
        Sprite s => _textures.ForSprite(s, screenWidth, screenHeight),
        DynamicTexture d => _textures.ForDynamic(d),
        _ => 0,
    };

    // ------------------------------------------------------------------ meshes (skinned sprites)

    private void DrawMesh(in DrawItem item, in View view)
    {
        var verts = item.vertices;
        var idx = item.indices;
        if (verts is null || idx is null || item.color.a <= 0f) return;
        // The counts may be smaller than the arrays but never reach past their ends. Leftover
        // indices that don't complete a triangle are dropped: 10 indices become 9.
        var vCount = Math.Min(item.vertexCount, verts.Length);
        var iCount = Math.Min(item.indexCount, idx.Length);
        iCount -= iCount % 3;
        if (vCount == 0 || iCount == 0) return;

        uint tex = WhiteTexture;
        if (item.texture is not null)
        {
            var (w, h) = MeshTextureSize(verts, idx, vCount, iCount, view.Scale);
            tex = TextureOf(item.texture, w, h);
            if (tex == 0) return;
        }
        // Runs of indices that form quads (a, a+1, a+2, a, a+2, a+3) go to the batch as quads: four vertices
        // instead of six for particles and sprite grids. Anything else goes as triangles.
        var tint = item.color;
        var lastColor = default(Engine.Color);
        // Forces the first vertex to send its colour, even when that equals the default value
        // lastColor starts with.
        var first = true;
        var i = 0;
        while (i < iCount)
        {
            var a = idx[i];
            // With 8 vertices, indices 4, 5, 6, 4, 6, 7 pass and go out as vertices 4 to 7. The
            // separate test for a >= 0 is needed because a = -1 would give a + 3 = 2, which passes
            // the unsigned comparison.
            if (i + 6 <= iCount && (uint)(a + 3) < (uint)vCount && a >= 0
                && idx[i + 1] == a + 1 && idx[i + 2] == a + 2 && idx[i + 3] == a && idx[i + 4] == a + 2 && idx[i + 5] == a + 3)
            {
                Use(tex, DrawMode.Quads);
                RlglImmediate.Reserve(4);
                for (var k = a; k < a + 4; k++) MeshVertex(verts[k], view, tint, ref lastColor, ref first);
                i += 6;
            }
            else
            {
                Use(tex, DrawMode.Triangles);
                RlglImmediate.Reserve(3);
                for (var k = i; k < i + 3; k++)
                {
                    var vi = idx[k];
                    // The cast makes negative indices large, so one test catches both ends. Vertex
                    // 0 stands in for a bad index, which keeps the batch at three vertices per
                    // triangle.
                    if ((uint)vi >= (uint)vCount) vi = 0;
                    MeshVertex(verts[vi], view, tint, ref lastColor, ref first);
                }
                i += 3;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MeshVertex(in DrawVertex v, in View view, Engine.Color tint, ref Engine.Color lastColor, ref bool first)
    {
        // Comparing colours before tinting is enough, since the tint is the same for the whole
        // mesh; runs of equal colour are sent once.
        if (first || v.color != lastColor)
        {
            lastColor = v.color;
            first = false;
            RlglImmediate.Rgba(ToByte(v.color.r * tint.r), ToByte(v.color.g * tint.g), ToByte(v.color.b * tint.b), ToByte(v.color.a * tint.a));
        }
        var p = view.Map(v.position);
        RlglImmediate.Uv(v.uv.X, v.uv.Y);
        RlglImmediate.Vertex2(p.X, p.Y);
    }

    /// <summary>
    /// On-screen size of the whole texture as a mesh shows it, from triangle edges that run along u or along v
    /// (screen length over uv length); sampled over at most 64 triangles. Works for a grid over one picture
    /// (skinned sprites) as for many small quads each showing all of it (particles).
    /// </summary>
    internal static (float width, float height) MeshTextureSize(DrawVertex[] verts, int[] idx, int vCount, int iCount, float scale)
    {
        var triangles = iCount / 3;
        // Spreads the samples over the whole mesh: 200 triangles give a stride of 3, so 67 are
        // looked at.
        var stride = Math.Max(1, triangles / 64);
        float w = 0f, h = 0f;
        for (var t = 0; t < triangles; t += stride)
        {
            for (var e = 0; e < 3; e++)
            {
                var i0 = idx[t * 3 + e];
                var i1 = idx[t * 3 + (e + 1) % 3];
                if ((uint)i0 >= (uint)vCount || (uint)i1 >= (uint)vCount) continue;
                var du = MathF.Abs(verts[i1].uv.X - verts[i0].uv.X);
                var dv = MathF.Abs(verts[i1].uv.Y - verts[i0].uv.Y);
                var len = Vector2.Distance(verts[i0].position, verts[i1].position) * scale;
                // An edge counts for a direction when its uv change there is over four times the
                // other. An edge 50 units long at scale 2 that spans 0.25 of u gives 100 / 0.25 =
                // 400 pixels. The largest result wins, so the most magnified part sets the size.
                if (du > 1e-4f && du > 4f * dv) w = MathF.Max(w, len / du);
                else if (dv > 1e-4f && dv > 4f * du) h = MathF.Max(h, len / dv);
            }
        }
        // Only diagonal edges: take the larger of the two for both sides.
        if (w <= 0f) w = h;
        // If no edge ran along u or v, both stay zero and the size returned is 0 by 0.
        if (h <= 0f) h = w;
        return (w, h);
    }

    // ------------------------------------------------------------------ lines

    private void DrawLine(in DrawItem item, in View view)
    {
        var pts = item.points;
        if (pts is null || item.color.a <= 0f) return;
        var n = Math.Min(item.pointCount, pts.Length);
        if (n < 2) return;
        // Lines never get thinner than one pixel, however far the camera zooms out.
        var half = MathF.Max(item.width * view.Scale, 1f) * 0.5f;
        Use(WhiteTexture, DrawMode.Quads);
        RlglImmediate.Rgba(ToByte(item.color.r), ToByte(item.color.g), ToByte(item.color.b), ToByte(item.color.a));
        // A closed line has one more segment, from the last point back to the first. With two
        // points that would only draw the same segment again, which would show on a translucent
        // line.
        var segments = item.loop && n > 2 ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = view.Map(pts[i]);
            var b = view.Map(pts[(i + 1) % n]);
            var dir = b - a;
            var len = dir.Length();
            // Points that coincide on screen have no direction, and dividing by their length would
            // fail.
            if (len < 1e-4f) continue;
            dir /= len;
            // Extend each segment by half the width so consecutive segments overlap at the joints.
            var along = dir * half;
            var side = new Vector2(-dir.Y, dir.X) * half;
            var a0 = a - along;
            var b0 = b + along;
            RlglImmediate.Reserve(4);
            RlglImmediate.Uv(0f, 0f); RlglImmediate.Vertex2(a0.X + side.X, a0.Y + side.Y);
            RlglImmediate.Uv(0f, 1f); RlglImmediate.Vertex2(a0.X - side.X, a0.Y - side.Y);
            RlglImmediate.Uv(1f, 1f); RlglImmediate.Vertex2(b0.X - side.X, b0.Y - side.Y);
            RlglImmediate.Uv(1f, 0f); RlglImmediate.Vertex2(b0.X + side.X, b0.Y + side.Y);
        }
    }

    // ------------------------------------------------------------------ text

    private void DrawText(in DrawItem item, in View view)
    {
        var text = item.text;
        // Written as a negated comparison so that a NaN size is rejected as well.
        if (string.IsNullOrEmpty(text) || item.color.a <= 0f || !(item.fontSize > 0f)) return;
        var face = _fonts.Get(item.font);
        var sizePx = item.fontSize * view.Scale;
        if (sizePx < 0.5f) return;
        // Glyph measures are in pixels at the baked size; a face baked at 96 and drawn at 24
        // pixels gets a scale of 0.25.
        var scale = sizePx / face.BaseSize;
        var lineHeight = sizePx * LineSpacing;
        var right = view.Right;
        var down = view.Down;
        var origin = view.Map(item.p0);
        var font = face.font;
        var pad = font.GlyphPadding;

        Use(face.TextureId, DrawMode.Quads);
        RlglImmediate.Rgba(ToByte(item.color.r), ToByte(item.color.g), ToByte(item.color.b), ToByte(item.color.a));
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;

        var lineStart = 0;
        var line = 0;
        // The comparison includes the text's length, so a trailing newline yields one last empty
        // line. After the final line lineStart is length + 1, which ends the loop.
        while (lineStart <= text.Length)
        {
            var lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            var width = MeasureLine(face, text, lineStart, lineEnd, scale);
            var x = item.align switch
            {
                TextAlign.Center => -width * 0.5f,
                TextAlign.Right => -width,
                _ => 0f,
            };
            var y = line * lineHeight;
            for (var i = lineStart; i < lineEnd; i++)
            {
                int cp = text[i];
                // Joins a surrogate pair into one code point and steps over its second half; an
                // unpaired half is looked up as it is.
                if (char.IsHighSurrogate(text[i]) && i + 1 < lineEnd && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp == '\r') continue;
                var gi = face.GlyphIndex(cp);
                var glyph = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (cp != ' ' && cp != '\t')
                {
                    // The quad and its uv rectangle both grow by the padding on every side, so the
                    // soft edge that filtering gives a glyph isn't cut off and the glyph keeps its
                    // size.
                    var gx = x + (glyph.OffsetX - pad) * scale;
                    var gy = y + (glyph.OffsetY - pad) * scale;
                    var gw = (rec.Width + 2f * pad) * scale;
                    var gh = (rec.Height + 2f * pad) * scale;
                    var u0 = (rec.X - pad) / texW;
                    var v0 = (rec.Y - pad) / texH;
                    var u1 = (rec.X + rec.Width + pad) / texW;
                    var v1 = (rec.Y + rec.Height + pad) / texH;
                    var tl = origin + right * gx + down * gy;
                    var tr = tl + right * gw;
                    var bl = tl + down * gh;
                    var br = bl + right * gw;
                    RlglImmediate.Reserve(4);
                    RlglImmediate.Uv(u0, v0); RlglImmediate.Vertex2(tl.X, tl.Y);
                    RlglImmediate.Uv(u0, v1); RlglImmediate.Vertex2(bl.X, bl.Y);
                    RlglImmediate.Uv(u1, v1); RlglImmediate.Vertex2(br.X, br.Y);
                    RlglImmediate.Uv(u1, v0); RlglImmediate.Vertex2(tr.X, tr.Y);
                }
                // Runs for spaces and tabs too, which draw nothing but still move the pen.
                x += Advance(glyph, rec, scale);
            }
            lineStart = lineEnd + 1;
            line++;
        }
    }

    /// <summary>Size of a string at a font size (same units in and out): the widest line by the number of lines.</summary>
    public Vector2 Measure(string text, Engine.Font? font, float fontSize)
    {
        // Uses no batch state, so it can be called outside Draw. Empty text or a size that isn't
        // positive measures zero.
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return Vector2.Zero;
        var face = _fonts.Get(font);
        var scale = fontSize / face.BaseSize;
        var widest = 0f;
        var lines = 0;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, MeasureLine(face, text, start, end, scale));
            lines++;
            start = end + 1;
        }
        // Counts lines as DrawText does: a text ending in a newline is one line taller.
        return new Vector2(widest, lines * fontSize * LineSpacing);
    }

    /// <summary>
    /// Width of the characters from start up to, but not including, end. It must step through them
    /// just as DrawText does, or centred and right-aligned lines would shift.
    /// </summary>
    private static float MeasureLine(FontLibrary.Face face, string text, int start, int end, float scale)
    {
        var font = face.font;
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            var gi = face.GlyphIndex(cp);
            w += Advance(font.Glyphs[gi], font.Recs[gi], scale);
        }
        return w;
    }

    /// <summary>
    /// A glyph without an advance of its own moves the pen by the width of its rectangle.
    /// </summary>
    private static float Advance(GlyphInfo glyph, Rectangle rec, float scale) =>
        (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;

    // ------------------------------------------------------------------ batch state

    private uint _white;
    private uint WhiteTexture => _white;

    /// <summary>
    /// Call before emitting vertices. Items with the same texture and mode carry on in the open
    /// batch, and any change closes it and begins another.
    /// </summary>
    private void Use(uint texture, DrawMode mode)
    {
        if (_open && texture == _boundTexture && mode == _mode) return;
        if (_open) Rlgl.End();
        // rlBegin with a new mode resets the draw's texture, so the texture is set after it.
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
        _boundTexture = texture;
        _mode = mode;
        _open = true;
    }

    /// <summary>
    /// Sends all waiting vertices to the GPU under the state now in force; the next Use has to
    /// begin afresh.
    /// </summary>
    private void Flush()
    {
        if (_open)
        {
            Rlgl.End();
            _open = false;
        }
        Rlgl.DrawRenderBatchActive();
        // Drawing the batch resets rlgl's current texture.
        _boundTexture = uint.MaxValue;
    }

    /// <summary>
    /// A rectangle without positive width and height means no clipping. Requests that change
    /// nothing return early, so neighbouring items with the same clip still share a batch.
    /// </summary>
    private void SetClip(System.Numerics.Vector4 clip)
    {
        var want = clip.Z > 0f && clip.W > 0f;
        if (!want && !_scissor) return;
        if (want && _scissor && clip == _clip) return;
        // The scissor applies when the batch is drawn, so vertices queued under the old rectangle
        // must go out before it changes.
        Flush();
        if (!want)
        {
            Raylib.EndScissorMode();
            _scissor = false;
            return;
        }
        // Clip rectangles are bottom-left pixels; Raylib's scissor takes a top-left rectangle.
        var x = (int)MathF.Floor(clip.X);
        // Edges round outwards so that partly covered pixels stay visible. On a target 100 high, x
        // 10.5, y 20, width 30 and height 10 become x 10, width 31 and height 10, with the top at
        // 100 - 30 = 70.
        var y = (int)MathF.Floor(clip.Y);
        var w = (int)MathF.Ceiling(clip.X + clip.Z) - x;
        var h = (int)MathF.Ceiling(clip.Y + clip.W) - y;
        Raylib.BeginScissorMode(x, _height - (y + h), w, h);
        _scissor = true;
        _clip = clip;
    }

    /// <summary>
    /// Clamps to the range 0 to 1 and rounds to the nearest step, so 0.5 becomes 128.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    internal static RlColor ToRl(Engine.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}
