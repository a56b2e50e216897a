using System.Numerics;
using MechMorph.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = MechMorph.Engine.UI.Image;
using EColor = MechMorph.Engine.Rendering.Color;
using Rect = MechMorph.Engine.UI.Rect;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// Draws every canvas over the 3D view: canvases by sort order (creation order among equals), and inside each the
/// objects depth-first, so later siblings draw on top, the same order the pointer is routed in.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int FontBaseSize = 64;
    private readonly World _world;
    private readonly GpuCache _gpu;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly bool _sharesShapes;
    private readonly List<Canvas> _order = new();
    // Which canvas pass collected a graphic's tint (see Graphic.RenderTint); a graphic stamped with another pass has none.
    private int _tintPass;
    private readonly List<string> _lines = new();

    public UiRenderer(World world, GpuCache gpu) : this(world, gpu, PreparedFont.Rasterize())
    {
        if (FontPath is null) world.Log.Info(PreparedFont.MissingNote);
    }

    /// <summary>Takes a font whose glyphs were rasterised beforehand (on any thread): only its atlas is uploaded here.</summary>
    internal UiRenderer(World world, GpuCache gpu, PreparedFont prepared)
    {
        _world = world;
        _gpu = gpu;
        if (prepared.Take() is { } font)
        {
            _font = font;
            _ownsFont = true;
            SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            FontPath = prepared.Path;
            // Shapes drawn from the atlas's white corner share the text's texture: the UI draws in one batch, and the
            // software renderer compiles one shader variant for it rather than two on the first frame.
            if (prepared.WhiteTexel is { } white)
            {
                SetShapesTexture(_font.Texture, white);
                _sharesShapes = true;
            }
        }
        else
        {
            _font = GetFontDefault();
        }
    }

    public string? FontPath { get; }

    internal static string? FindFont()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] dirs = { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"), "/Library/Fonts", "/System/Library/Fonts" };
        foreach (var d in dirs)
        {
            if (!Directory.Exists(d)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(d, "DejaVuSans.ttf", SearchOption.AllDirectories).FirstOrDefault();
                if (hit is not null) return hit;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public void Draw()
    {
        var ui = _world.GetSystem<UiSystem>();
        _order.Clear();
        // By index: the list is handed out as an interface, whose enumerator would be a new object every frame.
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].IsActiveAndEnabled) _order.Add(canvases[i]);
        // A stable sort: equal orders keep their creation order.
        for (int i = 1; i < _order.Count; i++)
        {
            var c = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].SortOrder > c.SortOrder) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = c;
        }
        foreach (var canvas in _order)
        {
            _tintPass++;
            CollectTints(canvas.Transform);
            float scale = Canvas.ScreenScale(_world.Input.ScreenSize);
            if (canvas.LabelsPreparedAt != scale)
            {
                canvas.LabelsPreparedAt = scale;
                PrepareLabels(canvas.SceneObject, canvas, scale, true);
            }
            DrawTree(canvas.SceneObject, canvas, scale, true);
        }
    }

    // The tints of the canvas's live controls, stamped on their graphics (a later control targeting the same graphic wins).
    private void CollectTints(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable { TargetGraphic: { } g, IsActiveAndEnabled: true } s)
            {
                g.RenderTint = s.CurrentTint;
                g.RenderTintPass = _tintPass;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) CollectTints(t.GetChild(i));
    }

    private void DrawTree(SceneObject obj, Canvas canvas, float screenScale, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return; // drawn as its own canvas
        if (obj.GetComponent<RectTransform>() is { } rt)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (!comp.Enabled) continue;
                switch (comp)
                {
                    case Image img: DrawImage(img, rt, canvas, screenScale); break;
                    case Slider sl: DrawSlider(sl, rt, canvas, screenScale); break;
                    case InputField f: DrawInputField(f, rt, canvas, screenScale); break;
                    case Text tx: DrawText(tx, tx.Value, tx.Color * Tint(tx), tx.FontSize, tx.Alignment, tx.Shadow, rt.CanvasRect, rt.CanvasScale, canvas, screenScale); break;
                }
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i).SceneObject, canvas, screenScale, false);
        if (obj.GetComponent<Button>() is { HasPadFocus: true } && obj.GetComponent<RectTransform>() is { } frt) DrawFocus(frt, canvas, screenScale);
    }

    private static readonly Color FocusRing = new(255, 214, 64, 255);

    // The gamepad's focus: a thick gold ring just outside the button, over its label.
    private static void DrawFocus(RectTransform rt, Canvas canvas, float s)
    {
        var r = ToScreen(rt.CanvasRect, canvas);
        float pad = 3f * s;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        DrawRectangleRoundedLinesEx(ring, Roundness(ring, MathF.Min(ring.Width, ring.Height) * 0.3f), 8, MathF.Max(4f, 7f * s), FocusRing);
    }

    private EColor Tint(Graphic g) => g.RenderTintPass == _tintPass ? g.RenderTint : EColor.White;

    private static Rectangle ToScreen(Rect r, Canvas canvas)
    {
        var tl = canvas.CanvasToScreen(new Vector2(r.X, r.Y + r.Height));
        var br = canvas.CanvasToScreen(new Vector2(r.X + r.Width, r.Y));
        return new Rectangle(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
    }

    private void DrawImage(Image img, RectTransform rt, Canvas canvas, float s)
    {
        var rect = rt.CanvasRect;
        var sr = ToScreen(rect, canvas);
        if (sr.Width <= 0 || sr.Height <= 0) return;
        var color = GlMath.ToRl(img.Color * Tint(img));
        if (color.A == 0 && img.OutlineWidth <= 0) return;
        float fill = img.Filled ? img.FillAmount : 1f;
        if (fill <= 0f) return;
        var full = sr;
        if (img.Filled && img.FillMethod == FillMethod.Horizontal) sr.Width *= fill;
        else if (img.Filled && img.FillMethod == FillMethod.Vertical) { float h = sr.Height * fill; sr.Y += sr.Height - h; sr.Height = h; }
        bool radial = img.Filled && img.FillMethod == FillMethod.Radial360 && fill < 1f;
        if (radial)
        {
            BeginScissorMode((int)full.X, (int)full.Y, (int)MathF.Ceiling(full.Width), (int)MathF.Ceiling(full.Height));
            var c = new Vector2(full.X + full.Width / 2, full.Y + full.Height / 2);
            float r = MathF.Sqrt(full.Width * full.Width + full.Height * full.Height) / 2 + 1;
            if (img.Shape == ImageShape.Circle) r = MathF.Min(full.Width, full.Height) / 2;
            // Clockwise from the top, as a timer dial runs.
            DrawCircleSector(c, r, -90f, -90f + 360f * fill, 48, color);
            EndScissorMode();
        }
        else if (img.Sprite is { } sprite)
        {
            var tex = _gpu.Get(sprite);
            float u = (sr.X - full.X) / full.Width, v = (sr.Y - full.Y) / full.Height;
            var src = new Rectangle(u * tex.Width, v * tex.Height, sr.Width / full.Width * tex.Width, sr.Height / full.Height * tex.Height);
            if (sprite is Rendering.RenderTexture) { src.Y = tex.Height - src.Y; src.Height = -src.Height; }
            DrawTexturePro(tex, src, sr, Vector2.Zero, 0f, color);
        }
        else
        {
            switch (img.Shape)
            {
                case ImageShape.Rectangle: DrawRectangleRec(sr, color); break;
                case ImageShape.RoundedRectangle: DrawRectangleRounded(sr, Roundness(full, img.CornerRadius * rt.CanvasScale * s), 8, color); break;
                case ImageShape.Circle: DrawEllipseF(full, color, sr); break;
                case ImageShape.Triangle: DrawTri(full, img.Rotation, color); break;
            }
        }
        if (img.OutlineWidth > 0)
        {
            var oc = GlMath.ToRl(img.OutlineColor * Tint(img));
            float w = img.OutlineWidth * rt.CanvasScale * s;
            switch (img.Shape)
            {
                case ImageShape.RoundedRectangle: DrawRectangleRoundedLinesEx(full, Roundness(full, img.CornerRadius * rt.CanvasScale * s), 8, w, oc); break;
                case ImageShape.Circle:
                    float r = MathF.Min(full.Width, full.Height) / 2;
                    DrawRing(new Vector2(full.X + full.Width / 2, full.Y + full.Height / 2), MathF.Max(0, r - w), r, 0, 360, 48, oc);
                    break;
                case ImageShape.Triangle:
                    var p = TriPoints(full, img.Rotation);
                    DrawLineEx(p.A, p.B, w, oc); DrawLineEx(p.B, p.C, w, oc); DrawLineEx(p.C, p.A, w, oc);
                    break;
                default: DrawRectangleLinesEx(full, w, oc); break;
            }
        }
    }

    private static float Roundness(Rectangle r, float radiusPx) =>
        Math.Clamp(radiusPx * 2f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private static void DrawEllipseF(Rectangle full, Raylib_cs.Color color, Rectangle clip)
    {
        bool clipped = clip.Width < full.Width || clip.Height < full.Height;
        if (clipped) BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        DrawEllipse((int)(full.X + full.Width / 2), (int)(full.Y + full.Height / 2), full.Width / 2, full.Height / 2, color);
        if (clipped) EndScissorMode();
    }

    // Three points by value: an arrow is drawn every frame, and an array per triangle was garbage each time.
    private readonly record struct Tri(Vector2 A, Vector2 B, Vector2 C);

    private static Tri TriPoints(Rectangle r, float rotationDeg)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = MathF.Min(r.Width, r.Height) / 2;
        // Canvas angles run counter-clockwise with y up; the screen's y runs down.
        Vector2 Corner(int i)
        {
            float a = (rotationDeg + i * 120f) * MathF.PI / 180f;
            return c + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * rad;
        }
        return new Tri(Corner(0), Corner(1), Corner(2));
    }

    private static void DrawTri(Rectangle r, float rotationDeg, Raylib_cs.Color color)
    {
        var p = TriPoints(r, rotationDeg);
        // raylib culls triangles it sees as back-facing; the points above already run in the order it draws.
        DrawTriangle(p.A, p.B, p.C, color);
    }

    private void DrawSlider(Slider sl, RectTransform rt, Canvas canvas, float s)
    {
        var r = ToScreen(rt.CanvasRect, canvas);
        var tint = sl.CurrentTint;
        float h = MathF.Min(r.Height, 16f * s * rt.CanvasScale);
        var track = new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        DrawRectangleRounded(track, 1f, 8, GlMath.ToRl(sl.BackgroundColor * tint));
        var fill = track with { Width = track.Width * sl.Normalized };
        if (fill.Width > 0) DrawRectangleRounded(fill, 1f, 8, GlMath.ToRl(sl.FillColor * tint));
        float knob = MathF.Min(r.Height, h * 1.8f) / 2;
        DrawCircleV(new Vector2(track.X + fill.Width, track.Y + h / 2), knob, GlMath.ToRl(EColor.White * tint));
    }

    private void DrawInputField(InputField f, RectTransform rt, Canvas canvas, float s)
    {
        var rect = rt.CanvasRect;
        bool hasBox = f.GetComponent<Image>() is not null;
        if (!hasBox)
        {
            var sr = ToScreen(rect, canvas);
            DrawRectangleRounded(sr, Roundness(sr, 8 * s), 8, GlMath.ToRl(EColor.White * f.CurrentTint));
        }
        float pad = 12f;
        var inner = new Rect(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        bool empty = f.Text.Length == 0;
        var color = empty ? f.TextColor.WithAlpha(f.TextColor.A * 0.45f) : f.TextColor;
        string shown = empty && !f.IsFocused ? f.Placeholder : f.Text;
        DrawText(null, shown, color, f.FontSize, TextAlign.MiddleLeft, false, inner, rt.CanvasScale, canvas, s);
        if (f.IsFocused && (int)(GetTime() * 2) % 2 == 0)
        {
            float px = f.FontSize * rt.CanvasScale * s;
            var size = MeasureTextEx(_font, f.Text, px, Spacing(px));
            var origin = ToScreen(inner, canvas);
            float x = origin.X + size.X + 2;
            DrawRectangleRec(new Rectangle(x, origin.Y + (origin.Height - px) / 2, MathF.Max(2, px * 0.07f), px), GlMath.ToRl(f.TextColor));
        }
    }

    private static float Spacing(float px) => px * 0.02f;

    private void DrawText(Text? owner, string value, EColor color, float fontSize, TextAlign align, bool shadow, Rect rect, float rectScale, Canvas canvas, float s)
    {
        if (string.IsNullOrEmpty(value) || color.A <= 0) return;
        var lines = LaidOut(owner, value, fontSize, rect, rectScale, canvas, s, out float px, out float spacing, out var box);
        bool oneLine = ReferenceEquals(lines, OneLine);
        int count = oneLine ? 1 : lines.Length;
        float lineH = px * 1.15f;
        float total = lineH * (count - 1) + px;
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2, _ => box.Y + box.Height - total };
        var rc = GlMath.ToRl(color);
        var sc = new Raylib_cs.Color(0, 0, 0, (int)(rc.A * 0.6f));
        for (int i = 0; i < count; i++)
        {
            string line = oneLine ? value : lines[i];
            var size = MeasureTextEx(_font, line, px, spacing);
            float x = col switch { 0 => box.X, 1 => box.X + (box.Width - size.X) / 2, _ => box.X + box.Width - size.X };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow) DrawTextEx(_font, line, pos + new Vector2(MathF.Max(1, px * 0.05f)), px, spacing, sc);
            DrawTextEx(_font, line, pos, px, spacing, rc);
            y += lineH;
        }
    }

    /// <summary>A label's size in pixels, its box on the screen and its lines, as it is drawn.</summary>
    private string[] LaidOut(Text? owner, string value, float fontSize, Rect rect, float rectScale, Canvas canvas, float s,
        out float px, out float spacing, out Rectangle box)
    {
        px = MathF.Max(1f, fontSize * rectScale * s);
        box = ToScreen(rect, canvas);
        spacing = Spacing(px);
        if (owner is { ShrinkToFit: true } && box.Width > 0 && value.IndexOf('\n') < 0)
        {
            float wide = MeasureTextEx(_font, value, px, spacing).X;
            if (wide > box.Width)
            {
                px = MathF.Max(1f, px * box.Width / wide * 0.98f); // a hair under, so the measure cannot tip it into a wrap
                spacing = Spacing(px);
            }
        }
        return Wrapped(value, px, spacing, box.Width);
    }

    /// <summary>
    /// Lays out every label of a canvas, the hidden ones too, when the canvas is first drawn at a screen scale: a
    /// caption over two lines on a vehicle's dashboard is wrapped while the level loads, not when the dashboard
    /// first shows in a fight.
    /// </summary>
    private void PrepareLabels(SceneObject obj, Canvas canvas, float s, bool isRoot)
    {
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return; // prepared as its own canvas
        if (obj.GetComponent<RectTransform>() is { } rt)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Text { Value.Length: > 0 } tx)
                    LaidOut(tx, tx.Value, tx.FontSize, rt.CanvasRect, rt.CanvasScale, canvas, s, out _, out _, out _);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) PrepareLabels(t.GetChild(i).SceneObject, canvas, s, false);
    }

    // Labels keep their text and size from frame to frame: their lines are wrapped once and kept (bounded). Labels
    // of one line (most, and those whose text changes every frame: the countdown, a marker's distance) are only
    // noted, apart, so the many values those pass through never push the kept line arrays out. Both tables are made
    // at their full size at once: growing in steps would be garbage in a fight.
    private const int MaxWrapped = 512;
    private readonly LabelTable _wrapped = new(MaxWrapped);
    private readonly LabelTable _oneLiners = new(MaxWrapped);
    private static readonly string[] OneLine = new string[1];

    private string[] Wrapped(string text, float px, float spacing, float width)
    {
        if (_oneLiners.TryGet(text, px, width, out _)) return OneLine;
        if (_wrapped.TryGet(text, px, width, out var lines)) return lines!;
        Wrap(text, px, spacing, width);
        // The text itself on one line costs no array.
        if (_lines.Count == 1 && ReferenceEquals(_lines[0], text))
        {
            _oneLiners.Add(text, px, width, null);
            return OneLine;
        }
        lines = _lines.ToArray();
        _wrapped.Add(text, px, width, lines);
        return lines;
    }

    /// <summary>
    /// Entries by text, size and width, at most <c>capacity</c> of them (a full table is emptied whole), in slots made
    /// at once. Open addressing over an array of our own struct: the framework's dictionary and set over a tuple key
    /// are not precompiled, and compiling them fell in the first frame.
    /// </summary>
    internal sealed class LabelTable(int capacity)
    {
        private struct Entry
        {
            public string? Text;
            public float Px, Width;
            public string[]? Lines;
        }

        private readonly Entry[] _slots = new Entry[SlotsFor(capacity)];

        public int Count { get; private set; }

        // At most half full, a power of two so a hash masks to a slot.
        private static int SlotsFor(int capacity)
        {
            int slots = 4;
            while (slots < capacity * 2) slots <<= 1;
            return slots;
        }

        public bool TryGet(string text, float px, float width, out string[]? lines)
        {
            int i = Find(text, px, width);
            lines = _slots[i].Lines;
            return _slots[i].Text is not null;
        }

        /// <summary>Adds an entry not in the table yet.</summary>
        public void Add(string text, float px, float width, string[]? lines)
        {
            if (Count >= capacity)
            {
                Array.Clear(_slots);
                Count = 0;
            }
            int i = Find(text, px, width);
            if (_slots[i].Text is null) Count++;
            _slots[i] = new Entry { Text = text, Px = px, Width = width, Lines = lines };
        }

        /// <summary>The entry's slot, or the empty slot where it would go.</summary>
        private int Find(string text, float px, float width)
        {
            int mask = _slots.Length - 1;
            int i = (text.GetHashCode() ^ (px.GetHashCode() * 31) ^ (width.GetHashCode() * 961)) & mask;
            while (_slots[i].Text is { } held)
            {
                if (held == text && _slots[i].Px.Equals(px) && _slots[i].Width.Equals(width)) return i;
                i = (i + 1) & mask;
            }
            return i;
        }
    }

    /// <summary>Splits on newlines, then wraps words that would run past the rectangle.</summary>
    private void Wrap(string text, float px, float spacing, float width)
    {
        _lines.Clear();
        if (text.IndexOf('\n') < 0 && (width <= 0 || MeasureTextEx(_font, text, px, spacing).X <= width)) { _lines.Add(text); return; }
        foreach (var para in text.Split('\n'))
        {
            if (width <= 0 || MeasureTextEx(_font, para, px, spacing).X <= width) { _lines.Add(para); continue; }
            var words = para.Split(' ');
            string line = "";
            foreach (var w in words)
            {
                string candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && MeasureTextEx(_font, candidate, px, spacing).X > width) { _lines.Add(line); line = w; }
                else line = candidate;
            }
            _lines.Add(line);
        }
    }

    public void Dispose()
    {
        if (_sharesShapes) SetShapesTexture(default, default); // back to raylib's own white texel
        if (_ownsFont) UnloadFont(_font);
    }
}

