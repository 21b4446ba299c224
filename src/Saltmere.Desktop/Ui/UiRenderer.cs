/*
 * Draws the interface's images and texts, then the debug panels. Each Draw installs the font
 * measurer, has the engine apply its layouts and fill _items, and draws those items in order,
 * changing the scissor rectangle as their clips change. Texts pass through Wrap, which keeps the
 * broken lines and their widths per component and cuts rich text into coloured pieces. Textures
 * and font files are loaded on first use and kept until Dispose, so drawing and disposal both need
 * the window open.
 */
using System.Numerics;
using Raylib_cs;
using Saltmere.Desktop.Rendering;
using Saltmere.Desktop.Text;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using EngineColor = Saltmere.Engine.Color;
using EngineTexture = Saltmere.Engine.Texture2D;
using Image = Saltmere.Engine.UI.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Saltmere.Desktop.Ui;

/// <summary>
/// Draws the interface canvases over the 3D view, in the engine's draw order, then the debug
/// panels. Text wraps with the engine's line breaker measured in the real font, so what the engine
/// lays out is what shows.
/// </summary>
public sealed unsafe class UiRenderer : IOverlay, IDisposable
{
    private readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Version is the engine texture's version at upload. A null Texture is kept too, so a texture
    /// that gave no picture isn't tried again until its version changes.
    /// </summary>
    private readonly Dictionary<EngineTexture, (RlTexture? Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UiFont, Font> _fonts = new(ReferenceEqualityComparer.Instance);
    // Only these are ours to free: the others in _fonts are the shared game fonts standing in.
    private readonly List<Font> _loadedFonts = new();
    /// <summary>
    /// Reused while a text's string, width, size and base colour stay the same.
    /// </summary>
    private readonly Dictionary<Engine.UI.Text, Wrapped> _wrapped = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int Start, int Length)> _lines = new();
    private FontMeasurer? _measurer;
    /// <summary>
    /// Stands in for texts that name no font or whose font file is missing. MeasureFor and each
    /// Draw set it.
    /// </summary>
    private Font _font;

    /// <summary>
    /// Lines and Widths run in parallel. Pieces has one entry per line for rich text and stays
    /// empty for plain text, which is how DrawText tells them apart.
    /// </summary>
    private sealed class Wrapped
    {
        public string Text = "";
        public float Width, Size;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
        /// <summary>For rich text: each line's coloured pieces, at their offsets from the line's start.</summary>
        public readonly List<List<(string Text, float X, EngineColor Color)>> Pieces = new();
        /// <summary>
        /// The colour the text was parsed with. It is baked into Pieces, so a change of colour has
        /// to rebuild the entry.
        /// </summary>
        public EngineColor Base;
    }

    /// <summary>
    /// Colour runs of the rich text parsed last, each reaching to the start of the next. They hold
    /// only during the Wrap call that filled them, as the next rich text overwrites them.
    /// </summary>
    private readonly List<(int Start, EngineColor Color)> _runs = new();

    public void Draw(World world, int width, int height) => Draw(world, Fonts.Main);

    /// <summary>Measures with the window's font from now on, so that screens built before the first draw fit their texts to it.</summary>
    public void MeasureFor(World world)
    {
        var ui = UiSystem.Of(world);
        _font = Fonts.Main;
        _measurer ??= new FontMeasurer(this);
        ui.TextMeasurer = _measurer;
    }

