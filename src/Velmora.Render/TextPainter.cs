/*
 * Draw asks Layout for the line breaks of the whole text, places the block vertically, then cuts
 * each line to its visible prefix and draws it run by run, one run per typeface. Layout and
 * LineWidth both get their widths from Measure, which uses its own set of fonts, apart from those
 * Draw paints with. Calls share the caches and the two paints and change them without locking, so
 * one instance must not be used from two threads at once.
 */
using SkiaSharp;
using Velmora.Engine;

namespace Velmora.Render;

/// <summary>Lays out and draws texts: font runs with fallback, Japanese line breaking, alignment, typewriter reveal.</summary>
public sealed class TextPainter
{
    readonly Fonts fonts;
    readonly Dictionary<(string, float, bool, float), List<LineBreaker.Line>> layoutCache = new();
    readonly Dictionary<(string, float, bool, float), float> widthCache = new();
    // fonts and paints are made once and reused: a frame of text allocates nothing native
    readonly Dictionary<(SKTypeface, float), SKFont> measureFonts = new();
    readonly Dictionary<(SKTypeface, float), SKFont> drawFonts = new();
    readonly SKPaint paint = new() { IsAntialias = true };
    readonly SKPaint outlinePaint = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };

    public TextPainter(Fonts fonts) { this.fonts = fonts; }

    public Fonts Fonts => fonts;

    /// <summary>
    /// The cache owns the returned font. A later call may empty the cache and dispose it, so use it
    /// at once and do not keep it.
    /// </summary>
    SKFont MeasureFont(SKTypeface face, float size)
    {
        if (measureFonts.TryGetValue((face, size), out var f)) return f;
        if (measureFonts.Count > 256) Clear(measureFonts);
        return measureFonts[(face, size)] = new SKFont(face, size);
    }

    SKFont DrawFont(SKTypeface face, float size)
    {
        if (drawFonts.TryGetValue((face, size), out var f)) return f;
        if (drawFonts.Count > 256) Clear(drawFonts);
        return drawFonts[(face, size)] = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
    }

    static void Clear(Dictionary<(SKTypeface, float), SKFont> fonts)
    {
        foreach (var f in fonts.Values) f.Dispose();
        fonts.Clear();
    }

    public float Measure(string s, float size, bool bold, float tracking = 0)
    {
        float w = 0;
        foreach (var (run, face) in fonts.Runs(s, bold)) w += MeasureFont(face, size).MeasureText(run);
        // Tracking is added after every character, the last included; LineWidth takes that last
        // one off again.
        return w + tracking * CountCharacters(s);
    }

    /// <summary>The width of a whole laid-out line (cached with the layout: it does not change while the line types).</summary>
    float LineWidth(string line, float size, bool bold, float tracking)
    {
        var key = (line, size, bold, tracking);
        if (widthCache.TryGetValue(key, out var w)) return w;
        if (widthCache.Count > 4096) widthCache.Clear();
        // With "AB" and tracking 3, Measure adds 6 and this leaves 3, the one gap between the
        // letters, so centred and right-aligned lines carry no trailing space.
        return widthCache[key] = Measure(line, size, bold, tracking) - (line.Length > 0 ? tracking : 0);
    }

    static int CountCharacters(string s)
    {
        int n = 0;
        // A surrogate pair counts once, through its high half, to match Draw, which spaces a pair
        // as one character.
        for (int i = 0; i < s.Length; i++) if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    /// <summary>The lines a text breaks into at a width (cached: the layout of a line never changes while it is typed).</summary>
    public List<LineBreaker.Line> Layout(string text, float size, bool bold, float width, float tracking = 0)
    {
        var key = (text, size, bold, width + tracking * 100000);
        if (layoutCache.TryGetValue(key, out var lines)) return lines;
        if (layoutCache.Count > 2048) layoutCache.Clear();
        lines = LineBreaker.BreakWithPositions(text, width, s => Measure(s, size, bold, tracking), JapaneseWords.Boundaries);
        layoutCache[key] = lines;
        // This is the cached list itself, so callers must not change it.
        return lines;
    }

    public void Draw(SKCanvas canvas, Text t, RectF rect, float alpha)
    {
        if (string.IsNullOrEmpty(t.Value) || t.Color.A * alpha <= 0.001f) return;
        // A box without width is laid out as 1 unit wide.
        var lines = Layout(t.Value, t.FontSize, t.Bold, Math.Max(1, rect.Width), t.LetterSpacing);
        float lineHeight = t.FontSize * t.LineSpacing;
        // The last line adds only its font size: size 40, spacing 1.5 and three lines give 40 + 2
        // × 60 = 160.
        float total = lines.Count == 0 ? 0 : t.FontSize + lineHeight * (lines.Count - 1);
        float top = t.VAlign switch
        {
            TextVAlign.Middle => rect.Y + (rect.Height - total) / 2,
            TextVAlign.Bottom => rect.Bottom - total,
            _ => rect.Y,
        };
        // A negative count shows the whole text.
        int visible = t.VisibleCharacters < 0 ? int.MaxValue : t.VisibleCharacters;
        paint.Color = ToSk(t.Color, alpha);
        SKPaint? outline = null;
        if (t.OutlineWidth > 0 && t.OutlineColor.A > 0)
        {
            outline = outlinePaint;
            outline.Color = ToSk(t.OutlineColor, alpha);
            // The stroke is centred on the glyph's edge and the fill then covers its inner half,
            // so width 3 needs a stroke of 6 to show 3 outside.
            outline.StrokeWidth = t.OutlineWidth * 2;
        }
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.Start >= visible) break;
            // Positions count from the start of the whole text: a line starting at 10 with 8
            // characters shows its first 3 when 13 are visible, and none at 10.
            string shown = visible >= line.Start + line.Text.Length ? line.Text : line.Text[..(visible - line.Start)];
            // Aligning by the full line, not the shown part, keeps its left edge still while it is
            // typed.
            float fullWidth = LineWidth(line.Text, t.FontSize, t.Bold, t.LetterSpacing);
            float x = t.Align switch
            {
                TextAlign.Center => rect.X + (rect.Width - fullWidth) / 2,
                TextAlign.Right => rect.Right - fullWidth,
                _ => rect.X,
            };
            float baseline = top + li * lineHeight + t.FontSize * 0.88f;
            foreach (var (run, face) in fonts.Runs(shown, t.Bold))
            {
                var font = DrawFont(face, t.FontSize);
                if (t.LetterSpacing == 0)
                {
                    if (outline is not null) canvas.DrawText(run, x, baseline, SKTextAlign.Left, font, outline);
                    canvas.DrawText(run, x, baseline, SKTextAlign.Left, font, paint);
                    x += font.MeasureText(run);
                    continue;
                }
                // Spacing has to be added by hand after each character, and surrogate pairs must
                // stay together to draw as one glyph.
                for (int i = 0; i < run.Length; i += char.IsSurrogatePair(run, i) ? 2 : 1)
                {
                    var ch = run.Substring(i, char.IsSurrogatePair(run, i) ? 2 : 1);
                    if (outline is not null) canvas.DrawText(ch, x, baseline, SKTextAlign.Left, font, outline);
                    canvas.DrawText(ch, x, baseline, SKTextAlign.Left, font, paint);
                    x += font.MeasureText(ch) + t.LetterSpacing;
                }
            }
        }
    }

    /// <summary>
    /// Channels are clamped before the cast, which drops fractions: 0.5 becomes 127, and anything
    /// above 1 becomes 255.
    /// </summary>
    internal static SKColor ToSk(Color c, float alpha = 1) =>
        new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255),
            (byte)Math.Clamp(c.A * alpha * 255, 0, 255));
}