/// <summary>
/// DejaVu Sans at the UI's base size, rasterised into glyph images and an atlas image without the window (raylib's
/// font loading is plain CPU work up to the texture upload), so it can be made while the window opens.
/// </summary>
internal sealed unsafe class PreparedFont
{
    public const string MissingNote = "DejaVu Sans not found in the system font folders; using the built-in font.";
    private const int BaseSize = 64;
    private const int Padding = 4; // raylib's own padding for TTF atlases
    private GlyphInfo* _glyphs;
    private Raylib_cs.Rectangle* _recs;
    private int _count;
    private Raylib_cs.Image _atlas;

    private PreparedFont(string? path) => Path = path;

    /// <summary>The font file, or null when none was found or it could not be read (the built-in font is used).</summary>
    public string? Path { get; private set; }

    public static PreparedFont Rasterize()
    {
        string? path = UiRenderer.FindFont();
        if (path is null) return new PreparedFont(null);
        var prepared = new PreparedFont(path);
        // Printable ASCII, Latin-1 and a few marks, filled by loops (LINQ over ints is not precompiled either).
        int[] marks = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 };
        int[] cps = new int[95 + 224 + marks.Length];
        int n = 0;
        for (int cp = 32; cp < 32 + 95; cp++) cps[n++] = cp;
        for (int cp = 160; cp < 160 + 224; cp++) cps[n++] = cp;
        marks.CopyTo(cps, n);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { prepared.Path = null; return prepared; }
        fixed (byte* d = data)
        fixed (int* c = cps)
            prepared._glyphs = LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (prepared._glyphs == null) { prepared.Path = null; return prepared; }
        prepared._count = cps.Length;
        Raylib_cs.Rectangle* recs = null;
        prepared._atlas = GenImageFontAtlas(prepared._glyphs, &recs, cps.Length, BaseSize, Padding, 0);
        prepared._recs = recs;
        prepared.WhiteTexel = WhiteCorner(prepared._atlas);
        // As raylib does after the upload: each glyph's image becomes its piece of the atlas.
        for (int i = 0; i < cps.Length; i++)
        {
            UnloadImage(prepared._glyphs[i].Image);
            prepared._glyphs[i].Image = ImageFromImage(prepared._atlas, recs[i]);
        }
        return prepared;
    }

    /// <summary>A white texel of the atlas that shapes can be drawn from, or null when it has none.</summary>
    public Raylib_cs.Rectangle? WhiteTexel { get; private set; }

    /// <summary>
    /// The middle of the white 3×3 corner raylib leaves at the atlas's bottom right, when it is there: with the
    /// atlas's bilinear filter the middle texel's edges still read pure white.
    /// </summary>
    internal static Raylib_cs.Rectangle? WhiteCorner(Raylib_cs.Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        if (w < 3 || h < 3) return null;
        for (int y = h - 3; y < h; y++)
            for (int x = w - 3; x < w; x++)
            {
                var c = GetImageColor(atlas, x, y);
                if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return null;
            }
        return new Raylib_cs.Rectangle(w - 2, h - 2, 1, 1);
    }

    /// <summary>Uploads the atlas (the window's thread) and hands over the font; null when there is none.</summary>
    public Font? Take()
    {
        if (Path is null || _glyphs == null) return null;
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        if (IsFontValid(font)) return font;
        UnloadFont(font);
        Path = null;
        return null;
    }
}
