using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws what the engine holds: the world through the main camera (sprites and text labels in one
/// sorted pass, masks as scissor rectangles), then every canvas, then the toast.
/// A frame is first recorded as a list of draw commands with a fingerprint of everything they
/// draw; the host presents it only when the fingerprint differs from the picture on screen, so a
/// still screen costs no GPU work. Reuses its lists so a steady frame allocates nothing.
/// </summary>
public sealed class Renderer
{
    /// <summary>
    /// Scissor and EndScissor are recorded as a pair around the quads they clip; a command moved
    /// out of its pair would be clipped wrongly or not at all.
    /// </summary>
    enum Op : byte { Texture, Rectangle, RoundedRectangle, Scissor, EndScissor, Text }

    /// <summary>One recorded draw call; text runs keep their string and are laid out again when replayed.</summary>
    struct DrawCommand
    {
        public Op op;
        public Texture2D tex;
        /// <summary>
        /// For Texture and Rectangle, dst.X and dst.Y are where the pivot lands on screen, not the
        /// top-left corner; origin is the pivot's offset inside the rectangle. For RoundedRectangle
        /// and Scissor, dst is the plain box.
        /// </summary>
        public Rectangle src, dst;
        public Vector2 origin;
        /// <summary>
        /// Degrees, positive turning clockwise on screen; a RoundedRectangle keeps its roundness
        /// here instead.
        /// </summary>
        public float angle;
        public Color color, outline;
        public string? text;
        public int start, length;
        /// <summary>
        /// (ax, ay) is the screen point a run rotates about and (ox, oy) its offset from there
        /// before rotation. size is the font size in pixels, or the segment count of a
        /// RoundedRectangle.
        /// </summary>
        public float ax, ay, ox, oy, size;
        public bool hasOutline;
    }

    /// <summary>
    /// Sort keys copied out of a sprite or label, so sorting needs no lookups. index points into
    /// Registry.sprites or Registry.labels, as isLabel says, and holds only while those lists stay
    /// unchanged within DrawWorld.
    /// </summary>
    struct DrawItem
    {
        public bool isLabel;
        public int index;
        public int order;
        public float z;
        public long id;
    }

    readonly TextureCache textures = new();
    public readonly TextRenderer text = new();
    readonly List<DrawItem> items = new(1024);
    /// <summary>
    /// A sorted copy, so that ordering canvases leaves the registry's own list as it was.
    /// </summary>
    readonly List<Canvas> canvases = new(8);
    /// <summary>
    /// Only the first commandCount entries belong to the current frame; later ones are leftovers
    /// from longer frames. The array doubles when full and is never shrunk.
    /// </summary>
    DrawCommand[] commands = new DrawCommand[1024];
    int commandCount;
    Color clearColor;
    ulong fingerprint;

    /// <summary>Textured and plain quads of the last recorded frame, every glyph and outline copy counted.</summary>
    public int QuadCount { get; private set; }
    /// <summary>Area of those quads in screens (a full-window background is 1); glyphs estimated.</summary>
    public float CoveredScreens { get; private set; }

    // Draw order: sortingOrder, then larger z first (smaller z is nearer the viewer), then creation.
    static readonly Comparison<DrawItem> WorldOrder = static (a, b) =>
    {
        // List.Sort is not stable, so ties must be settled here or equal items could swap places
        // between frames and flicker.
        if (a.order != b.order) return a.order.CompareTo(b.order);
        // Operands are swapped to sort downwards: z 5 is drawn before z 2, which then covers it.
        if (a.z != b.z) return b.z.CompareTo(a.z);
        if (a.id != b.id) return a.id.CompareTo(b.id);
        // Reached when a sprite and a label sit on the same object: false sorts before true, so
        // the label is drawn over the sprite.
        return a.isLabel.CompareTo(b.isLabel);
    };

    static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.gameObject.CreationId.CompareTo(b.gameObject.CreationId);

    /// <summary>
    /// Screen size is set by Record, while pixelsPerUnit and cameraPos are set by DrawWorld and
    /// have meaning only for the world methods it calls.
    /// </summary>
    int screenW, screenH;
    float pixelsPerUnit;
    Vector2 cameraPos;
    /// <summary>
    /// Time in seconds given to Record; it drives the caret's blink and the toast's expiry, so one
    /// recording sees one moment throughout.
    /// </summary>
    double now;

    string? toast;
    double toastUntil;
    const double ToastSeconds = 2.0;

    /// <summary>Leave the toast out of this frame (a screenshot is taken of it).</summary>
    public bool hideToast;

    /// <summary>
    /// Finishes what BeginLoad started, waiting for the worker if needed, but only if given the
    /// same path; with another path the font is loaded afresh. It uploads a texture, so the window
    /// must be open.
    /// </summary>
    public void Load(string? fontPath) => text.Load(fontPath);

    /// <summary>
    /// Start on the font and these pictures on worker threads; call before the window opens. Of the
    /// pictures, those of <paramref name="first"/> (the ones the first frame drew last time) are decoded
    /// now and the rest once the first frame is up (<see cref="AfterFirstFrame"/>), so that neither the
    /// opening nor the memory pays for pictures not yet drawn; with nothing known of the first frame,
    /// all of them now when cores are spare, none with fewer than two (the first frame decodes what it draws).
    /// </summary>
    public void BeginLoad(string? fontPath, IEnumerable<string> pictures, IReadOnlySet<string> first, double spareCores, string? pixelFolder = null)
    {
        text.BeginLoad(fontPath);
        textures.KeepPixels(pixelFolder, first);
        int workers = spareCores >= 2 ? (int)(spareCores / 2) : 1;
        if (first.Count == 0 && spareCores >= 2)
        {
            textures.DecodeAhead(pictures, workers);
            return;
        }
        var now = new List<string>(first.Count);
        var rest = new List<string>();
        foreach (var p in pictures) (first.Contains(Path.GetFullPath(p)) ? now : rest).Add(p);
        if (now.Count > 0) textures.DecodeAhead(now, workers);
        textures.DecodeLater(rest, workers);
    }

    /// <summary>The pictures drawn so far (full paths, first drawn first); pictures drawn later are not noted.</summary>
    public List<string> StopNotingPictures() => textures.StopRecording();

    /// <summary>The first frame is on screen: start on what <see cref="BeginLoad"/> put off.</summary>
    public void AfterFirstFrame() => textures.StartLater();

    /// <summary>Send pictures decoded ahead to the GPU for up to <paramref name="budgetMs"/>; true while some are left.</summary>
    public bool UploadAhead(double budgetMs) => textures.UploadAhead(budgetMs);

    /// <summary>
    /// Replaces a toast already showing. realNow must come from the same clock as the one passed to
    /// Record: shown at 10.0 with the default length, the toast starts fading at 11.75 and is gone
    /// at 12.0.
    /// </summary>
    public void ShowToast(string message, double realNow, double seconds = ToastSeconds)
    {
        toast = message;
        toastUntil = realNow + seconds;
    }

    /// <summary>Premultiplied colour for the premultiplied-alpha blend.</summary>
    static Color Pm(Color32 c)
    {
        // Integer division rounds down: (200, 100, 50) at alpha 128 becomes (100, 50, 25, 128).
        int a = c.a;
        return new Color((byte)(c.r * a / 255), (byte)(c.g * a / 255), (byte)(c.b * a / 255), (byte)a);
    }

    static Color Pm(Color32 c, float alphaScale)
    {
        // Alpha is scaled before premultiplying, so the colour channels fade with it: (20, 20, 24,
        // 220) at 0.5 gives (8, 8, 10, 110).
        var k = c;
        k.a = (byte)Math.Clamp((int)(c.a * alphaScale), 0, 255);
        return Pm(k);
    }

    /// <summary>One whole picture between BeginDrawing and EndDrawing.</summary>
    public void DrawFrame(int width, int height, double realNow)
    {
        // Draws without looking at the fingerprint; a host that wants to skip unchanged frames
        // calls the two steps itself.
        Record(width, height, realNow);
        DrawRecorded();
    }

    /// <summary>
    /// Record the frame's draw commands (loading any texture not yet loaded) and return a
    /// fingerprint of the picture they make: equal fingerprints, equal pictures.
    /// </summary>
    public ulong Record(int width, int height, double realNow)
    {
        screenW = width;
        screenH = height;
        now = realNow;
        // Restarting the count discards the previous frame while keeping the array for reuse.
        commandCount = 0;
        var cam = Camera.main;
        bool hasCam = cam != null && cam.IsAlive;
        // Alpha is forced to 255, so the background is opaque whatever the camera's colour says.
        // Without a living camera the frame is black, but canvases and toast are still recorded.
        clearColor = hasCam ? new Color(cam!.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b, (byte)255) : Color.Black;
        if (hasCam) DrawWorld(cam!);
        DrawCanvases();
        // Skipping DrawToast only hides the message: its text and end time stay, and it reappears
        // in a later frame if time is left.
        if (!hideToast) DrawToast();
        // Has to follow every Add of the frame, since it hashes exactly the commands recorded so
        // far.
        fingerprint = Fingerprint();
        return fingerprint;
    }

    /// <summary>Replay the recorded commands; call between BeginDrawing and EndDrawing.</summary>
    public void DrawRecorded()
    {
        Raylib.ClearBackground(clearColor);
        // This blend expects colour already multiplied by alpha, which is why every recorded
        // colour passes through Pm; a straight colour would come out too bright where it is
        // translucent.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Array order is painting order, so later commands cover earlier ones.
        for (int i = 0; i < commandCount; i++)
        {
            ref var c = ref commands[i];
            switch (c.op)
            {
                case Op.Texture: Raylib.DrawTexturePro(c.tex, c.src, c.dst, c.origin, c.angle, c.color); break;
                case Op.Rectangle: Raylib.DrawRectanglePro(c.dst, c.origin, c.angle, c.color); break;
                // Here angle carries the roundness and size the segment count, as DrawToast stored
                // them.
                case Op.RoundedRectangle: Raylib.DrawRectangleRounded(c.dst, c.angle, (int)c.size, c.color); break;
                case Op.Scissor: Raylib.BeginScissorMode((int)c.dst.X, (int)c.dst.Y, (int)c.dst.Width, (int)c.dst.Height); break;
                case Op.EndScissor: Raylib.EndScissorMode(); break;
                case Op.Text:
                    // Needs only the stored range and offsets, not the line list, so later Layout
                    // calls during recording cannot disturb earlier runs.
                    text.DrawRunOutlined(c.text!, c.start, c.length, c.ax, c.ay, c.ox, c.oy, c.size, c.angle, c.color, c.outline, c.hasOutline);
                    break;
            }
        }
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Appends a command and returns a reference into the array for the caller to fill. Fill it
    /// before the next Add: if that one grows the array, an older reference still points into the
    /// abandoned copy and writes to it are lost.
    /// </summary>
    ref DrawCommand Add(Op op)
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[commandCount++];
        // Slots are reused from earlier frames. Without this reset, fields the caller leaves alone
        // would keep old values and alter the fingerprint of an unchanged picture.
        c = default;
        c.op = op;
        return ref c;
    }

    void AddTexture(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float angle, Color color)
    {
        // Fully transparent under the premultiplied blend: it would leave every pixel as it is.
        if (color.A == 0) return;
        ref var c = ref Add(Op.Texture);
        c.tex = tex;
        c.src = src;
        c.dst = dst;
        c.origin = origin;
        c.angle = angle;
        c.color = color;
    }

    void AddRectangle(Rectangle dst, Vector2 origin, float angle, Color color)
    {
        if (color.A == 0) return;
        ref var c = ref Add(Op.Rectangle);
        c.dst = dst;
        c.origin = origin;
        c.angle = angle;
        c.color = color;
    }

    /// <summary>
    /// Keeps the string and a range in it rather than a substring, so recording a line allocates
    /// nothing. Unlike the quad methods it drops nothing for zero alpha; callers filter beforehand.
    /// </summary>
    void AddText(string s, int start, int length, float ax, float ay, float ox, float oy, float size, float angle, Color color, Color outline, bool hasOutline)
    {
        ref var c = ref Add(Op.Text);
        c.text = s;
        c.start = start;
        c.length = length;
        c.ax = ax; c.ay = ay; c.ox = ox; c.oy = oy;
        c.size = size;
        c.angle = angle;
        c.color = color;
        c.outline = outline;
        c.hasOutline = hasOutline;
    }

    // FNV-1a over the 32-bit words of every command: cheap, and a changed value changes the result.
    const ulong FnvPrime = 1099511628211UL;
    /// <summary>
    /// The multiplication is meant to wrap at 64 bits. Each step depends on the last, so the order
    /// of values counts as well as the values.
    /// </summary>
    static ulong Mix(ulong h, uint v) => (h ^ v) * FnvPrime;
    /// <summary>
    /// Hashes the float's exact bits, so even a change far below a pixel gives a different input.
    /// </summary>
    static ulong Mix(ulong h, float v) => Mix(h, (uint)BitConverter.SingleToInt32Bits(v));
    /// <summary>
    /// Packs the channels into one word, red lowest: (1, 2, 3, 4) becomes 0x04030201.
    /// </summary>
    static ulong Mix(ulong h, Color c) => Mix(h, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
    static ulong Mix(ulong h, Rectangle r) => Mix(Mix(Mix(Mix(h, r.X), r.Y), r.Width), r.Height);

    /// <summary>
    /// Hashes the recorded frame and, in the same pass, works out QuadCount and CoveredScreens. A
    /// new DrawCommand field that affects the picture has to be mixed in here, or a change in it
    /// alone would go unnoticed.
    /// </summary>
    ulong Fingerprint()
    {
        ulong h = Mix(Mix(Mix(14695981039346656037UL, (uint)screenW), (uint)screenH), clearColor);
        int quads = 0;
        float area = 0;
        for (int i = 0; i < commandCount; i++)
        {
            ref var c = ref commands[i];
            // Scissors are not counted, and clipping is ignored: a sprite recorded under two masks
            // adds its full area twice.
            if (c.op is Op.Texture or Op.Rectangle or Op.RoundedRectangle) { quads++; area += MathF.Abs(c.dst.Width * c.dst.Height); }
            h = Mix(h, (uint)c.op);
            h = Mix(h, c.tex.Id);
            h = Mix(Mix(h, c.src), c.dst);
            h = Mix(Mix(Mix(h, c.origin.X), c.origin.Y), c.angle);
            h = Mix(Mix(h, c.color), c.outline);
            // The remaining fields matter to text alone. A rounded rectangle also uses size, but
            // DrawToast gives it a constant.
            if (c.op != Op.Text) continue;
            h = Mix(Mix(Mix(Mix(h, c.ax), c.ay), c.ox), c.oy);
            h = Mix(Mix(h, c.size), c.hasOutline ? 1u : 0u);
            // Mixes the characters, not the reference, so a rebuilt string with the same content
            // leaves the fingerprint unchanged.
            var run = c.text.AsSpan(c.start, c.length);
            int glyphs = 0;
            for (int k = 0; k < run.Length; k++)
            {
                h = Mix(h, run[k]);
                if (run[k] != ' ') glyphs++;
            }
            h = Mix(h, (uint)run.Length);
            // Eight offset outline copies plus the fill, matching DrawRunOutlined; the two must
            // change together.
            int copies = c.hasOutline ? 9 : 1;
            quads += glyphs * copies;
            // Takes a glyph as 0.6 of a size-by-size square: 10 outlined letters at 20 px count as
            // 10 × 9 × 0.6 × 400 = 21600 pixels.
            area += glyphs * copies * 0.6f * c.size * c.size;
        }
        QuadCount = quads;
        CoveredScreens = screenW > 0 && screenH > 0 ? area / ((float)screenW * screenH) : 0;
        return h;
    }

    // ---------------------------------------------------------------- world

    void DrawWorld(Camera cam)
    {
        // Also keeps the next line from dividing by zero; the world is then left out and the
        // canvases still draw.
        if (cam.orthographicSize <= 0) return;
        // orthographicSize is half the visible height in units: 720 pixels at size 5 give 72
        // pixels per unit.
        pixelsPerUnit = screenH / (2 * cam.orthographicSize);
        var cp = cam.transform.position;
        cameraPos = new Vector2(cp.X, cp.Y);

        items.Clear();
        var sprites = Registry.sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (!r.Visible) continue;
            // index is the position in the registry list, not in items, because hidden renderers
            // are skipped.
            items.Add(new DrawItem { index = i, order = r.sortingOrder, z = r.transform.position.Z, id = r.gameObject.CreationId });
        }
        var labels = Registry.labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.Visible) continue;
            items.Add(new DrawItem { isLabel = true, index = i, order = l.sortingOrder, z = l.transform.position.Z, id = l.gameObject.CreationId });
        }
        items.Sort(WorldOrder);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.isLabel) DrawLabel(labels[it.index]);
            else DrawSpriteRenderer(sprites[it.index]);
        }
    }

    /// <summary>
    /// The camera's position lands in the middle of the window. With 1280×720, 72 pixels per unit
    /// and the camera at (0, 0), the point (2, 1) maps to (784, 288).
    /// </summary>
    Vector2 WorldToScreen(Vector3 p) =>
        new(screenW / 2f + (p.X - cameraPos.X) * pixelsPerUnit, screenH / 2f - (p.Y - cameraPos.Y) * pixelsPerUnit);

    void DrawSpriteRenderer(SpriteRenderer r)
    {
        // Taken as non-null: DrawWorld passes on only renderers that report themselves Visible.
        var sprite = r.sprite!;
        var tex = textures.Get(sprite);
        if (tex.Id == 0) return;
        var t = r.transform;
        var ls = t.lossyScale;
        if (ls.X == 0 || ls.Y == 0) return;
        var at = WorldToScreen(t.position);
        float angle = -t.rotationZ;
        // A negative x scale and flipX cancel each other out, hence the exclusive or. The sizes
        // below use absolute scales, so mirroring lives in these two flags alone.
        bool fx = (ls.X < 0) ^ r.flipX, fy = ls.Y < 0;
        float sx = MathF.Abs(ls.X), sy = MathF.Abs(ls.Y);
        float w, h;
        // Sliced sprites take their size in units from the renderer, others from the picture: 128
        // pixels at 64 per unit, scale 1.5 and 72 screen pixels per unit give 216.
        if (r.drawMode == SpriteDrawMode.Sliced) { w = r.size.X * sx * pixelsPerUnit; h = r.size.Y * sy * pixelsPerUnit; }
        else { w = sprite.width / sprite.pixelsPerUnit * sx * pixelsPerUnit; h = sprite.height / sprite.pixelsPerUnit * sy * pixelsPerUnit; }
        var color = Pm(r.color);

        if (r.maskInteraction == MaskInteraction.VisibleInsideMask)
        {
            DrawMasked(r, tex, sprite, at, w, h, angle, fx, fy, sx, sy, color);
            return;
        }
        DrawSpriteQuad(r, tex, sprite, at, w, h, angle, fx, fy, sx, sy, color);
    }

    void DrawSpriteQuad(SpriteRenderer r, Texture2D tex, Sprite sprite, Vector2 at, float w, float h, float angle, bool fx, bool fy, float sx, float sy, Color color)
    {
        if (r.drawMode == SpriteDrawMode.Sliced && sprite.border != Vector4.Zero)
        {
            // Screen pixels per border pixel: at 72 pixels per unit, a sprite with 64 per unit
            // gives 1.125, so a 16-pixel border is drawn 18 wide at scale 1.
            float k = pixelsPerUnit / sprite.pixelsPerUnit;
            NineSlice(tex, sprite.border, at, w, h, w / 2, h / 2, k * sx, k * sy, angle, fx, fy, color);
        }
        else Quad(tex, at, w, h, w / 2, h / 2, angle, fx, fy, color);
    }

    // Masks are axis-aligned cells: clip the renderer to each mask rectangle it overlaps.
    void DrawMasked(SpriteRenderer r, Texture2D tex, Sprite sprite, Vector2 at, float w, float h, float angle, bool fx, bool fy, float sx, float sy, Color color)
    {
        // Half extents of the upright box around the rotated sprite: 100×50 turned by 90° gives hw
        // 25 and hh 50. It only bounds the clip; the quad itself is still drawn rotated.
        float rad = angle * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
        float hw = (c * w + s * h) / 2, hh = (s * w + c * h) / 2;
        float rx0 = at.X - hw, rx1 = at.X + hw, ry0 = at.Y - hh, ry1 = at.Y + hh;
        var masks = Registry.masks;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!m.Visible) continue;
            var ms = m.transform.lossyScale;
            var mc = WorldToScreen(m.transform.position);
            float mw = m.sprite!.width / m.sprite.pixelsPerUnit * MathF.Abs(ms.X) * pixelsPerUnit;
            float mh = m.sprite.height / m.sprite.pixelsPerUnit * MathF.Abs(ms.Y) * pixelsPerUnit;
            // Scissors take whole pixels. Rounding the edges, rather than position and size, makes
            // two masks that meet at 100.4 both end at 100, with no gap or overlap.
            int x0 = (int)MathF.Round(MathF.Max(mc.X - mw / 2, rx0)), x1 = (int)MathF.Round(MathF.Min(mc.X + mw / 2, rx1));
            int y0 = (int)MathF.Round(MathF.Max(mc.Y - mh / 2, ry0)), y1 = (int)MathF.Round(MathF.Min(mc.Y + mh / 2, ry1));
            // No overlap, no commands; a sprite that touches no visible mask is therefore not
            // drawn at all.
            if (x1 <= x0 || y1 <= y0) continue;
            // The whole quad is recorded again for each overlapped mask, and the scissor does the
            // cutting.
            Add(Op.Scissor).dst = new Rectangle(x0, y0, x1 - x0, y1 - y0);
            DrawSpriteQuad(r, tex, sprite, at, w, h, angle, fx, fy, sx, sy, color);
            Add(Op.EndScissor);
        }
    }

    void DrawLabel(TextLabel l)
    {
        var t = l.transform;
        var ls = t.lossyScale;
        float scale = MathF.Abs(ls.Y);
        if (scale == 0) return;
        // fontSize is the height of a capital in world units, so dividing by CapRatio gives the
        // full font size: 0.5 units at 72 pixels per unit and a ratio of 0.72 make 50 px, with
        // capitals 36 px tall.
        float size = l.fontSize * pixelsPerUnit * scale / text.CapRatio;
        if (size < 1) return;
        var at = WorldToScreen(t.position);
        float angle = -t.rotationZ;
        var color = Pm(l.color);
        var outline = Pm(l.outline);
        // A width of 0 turns wrapping off, so labels break only at newlines.
        text.Layout(l.text, size, 0);
        float lineStep = size * TextRenderer.LineSpacing;
        float top = -(text.LineCount - 1) * lineStep / 2;
        for (int i = 0; i < text.LineCount; i++)
        {
            var (start, length, width) = text.Line(i);
            float ox = l.alignment == TextAlign.Left ? 0 : l.alignment == TextAlign.Right ? -width : -width / 2;
            AddText(l.text, start, length, at.X, at.Y, ox, top + i * lineStep, size, angle, color, outline, l.outline.a > 0);
        }
    }

    // ---------------------------------------------------------------- quads

    /// <summary>
    /// A texture over a w×h rectangle whose pivot (px, py from its top-left) sits at <paramref name="at"/>,
    /// rotated about the pivot; flips mirror the picture inside the rectangle.
    /// </summary>
    void Quad(Texture2D tex, Vector2 at, float w, float h, float px, float py, float angle, bool fx, bool fy, Color color)
    {
        // A negative source width or height makes Raylib mirror the picture while the target stays
        // put.
        var src = new Rectangle(0, 0, fx ? -tex.Width : tex.Width, fy ? -tex.Height : tex.Height);
        AddTexture(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(px, py), angle, color);
    }

    /// <summary>
    /// Nine patches: corners keep their size (border pixels × bsx/bsy), edges and middle stretch.
    /// Borders are shrunk together when the rectangle is smaller than they are.
    /// </summary>
    void NineSlice(Texture2D tex, Vector4 border, Vector2 at, float w, float h, float px, float py, float bsx, float bsy, float angle, bool fx, bool fy, Color color)
    {
        // The border vector runs left, bottom, right, top.
        float bl = border.X, bb = border.Y, br = border.Z, bt = border.W;
        float dl = bl * bsx, dr = br * bsx, dt = bt * bsy, db = bb * bsy;
        // Both sides shrink by one factor, keeping their ratio: borders of 30 and 10 in a width of
        // 20 become 15 and 5, and the middle column vanishes.
        if (dl + dr > w && dl + dr > 0) { float f = w / (dl + dr); dl *= f; dr *= f; }
        if (dt + db > h && dt + db > 0) { float f = h / (dt + db); dt *= f; db *= f; }
        float sw = tex.Width, sh = tex.Height;
        // Cut positions in texture pixels, paired one to one with those in dxs on screen. The
        // vertical pairs start with the top border, since both textures and screen run downwards
        // here.
        Span<float> sxs = stackalloc float[] { 0, bl, sw - br, sw };
        Span<float> dxs = stackalloc float[] { 0, dl, w - dr, w };
        Span<float> sys = stackalloc float[] { 0, bt, sh - bb, sh };
        Span<float> dys = stackalloc float[] { 0, dt, h - db, h };
        for (int j = 0; j < 3; j++)
        {
            float ph = dys[j + 1] - dys[j], sph = sys[j + 1] - sys[j];
            // Drops strips with nothing to show, such as those of a zero border.
            if (ph <= 0 || sph <= 0) continue;
            for (int i = 0; i < 3; i++)
            {
                float pw = dxs[i + 1] - dxs[i], spw = sxs[i + 1] - sxs[i];
                if (pw <= 0 || spw <= 0) continue;
                // Flipping must move a patch to the opposite side as well as mirror its pixels: in
                // a width of 100, the patch at 0 to 20 moves to 80.
                float ox = fx ? w - dxs[i] - pw : dxs[i];
                float oy = fy ? h - dys[j] - ph : dys[j];
                var src = new Rectangle(sxs[i], sys[j], fx ? -spw : spw, fy ? -sph : sph);
                // Each patch has the same anchor and an origin measured from the shared pivot, so
                // the nine turn together. With px 50 and ox 80 the origin is -30: the patch starts
                // 30 px right of the pivot.
                AddTexture(tex, src, new Rectangle(at.X, at.Y, pw, ph), new Vector2(px - ox, py - oy), angle, color);
            }
        }
    }

    // ---------------------------------------------------------------- UI

    void DrawCanvases()
    {
        canvases.Clear();
        canvases.AddRange(Registry.canvases);
        canvases.Sort(CanvasOrder);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            float s = c.ScaleFactor;
            if (s <= 0) continue;
            DrawUiTree(c.transform, s, 0);
        }
    }

    /// <summary>
    /// Depth first: a node's image, its text, its children, then its caret, so children cover their
    /// parent and the caret lies over text drawn by a child.
    /// </summary>
    void DrawUiTree(Transform t, float s, float parentAngle)
    {
        var obj = t.gameObject;
        // An inactive object hides its whole subtree, whereas a disabled component below hides
        // only its own drawing.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // Angles add up on the way down, also through nodes without a UIRect: 15° inside 30° is
        // drawn at 45°.
        float angle = parentAngle + t.localEulerAngles.Z;
        var rect = obj.GetComponent<UIRect>();
        if (rect != null)
        {
            var img = obj.GetComponent<UIImage>();
            if (img != null && img.enabled && img.color.a > 0) DrawImage(rect, img, s, angle);
            var txt = obj.GetComponent<UIText>();
            if (txt != null && txt.enabled && txt.text.Length > 0 && txt.color.a > 0) DrawUiText(rect, txt, s);
        }
        for (int i = 0; i < t.childCount; i++) DrawUiTree(t.GetChild(i), s, angle);
        if (rect != null)
        {
            var field = obj.GetComponent<UIInputField>();
            if (field != null && field.enabled && field.focused) DrawCaret(rect, field, s);
        }
    }

    void DrawImage(UIRect rect, UIImage img, float s, float canvasAngle)
    {
        var (pv, sc, sz) = rect.Resolve();
        float sw = sz.X * sc.X, shh = sz.Y * sc.Y;
        if (sw == 0 || shh == 0) return;
        bool fx = sw < 0, fy = shh < 0;
        float w = MathF.Abs(sw) * s, h = MathF.Abs(shh) * s;
        // Quad wants the pivot from the top-left corner, but UIRect counts y from the bottom. A
        // pivot of (0.25, 0) in 200×100 gives (50, 100), and mirrored in x (150, 100).
        float px = (fx ? 1 - rect.pivot.X : rect.pivot.X) * w;
        float py = (fy ? rect.pivot.Y : 1 - rect.pivot.Y) * h;
        var at = new Vector2(pv.X * s, screenH - pv.Y * s);
        // Canvas y points up, the screen's down: a counter-clockwise turn is a negative angle here.
        float angle = -canvasAngle;
        var color = Pm(img.color);
        if (img.sprite == null)
        {
            AddRectangle(new Rectangle(at.X, at.Y, w, h), new Vector2(px, py), angle, color);
            return;
        }
        var tex = textures.Get(img.sprite);
        if (tex.Id == 0) return;
        if (img.type == ImageType.Sliced && img.sprite.border != Vector4.Zero)
        {
            // At 100 sprite pixels per unit, a border pixel is one canvas unit; at 50 it is two.
            float k = s * 100f / img.sprite.pixelsPerUnit;
            NineSlice(tex, img.sprite.border, at, w, h, px, py, k * MathF.Abs(sc.X), k * MathF.Abs(sc.Y), angle, fx, fy, color);
        }
        else Quad(tex, at, w, h, px, py, angle, fx, fy, color);
    }

    void DrawUiText(UIRect rect, UIText t, float s)
    {
        var (min, size) = rect.CanvasRect;
        // Minimum and maximum cope with a negative size. The x edges are already in screen pixels,
        // while yb and yt stay in canvas units until they are scaled below.
        float x0 = MathF.Min(min.X, min.X + size.X) * s, x1 = MathF.Max(min.X, min.X + size.X) * s;
        float yb = MathF.Min(min.Y, min.Y + size.Y), yt = MathF.Max(min.Y, min.Y + size.Y);
        var (_, sc, _) = rect.Resolve();
        float fontPx = t.fontSize * s * MathF.Abs(sc.Y);
        if (fontPx < 1) return;
        float width = x1 - x0;
        // minFontScale sets the floor: if a 40 px text needs 18 px to fit but the scale is 0.5, it
        // stays at 20 and may be cut with dots below.
        if (t.shrinkToFit) fontPx = MathF.Max(ShrunkToFit(t.text, fontPx, width, (yt - yb) * s), fontPx * t.minFontScale);
        // Laid out again at the final size, since ShrunkToFit leaves the lines of the unshrunk
        // text behind. Shrinking text does not wrap.
        text.Layout(t.text, fontPx, t.shrinkToFit ? 0 : width);
        float lineStep = fontPx * TextRenderer.LineSpacing;
        float centreY = screenH - (yb + yt) / 2 * s;
        float first = centreY - (text.LineCount - 1) * lineStep / 2;
        var color = Pm(t.color);
        var outline = Pm(t.outline);
        for (int i = 0; i < text.LineCount; i++)
        {
            var (start, length, lw) = text.Line(i);
            bool cut = false;
            if (t.shrinkToFit && lw > width + 0.5f)
            {
                // Still too wide at the smallest size: as many characters as fit with the dots.
                float room = width - text.Measure(Ellipsis, 0, Ellipsis.Length, fontPx);
                while (length > 1 && text.Measure(t.text, start, length, fontPx) > room) length--;
                // Includes the dots, so alignment places the shortened line as a whole. Measure
                // does not touch the line list, which keeps the remaining lines valid.
                lw = text.Measure(t.text, start, length, fontPx) + text.Measure(Ellipsis, 0, Ellipsis.Length, fontPx);
                cut = true;
            }
            float lx = t.alignment == TextAlign.Left ? x0 : t.alignment == TextAlign.Right ? x1 - lw : (x0 + x1 - lw) / 2;
            // With no rotation the anchor can stay at (0, 0), and the offsets are plain screen
            // coordinates.
            AddText(t.text, start, length, 0, 0, lx, first + i * lineStep, fontPx, 0, color, outline, t.outline.a > 0);
            if (cut)
            {
                float ex = lx + text.Measure(t.text, start, length, fontPx);
                AddText(Ellipsis, 0, Ellipsis.Length, 0, 0, ex, first + i * lineStep, fontPx, 0, color, outline, t.outline.a > 0);
            }
        }
    }

    const string Ellipsis = "...";

    /// <summary>The font size at which the text's lines fit the box, at most <paramref name="fontPx"/>.</summary>
    float ShrunkToFit(string value, float fontPx, float width, float height)
    {
        // Overwrites the shared line list at the unshrunk size, so callers must run Layout again
        // with the size returned.
        text.Layout(value, fontPx, 0);
        float widest = 0;
        for (int i = 0; i < text.LineCount; i++) widest = MathF.Max(widest, text.Line(i).width);
        float k = 1f;
        // Widths grow in proportion to font size, so one division is enough: 300 px wide at size
        // 40 in a 150 px box gives 20.
        if (widest > width && widest > 0) k = width / widest;
        float tall = text.LineCount * fontPx * TextRenderer.LineSpacing;
        // The tighter limit wins; a box without height sets no limit.
        if (height > 0 && tall > height) k = MathF.Min(k, height / tall);
        return fontPx * k;
    }

    void DrawCaret(UIRect fieldRect, UIInputField field, float s)
    {
        // Blinks: half a second on, half off.
        if ((now % 1.0) >= 0.5) return;
        var t = field.textComponent;
        // Defaults for a field without a usable text component; otherwise the caret follows that
        // component's box, size, alignment and colour.
        UIRect rect = fieldRect;
        float fontSize = 48;
        TextAlign align = TextAlign.Left;
        var color = new Color32(40, 40, 40, 255);
        bool shrink = false;
        if (t != null && t.GetComponent<UIRect>() is UIRect tr)
        {
            rect = tr;
            fontSize = t.fontSize;
            align = t.alignment;
            color = t.color;
            shrink = t.shrinkToFit;
        }
        var (min, size) = rect.CanvasRect;
        float x0 = MathF.Min(min.X, min.X + size.X) * s, x1 = MathF.Max(min.X, min.X + size.X) * s;
        float centreY = screenH - (min.Y + size.Y / 2) * s;
        float fontPx = fontSize * s;
        string value = field.text;
        if (shrink) fontPx = ShrunkToFit(value, fontPx, x1 - x0, MathF.Abs(size.Y) * s);
        text.Layout(value, fontPx, x1 - x0);
        float endX, lineY = centreY;
        if (text.LineCount == 0 || value.Length == 0)
            endX = align == TextAlign.Left ? x0 : align == TextAlign.Right ? x1 : (x0 + x1) / 2;
        else
        {
            int last = text.LineCount - 1;
            float lineStep = fontPx * TextRenderer.LineSpacing;
            lineY = centreY - last * lineStep / 2 + last * lineStep;
            var (_, _, lw) = text.Line(last);
            float lx = align == TextAlign.Left ? x0 : align == TextAlign.Right ? x1 - lw : (x0 + x1 - lw) / 2;
            endX = lx + lw;
        }
        float ch = fontPx * text.CapRatio * 1.3f;
        float cw = MathF.Max(1.5f, fontPx * 0.06f);
        // Starts one caret width after the text, so it does not touch the last letter.
        AddRectangle(new Rectangle(endX + cw, lineY - ch / 2, cw, ch), Vector2.Zero, 0, Pm(color));
    }

    // ---------------------------------------------------------------- toast

    void DrawToast()
    {
        if (toast == null) return;
        double left = toastUntil - now;
        // Forgets an expired message, so later frames stop at the check above.
        if (left <= 0) { toast = null; return; }
        // Fades out over its last quarter second.
        float alpha = (float)Math.Clamp(left / 0.25, 0, 1);
        float size = MathF.Max(14, screenH * 0.026f);
        float maxW = screenW * 0.8f;
        text.Layout(toast, size, maxW);
        float textW = 0;
        for (int i = 0; i < text.LineCount; i++) textW = MathF.Max(textW, text.Line(i).width);
        float lineStep = size * TextRenderer.LineSpacing;
        float padX = size * 1.0f, padY = size * 0.6f;
        // The last line needs no spacing after it, so that excess is taken off: one line gives a
        // box of 2.2 times the font size.
        float boxW = textW + padX * 2, boxH = text.LineCount * lineStep + padY * 2 - (lineStep - size);
        float cx = screenW / 2f, cy = screenH * 0.86f;
        var box = new Rectangle(cx - boxW / 2, cy - boxH / 2, boxW, boxH);
        // All its fields are set before the AddText calls below, which may grow the array and
        // leave this reference stale.
        ref var rounded = ref Add(Op.RoundedRectangle);
        rounded.dst = box;
        rounded.angle = 1f; // roundness
        rounded.size = 16; // segments
        rounded.color = Pm(new Color32(20, 20, 24, 220), alpha);
        float first = cy - (text.LineCount - 1) * lineStep / 2;
        var white = Pm(Color32.White, alpha);
        for (int i = 0; i < text.LineCount; i++)
        {
            var (start, length, lw) = text.Line(i);
            AddText(toast, start, length, 0, 0, cx - lw / 2, first + i * lineStep, size, 0, white, default, false);
        }
    }

    /// <summary>
    /// Frees GPU textures, so call it while the window is still open, and do not replay recorded
    /// commands afterwards: they still hold the released textures.
    /// </summary>
    public void Unload()
    {
        textures.UnloadAll();
        text.Unload();
    }
}
