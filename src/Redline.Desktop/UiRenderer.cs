using System.Numerics;
using System.Text;
using Raylib_cs;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Redline.Desktop;

/// <summary>Draws the laid-out canvases: panels, labels, buttons with their states, sliders, toggles and the focus outline.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private static readonly int[] AtlasSizes = { 24, 48, 96 };
    private readonly Font[] _regular = new Font[AtlasSizes.Length];
    private readonly Font[] _bold = new Font[AtlasSizes.Length];
    private readonly bool _ownFonts;
    private readonly Dictionary<TextLabel, CachedText> _texts = new();
    private readonly List<TextLabel> _stale = new(256); // sized up front: the sweep runs in the draw loop
    private long _frame;
    // Fills, outlines and dials go through a colour-only program: raylib's default samples its white
    // texel at every pixel, which a software rasteriser pays for in full. Text keeps the default.
    private readonly Shader _flat;
    private readonly bool _flatValid;
    private bool _inFlat;

    private sealed class CachedText
    {
        public string? Source;
        public byte[] Utf8 = new byte[64];
        public long LastUsed;
    }

    /// <summary>A font size's glyphs and atlas, rasterised off the main thread, waiting for its texture.</summary>
    internal readonly struct RasterFont
    {
        public readonly int Size, Count;
        public readonly nint Glyphs, Recs;
        public readonly Image Atlas;
        public RasterFont(int size, int count, nint glyphs, nint recs, Image atlas) { Size = size; Count = count; Glyphs = glyphs; Recs = recs; Atlas = atlas; }
    }

    // raylib's own padding for fonts it loads from TTF files.
    private const int GlyphPadding = 4;

    /// <summary>
    /// Starts rasterising the game's fonts on worker threads, one per face and size (what raylib's
    /// LoadFontEx does before it makes the texture), so the window's other set-up work runs meanwhile.
    /// Null when the font files are missing.
    /// </summary>
    public static Task<RasterFont>[]? Rasterise(string fontDir)
    {
        var regular = Path.Combine(fontDir, "Rajdhani_600SemiBold.ttf");
        var bold = Path.Combine(fontDir, "Rajdhani_700Bold.ttf");
        // Read like every other file of the game: plain files only, never waiting on a pipe, bounded.
        var regularBytes = ReadFont(regular);
        var boldBytes = ReadFont(bold);
        if (regularBytes == null || boldBytes == null) return null;
        var cps = Codepoints();
        var tasks = new Task<RasterFont>[AtlasSizes.Length * 2];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            int size = AtlasSizes[i];
            tasks[2 * i] = Task.Run(() => Raster(regularBytes, size, cps));
            tasks[2 * i + 1] = Task.Run(() => Raster(boldBytes, size, cps));
        }
        return tasks;
    }

    /// <summary>A font file is a few hundred kilobytes; anything past this is not one.</summary>
    private const int MaxFontBytes = 16 << 20;

    private static byte[]? ReadFont(string path)
    {
        try { return DurableFile.Read(path, MaxFontBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static RasterFont Raster(byte[] file, int size, int[] cps)
    {
        fixed (byte* data = file)
        fixed (int* codepoints = cps)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, cps.Length, FontType.Default);
            if (glyphs == null) return new RasterFont(size, 0, 0, 0, default);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
            // The smaller levels are made here too: on a software rasteriser the driver's own take long.
            Raylib.ImageMipmaps(&atlas);
            return new RasterFont(size, cps.Length, (nint)glyphs, (nint)recs, atlas);
        }
    }

    public UiRenderer(string fontDir, Task<RasterFont>[]? fonts, TextWriter log)
    {
        _flat = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        _flatValid = _flat.Id != 0 && _flat.Id != Rlgl.GetShaderIdDefault();
        if (fonts != null)
        {
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                _regular[i] = Upload(fonts[2 * i].GetAwaiter().GetResult());
                _bold[i] = Upload(fonts[2 * i + 1].GetAwaiter().GetResult());
            }
            _ownFonts = _regular[0].Texture.Id != 0 && _bold[0].Texture.Id != 0;
        }
        if (!_ownFonts)
        {
            log.WriteLine(SafeLine.Escape($"The game's font was not found in {fontDir}; using raylib's built-in font."));
            var def = Raylib.GetFontDefault();
            for (int i = 0; i < AtlasSizes.Length; i++) { _regular[i] = def; _bold[i] = def; }
        }
    }

    /// <summary>The texture of a rasterised font (main thread: it needs the graphics context).</summary>
    private static Font Upload(RasterFont r)
    {
        if (r.Glyphs == 0) return default;
        var f = new Font
        {
            BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)r.Glyphs, Recs = (Rectangle*)r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212 });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_flatValid) Raylib.UnloadShader(_flat);
        if (!_ownFonts) return;
        for (int i = 0; i < AtlasSizes.Length; i++) { Raylib.UnloadFont(_regular[i]); Raylib.UnloadFont(_bold[i]); }
    }

    public void Draw(Engine engine, int width, int height)
    {
        _frame++;
        var ui = engine.Ui;
        // Lay out again: this frame's handlers may have shown or hidden widgets since input ran.
        ui.UpdateLayout(new Vector2(width, height));
        var layout = ui.Layout;
        for (int i = 0; i < layout.Count; i++)
        {
            var l = layout[i];
            if (!l.Widget.IsRunning) continue;
            var r = new Rectangle(l.ScreenRect.Min.X, l.ScreenRect.Min.Y, l.ScreenRect.Size.X, l.ScreenRect.Size.Y);
            if (l.Widget is TextLabel t)
            {
                DrawLabel(t, r, l.Scale);
                continue;
            }
            if (Off(r, width, height)) continue;
            switch (l.Widget)
            {
                case Panel p: DrawPanel(p, r, l.Scale); break;
                case Button b: DrawButton(ui, b, r, l.Scale); break;
                case Slider s: DrawSlider(s, r); break;
                case Toggle g: DrawToggle(g, r); break;
                case MinimapView m: DrawMinimap(m, l.ScreenRect, r, l.Scale); break;
            }
        }
        Glyphs();
        if (_frame % 600 == 0) Sweep();
    }

    /// <summary>
    /// Wholly off the screen, with room around it for what a widget draws past its rect (an outline,
    /// the focus ring, a slider's knob, a needle turned about its pivot). Text may run past its rect,
    /// so labels are never left out.
    /// </summary>
    private static bool Off(Rectangle r, int width, int height)
    {
        float m = MathF.Max(r.Width, r.Height) + 16f;
        return r.X - m >= width || r.Y - m >= height || r.X + r.Width + m <= 0 || r.Y + r.Height + m <= 0;
    }

    /// <summary>Untextured shapes from here on; switching program ends raylib's batch, so it only switches when it must.</summary>
    private void Shapes()
    {
        if (_inFlat || !_flatValid) return;
        Raylib.BeginShaderMode(_flat);
        _inFlat = true;
    }

    /// <summary>Text from here on: raylib's default program, which samples the font atlas.</summary>
    private void Glyphs()
    {
        if (!_inFlat) return;
        Raylib.EndShaderMode();
        _inFlat = false;
    }

    private static float Roundness(float radiusPx, Rectangle r)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radiusPx / m, 0f, 1f);
    }

    private void Fill(Rectangle r, float radiusPx, RColor c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        Shapes();
        if (radiusPx <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(radiusPx, r), 8, c);
    }

    private void Outline(Rectangle r, float radiusPx, float thick, RColor c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        Shapes();
        if (radiusPx <= 0.5f) Raylib.DrawRectangleLinesEx(r, thick, c);
        else Raylib.DrawRectangleRoundedLinesEx(r, Roundness(radiusPx, r), 8, thick, c);
    }

    private void DrawPanel(Panel p, Rectangle r, float scale)
    {
        // A panel turned about the screen axis (the rev needle) turns about its pivot.
        var q = p.SceneObject.Transform.Rotation;
        if (q.Z != 0 && p.Rect is { } rt)
        {
            float degrees = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
            var pivot = new Vector2(r.Width * rt.Pivot.X, r.Height * (1f - rt.Pivot.Y));
            var at = new Rectangle(r.X + pivot.X, r.Y + pivot.Y, r.Width, r.Height);
            Shapes();
            Raylib.DrawRectanglePro(at, pivot, -degrees, SceneRenderer.ToRl(p.Color));
            return;
        }
        float radius = p.CornerRadius * scale;
        Fill(r, radius, SceneRenderer.ToRl(p.Color));
        if (p.Outline is { } o) Outline(r, radius, MathF.Max(1f, p.OutlineWidth * scale), SceneRenderer.ToRl(o));
    }

    private void DrawButton(UiSystem ui, Button b, Rectangle r, float scale)
    {
        var panel = b.SceneObject.GetComponent<Panel>();
        float radius = panel != null ? panel.CornerRadius * scale : MathF.Min(r.Height * 0.22f, 18f * scale);
        if (panel == null)
        {
            var c = !b.interactable ? b.DisabledColor : b.IsHeld ? b.PressedColor : ui.Hovered == b ? b.HoverColor : b.NormalColor;
            Fill(r, radius, SceneRenderer.ToRl(c));
        }
        else
        {
            // The panel underneath gives the look; the state shows as a tint over it.
            if (!b.interactable) Fill(r, radius, new RColor(40, 40, 40, 140));
            else if (b.IsHeld) Fill(r, radius, SceneRenderer.ToRl(b.PressedColor.WithAlpha(0.45f)));
            else if (ui.Hovered == b) Fill(r, radius, new RColor(255, 255, 255, 40));
        }
        if (ui.Focused == b)
        {
            var pad = 4f * MathF.Max(scale, 0.5f);
            var fr = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            Outline(fr, radius + pad, MathF.Max(2f, 4f * scale), new RColor(255, 214, 64, 255));
        }
    }

    private void DrawSlider(Slider s, Rectangle r)
    {
        float radius = r.Height * 0.5f;
        Fill(r, radius, SceneRenderer.ToRl(s.BackColor));
        float t = Math.Clamp(s.Normalized, 0f, 1f);
        if (t > 0) Fill(new Rectangle(r.X, r.Y, r.Width * t, r.Height), radius, SceneRenderer.ToRl(s.FillColor));
        if (s.interactable)
        {
            Shapes();
            float knob = MathF.Max(r.Height * 0.75f, 6f);
            Raylib.DrawCircleV(new Vector2(r.X + r.Width * t, r.Y + r.Height * 0.5f), knob, new RColor(240, 240, 240, 255));
        }
    }

    private void DrawToggle(Toggle t, Rectangle r)
    {
        // A switch: a pill with a knob, red when on.
        float h = MathF.Min(r.Height, r.Width * 0.5f);
        var track = new Rectangle(r.X, r.Y + (r.Height - h) * 0.5f, h * 2f, h);
        var on = new RColor(220, 38, 30, 255);
        var off = new RColor(70, 70, 78, 230);
        Fill(track, h * 0.5f, t.isOn ? on : off);
        if (!t.interactable) Fill(track, h * 0.5f, new RColor(40, 40, 40, 140));
        Shapes();
        float cx = t.isOn ? track.X + track.Width - h * 0.5f : track.X + h * 0.5f;
        Raylib.DrawCircleV(new Vector2(cx, track.Y + h * 0.5f), h * 0.4f, new RColor(245, 245, 245, 255));
    }

    // The minimap's line in pixels, reused from frame to frame.
    private Vector2[] _minimapPixels = new Vector2[256];

    private void DrawMinimap(MinimapView m, UiRect rect, Rectangle r, float scale)
    {
        Fill(r, m.CornerRadius * scale, SceneRenderer.ToRl(m.Background));
        var line = m.Line;
        float width = MathF.Max(2f, m.LineWidth * scale);
        if (_minimapPixels.Length < line.Length) _minimapPixels = new Vector2[line.Length];
        for (int i = 0; i < line.Length; i++) _minimapPixels[i] = m.ToPixels(line[i], rect, scale);
        // One strip per pass with mitred joints: a dark edge under the line keeps it readable over any backdrop.
        Shapes();
        if (line.Length > 1)
            fixed (Vector2* pts = _minimapPixels)
            {
                Raylib.DrawSplineLinear(pts, line.Length, width + 2f * MathF.Max(1f, scale * 2f), new RColor(0, 0, 0, 150));
                Raylib.DrawSplineLinear(pts, line.Length, width, SceneRenderer.ToRl(m.LineColor));
            }
        if (line.Length > 1)
        {
            float end = MathF.Max(3f, 9f * scale);
            if (m.StartColor.A > 0) Raylib.DrawCircleV(m.ToPixels(line[0], rect, scale), end, SceneRenderer.ToRl(m.StartColor));
            if (m.FinishColor.A > 0)
            {
                var f = m.ToPixels(line[^1], rect, scale);
                Raylib.DrawRectangleV(f - new Vector2(end), new Vector2(2 * end), SceneRenderer.ToRl(m.FinishColor));
                Raylib.DrawRectangleV(f - new Vector2(end), new Vector2(end), new RColor(0, 0, 0, 255));
                Raylib.DrawRectangleV(f, new Vector2(end), new RColor(0, 0, 0, 255));
            }
        }
        var dots = m.Dots;
        for (int i = 0; i < dots.Length; i++)
        {
            ref readonly var d = ref dots[i];
            if (!d.Visible) continue;
            var p = m.ToPixels(d.Position, rect, scale);
            float radius = MathF.Max(3f, d.Radius * scale);
            var c = SceneRenderer.ToRl(d.Color);
            if (d.Hollow)
            {
                // A dark rim on both sides keeps the ring apart from the white line under it.
                float rim = MathF.Max(1f, 2f * scale), thick = MathF.Max(2f, radius * 0.35f);
                Raylib.DrawRing(p, radius - thick - rim, radius + rim, 0, 360, 24, new RColor(0, 0, 0, 200));
                Raylib.DrawRing(p, radius - thick, radius, 0, 360, 24, c);
            }
            else
            {
                Raylib.DrawCircleV(p, radius + MathF.Max(1f, 2f * scale), new RColor(0, 0, 0, 200));
                Raylib.DrawCircleV(p, radius, c);
            }
        }
    }

    private void DrawLabel(TextLabel t, Rectangle r, float scale)
    {
        var s = t.text;
        if (string.IsNullOrEmpty(s)) return;
        if (!_texts.TryGetValue(t, out var cache)) { cache = new CachedText(); _texts.Add(t, cache); }
        cache.LastUsed = _frame;
        if (!ReferenceEquals(cache.Source, s) && cache.Source != s)
        {
            int n = Encoding.UTF8.GetByteCount(s);
            if (cache.Utf8.Length < n + 1) cache.Utf8 = new byte[Math.Max(n + 1, cache.Utf8.Length * 2)];
            Encoding.UTF8.GetBytes(s, cache.Utf8);
            cache.Utf8[n] = 0;
        }
        cache.Source = s;
        Glyphs();

        float size = MathF.Max(1f, t.FontSize * scale);
        var fonts = t.Bold ? _bold : _regular;
        var font = fonts[AtlasSizes.Length - 1];
        for (int i = 0; i < AtlasSizes.Length; i++) if (AtlasSizes[i] >= size * 0.9f) { font = fonts[i]; break; }
        float spacing = size * 0.02f;
        fixed (byte* p = cache.Utf8)
        {
            var text = (sbyte*)p;
            var m = Raylib.MeasureTextEx(font, text, size, spacing);
            float x = t.Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.X + r.Width - m.X,
                _ => r.X + (r.Width - m.X) * 0.5f,
            };
            float y = t.Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
                TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Y + r.Height - m.Y,
                _ => r.Y + (r.Height - m.Y) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var col = SceneRenderer.ToRl(t.color);
            if (t.Shadow && col.A > 0)
            {
                float off = MathF.Max(1f, size * 0.05f);
                Raylib.DrawTextEx(font, text, pos + new Vector2(off, off), size, spacing, new RColor(0, 0, 0, (int)(col.A * 0.55f)));
            }
            Raylib.DrawTextEx(font, text, pos, size, spacing, col);
        }
    }

    /// <summary>
    /// A small, dim note in the window's bottom-left corner (the garage shows the game's version there);
    /// <paramref name="utf8z"/> is the text as zero-ended UTF-8, made once, so drawing allocates nothing.
    /// </summary>
    public void DrawCornerNote(byte[] utf8z, int width, int height)
    {
        float size = MathF.Max(12f, height / 50f);
        var font = _regular[0];
        fixed (byte* p = utf8z)
        {
            var text = (sbyte*)p;
            var m = Raylib.MeasureTextEx(font, text, size, 0f);
            var pos = new Vector2(MathF.Round(size * 0.6f), MathF.Round(height - m.Y - size * 0.3f));
            Raylib.DrawTextEx(font, text, pos, size, 0f, new RColor(160, 164, 176, 140));
        }
    }

    private void Sweep()
    {
        foreach (var (label, c) in _texts) if (_frame - c.LastUsed > 600) _stale.Add(label);
        for (int i = 0; i < _stale.Count; i++) _texts.Remove(_stale[i]);
        _stale.Clear();
    }
}