    /// <summary>Draws every active canvas of <paramref name="world"/> and its debug panels with <paramref name="font"/>.</summary>
    public void Draw(World world, Font font)
    {
        var ui = world.GetSystem<UiSystem>();
        if (ui == null) return;
        _font = font;
        _measurer ??= new FontMeasurer(this);
        // Goes in before ApplyLayouts, so that layouts measure texts in the font they are drawn
        // with.
        ui.TextMeasurer = _measurer;
        ui.ApplyLayouts();
        ui.BuildDrawList(_items);
        bool scissor = false;
        UiRect clip = default;
        foreach (var item in _items)
        {
            if (item.Alpha <= 0.001f) continue;
            // Scissoring changes only when an item's clip differs from the one in force. raylib's
            // scissor mode doesn't nest, so the old one is ended before the next begins.
            if (item.Clipped != scissor || (item.Clipped && item.Clip != clip))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = item.Clipped;
                clip = item.Clip;
                if (scissor) Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            switch (item.Graphic)
            {
                case Image img: DrawImage(img, item); break;
                case Engine.UI.Text text: DrawText(text, item); break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        DrawDebug(ui.DebugGui);
        // The keys keep text components alive, including destroyed ones. Emptying the cache past
        // 256 entries lets them go; texts still on screen are wrapped again in the next frame.
        if (_wrapped.Count > 256) _wrapped.Clear();
    }

    /// <summary>
    /// The item's alpha multiplies the colour's own: 0.5 and 0.5 give 0.25, which is 63.75 of 255
    /// and rounds to 64.
    /// </summary>
    private static Raylib_cs.Color Rl(EngineColor c, float alpha) => new(c.R8, c.G8, c.B8, (byte)MathF.Round(MathX.Clamp01(c.A * alpha) * 255f));

    private void DrawImage(Image img, in UiDrawItem item)
    {
        var color = Rl(img.DrawColor, item.Alpha);
        if (color.A == 0) return;
        var rect = img.FitRect(item.ScreenRect);
        var sprite = img.ActiveSprite;
        RlTexture? tex = sprite != null ? Texture(sprite.Texture) : null;
        float rotation = img.RectTransform.Rotation;

        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            var (start, sweep) = img.RadialArc();
            float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
            // raylib's zero angle points right, so 90 is taken off to make a start of 0 point up.
            // There is one segment per 6 degrees but at least 8: a sweep of 360 gets 60, a sweep
            // of 30 gets 8.
            if (MathF.Abs(sweep) > 0.01f)
                Raylib.DrawCircleSector(rect.Center, radius, start - 90f, start - 90f + sweep, Math.Max(8, (int)MathF.Abs(sweep) / 6), color);
            return;
        }

        var filled = img.FilledRect(rect);
        if (filled.Width <= 0 || filled.Height <= 0) return;
        if (tex is { } t && sprite != null)
        {
            var region = sprite.Region;
            // The source shrinks with the fill, so a filled sprite is cut, not squashed.
            float fx = rect.Width > 0 ? (filled.X - rect.X) / rect.Width : 0, fw = rect.Width > 0 ? filled.Width / rect.Width : 1;
            float fy = rect.Height > 0 ? (filled.Y - rect.Y) / rect.Height : 0, fh = rect.Height > 0 ? filled.Height / rect.Height : 1;
            // For a rectangle 100 wide filled over its left 40, fx is 0 and fw is 0.4, so a region
            // 64 wide is read over its first 25.6.
            var src = new Rectangle(region.X + region.Width * fx, region.Y + region.Height * fy, region.Width * fw, region.Height * fh);
            Raylib.DrawTexturePro(t, src, Pivoted(filled, img.RectTransform.Pivot, out var origin), origin, rotation, color);
            return;
        }
        if (MathF.Abs(rotation) > 0.01f)
            Raylib.DrawRectanglePro(Pivoted(filled, img.RectTransform.Pivot, out var origin), origin, rotation, color);
        else
            Raylib.DrawRectangleRec(new Rectangle(filled.X, filled.Y, filled.Width, filled.Height), color);
    }

    /// <summary>raylib rotates about the rectangle's given point: place the rectangle at its pivot.</summary>
    private static Rectangle Pivoted(UiRect r, Vector2 pivot, out Vector2 origin)
    {
        // Moving the position by the origin leaves an unrotated rectangle where it was. One of 100
        // by 40 at (10, 10) with pivot (0.5, 0.5) gets origin (50, 20) and position (60, 30), so
        // its corner is still at (10, 10).
        origin = new Vector2(r.Width * pivot.X, r.Height * pivot.Y);
        return new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
    }

    private void DrawText(Engine.UI.Text text, in UiDrawItem item)
    {
        if (text.Value.Length == 0) return;
        var color = Rl(text.DrawColor, item.Alpha);
        if (color.A == 0) return;
        var font = FontFor(text.Font);
        var rect = item.ScreenRect;
        float scale = item.Layout.Scale.Y;
        float size = text.FontSize * scale;
        var w = Wrap(text, font, rect.Width, size);
        float lineHeight = size * text.m_LineSpacing;
        float total = lineHeight * w.Lines.Count;
        // The fraction shares out the height left over: two lines of 20 in a rectangle 100 high
        // leave 60, so 0.5 starts them 30 down. When the text is taller than the rectangle the
        // rest is negative, and centred text overflows equally at both ends.
        float y = rect.Y + (rect.Height - total) * Engine.UI.Text.VerticalFraction(text.Alignment);
        float h = Engine.UI.Text.HorizontalFraction(text.Alignment);
        bool rich = w.Pieces.Count == w.Lines.Count && w.Pieces.Count > 0;
        for (int i = 0; i < w.Lines.Count; i++)
        {
            float x = rect.X + (rect.Width - w.Widths[i]) * h;
            if (!rich) TextDraw.Draw(font, w.Lines[i], new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            else
                foreach (var (piece, dx, c) in w.Pieces[i])
                    TextDraw.Draw(font, piece, new Vector2(MathF.Round(x + dx), MathF.Round(y)), size, Rl(c, item.Alpha));
            // y itself stays unrounded, so the rounding of single lines doesn't add up down the
            // block.
            y += lineHeight;
        }
    }

    private Wrapped Wrap(Engine.UI.Text text, Font font, float width, float size)
    {
        if (!_wrapped.TryGetValue(text, out var w)) _wrapped[text] = w = new Wrapped();
        var baseColor = text.DrawColor;
        // Comparing references avoids reading the characters each frame. An equal text in a new
        // string is merely wrapped again.
        if (ReferenceEquals(w.Text, text.Value) && w.Width == width && w.Size == size && w.Base == baseColor) return w;
        w.Text = text.Value; w.Width = width; w.Size = size; w.Base = baseColor;
        w.Lines.Clear(); w.Widths.Clear(); w.Pieces.Clear();
        // Bound to the font already resolved, so the null fonts passed below are never looked up.
        var m = new FontMeasurer(this, font);
        bool rich = text.m_RichText && RichText.HasTags(text.Value);
        // Line ranges and run starts both index plain, the text Parse returns, and not the tagged
        // value.
        var plain = rich ? RichText.Parse(text.Value, baseColor, _runs) : text.Value;
        TextLayout.Wrap(plain, width, text.Wrap, m, null, size, _lines);
        foreach (var (s, n) in _lines)
        {
            var line = plain.Substring(s, n);
            w.Lines.Add(line);
            w.Widths.Add(m.Measure(line, null, size).X);
            if (rich) w.Pieces.Add(Pieces(plain, s, n, m, size));
        }
        return w;
    }

    /// <summary>One line of a rich text cut where its colour changes, each piece at its offset.</summary>
    private List<(string, float, EngineColor)> Pieces(string plain, int start, int length, FontMeasurer m, float size)
    {
        var pieces = new List<(string, float, EngineColor)>();
        int end = start + length;
        for (int r = 0; r < _runs.Count; r++)
        {
            // Takes the overlap of run and line. For a line over 10 to 20 and runs starting at 0
            // and 14, the pieces are 10 to 14 and 14 to 20; runs that miss the line are skipped.
            int from = Math.Max(start, _runs[r].Start);
            int to = Math.Min(end, r + 1 < _runs.Count ? _runs[r + 1].Start : plain.Length);
            if (to <= from) continue;
            // Measure counts spacing only between characters, so the gap between the preceding
            // text and this piece is added here.
            float x = from > start ? m.Measure(plain.AsSpan(start, from - start), null, size).X + TextDraw.Spacing(size) : 0f;
            pieces.Add((plain[from..to], x, _runs[r].Color));
        }
        return pieces;
    }

    private Font FontFor(UiFont? f)
    {
        if (f == null) return _font;
        if (f.Name == "Bold" && f.FilePath == null) return Fonts.Bold;
        if (_fonts.TryGetValue(f, out var font)) return font;
        // The fallback is stored as well, so a missing file is looked for only once per font.
        font = _font;
        if (f.FilePath != null && File.Exists(f.FilePath))
        {
            var cps = Fonts.CodePoints();
            font = Raylib.LoadFontEx(f.FilePath, Fonts.AtlasSize, cps, cps.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loadedFonts.Add(font);
        }
        _fonts[f] = font;
        return font;
    }

    private RlTexture? Texture(EngineTexture t)
    {
        if (_textures.TryGetValue(t, out var cached) && cached.Version == t.Version) return cached.Texture;
        // Pixels changed since the upload (a map drawn into, say): the old copy goes.
        if (cached.Texture is { } stale) Raylib.UnloadTexture(stale);
        RlTexture? tex = null;
        if (t.FilePath != null)
        {
            if (TextureData.ExistingFile(t) is { } file) tex = Raylib.LoadTexture(file);
        }
        else if (t.Pixels.Length == t.Width * t.Height && t.Pixels.Length > 0)
        {
            var bytes = TextureData.Rgba8(t);
            fixed (byte* p = bytes)
            {
                // The image borrows the pinned array only for the upload. It must not go to
                // UnloadImage, which would free memory raylib doesn't own.
                var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        if (tex is { } loaded) Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    private void DrawDebug(DebugGui gui)
    {
        if (!gui.Visible) return;
        const float size = 16f;
        var items = gui.Items;
        // List order is paint order, so a panel has to come before the controls that lie on it.
        for (int n = 0; n < items.Count; n++)
        {
            var i = items[n];
            var r = new Rectangle(i.Rect.X, i.Rect.Y, i.Rect.Width, i.Rect.Height);
            // Centres the text in its row: 16 high in a row of 24 starts 4 down.
            var at = new Vector2(i.Rect.X + 6, i.Rect.Y + (i.Rect.Height - size) * 0.5f);
            switch (i.Kind)
            {
                case DebugGuiKind.Panel:
                    Raylib.DrawRectangleRec(r, new Raylib_cs.Color(12, 14, 18, 210));
                    Raylib.DrawRectangleLinesEx(r, 1f, new Raylib_cs.Color(120, 130, 140, 255));
                    TextDraw.Draw(Fonts.Bold, i.Text, new Vector2(i.Rect.X + 6, i.Rect.Y + 5), size, new Raylib_cs.Color(255, 220, 150, 255));
                    break;
                case DebugGuiKind.Label:
                    TextDraw.Draw(_font, i.Text, at, size, new Raylib_cs.Color(230, 230, 230, 255));
                    break;
                case DebugGuiKind.Button:
                    Raylib.DrawRectangleRec(r, i.Hot ? new Raylib_cs.Color(80, 96, 112, 255) : new Raylib_cs.Color(52, 62, 74, 255));
                    TextDraw.Draw(_font, i.Text, at, size, Raylib_cs.Color.White);
                    break;
                case DebugGuiKind.Toggle:
                    var box = new Rectangle(i.Rect.X + 2, i.Rect.Y + 3, i.Rect.Height - 6, i.Rect.Height - 6);
                    Raylib.DrawRectangleLinesEx(box, 1f, Raylib_cs.Color.White);
                    if (i.State) Raylib.DrawRectangleRec(new Rectangle(box.X + 3, box.Y + 3, box.Width - 6, box.Height - 6), new Raylib_cs.Color(110, 220, 120, 255));
                    TextDraw.Draw(_font, i.Text, new Vector2(box.X + box.Width + 8, at.Y), size, new Raylib_cs.Color(230, 230, 230, 255));
                    break;
                case DebugGuiKind.Slider:
                    var track = new Rectangle(i.Rect.X, i.Rect.Y + i.Rect.Height * 0.5f - 2f, i.Rect.Width, 4f);
                    Raylib.DrawRectangleRec(track, new Raylib_cs.Color(52, 62, 74, 255));
                    // The knob is centred on the value: a fraction of 0.25 on a track 200 wide
                    // puts it 50 in, drawn from 46 to 54.
                    float knobX = i.Rect.X + i.Fraction * i.Rect.Width;
                    Raylib.DrawRectangleRec(new Rectangle(knobX - 4f, i.Rect.Y + 2f, 8f, i.Rect.Height - 4f), i.Hot ? Raylib_cs.Color.White : new Raylib_cs.Color(200, 205, 210, 255));
                    break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values) if (t is { } loaded) Raylib.UnloadTexture(loaded);
        _textures.Clear();
        foreach (var f in _loadedFonts) Raylib.UnloadFont(f);
        _loadedFonts.Clear();
        _fonts.Clear();
        _wrapped.Clear();
    }

    /// <summary>Glyph advances of a raylib font, summed the way raylib measures, without allocating.</summary>
    private sealed class FontMeasurer(UiRenderer owner, Font? font = null) : ITextMeasurer
    {
        public Vector2 Measure(ReadOnlySpan<char> text, UiFont? uiFont, float size)
        {
            var f = font ?? owner.FontFor(uiFont);
            // A font that was never loaded has no glyphs, and its null glyph table must not be
            // read below.
            if (text.Length == 0 || f.GlyphCount == 0) return new Vector2(0, size);
            float scale = size / MathF.Max(1, f.BaseSize);
            float width = 0;
            foreach (char c in text)
            {
                int gi = Raylib.GetGlyphIndex(f, c);
                float adv = f.Glyphs[gi].AdvanceX;
                // A glyph without an advance counts with its width in the atlas. With a base size
                // of 48 and text of 24 the scale is 0.5, so an advance of 20 adds 10.
                width += (adv != 0 ? adv : f.Recs[gi].Width) * scale;
            }
            // Spacing lies between characters only: at size 24 it is 1, so five characters add 4.
            width += TextDraw.Spacing(size) * (text.Length - 1);
            return new Vector2(width, size);
        }
    }
}
