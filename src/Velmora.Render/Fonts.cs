/*
 * Chooses a typeface for each character of a text. The constructor settles one regular and one
 * bold face, looking for ones that have "あ". Runs then walks a text by code point, asks For about
 * each, and groups neighbours that get the same face. For tries the main face first and remembers,
 * per instance, what the system font manager gave for other characters, while the glyph probes are
 * shared by the whole process.
 */
using SkiaSharp;
using Velmora.Engine;

namespace Velmora.Render;

/// <summary>
/// The game's typeface: Noto Sans CJK JP first, then IPAexGothic, VL Gothic, then any face that has "あ"; characters the
/// face lacks are drawn with a face that has them.
/// </summary>
public sealed class Fonts
{
    static readonly string[] Preferred = { "Noto Sans CJK JP", "Noto Sans JP", "IPAexGothic", "IPAGothic", "VL Gothic", "VL PGothic" };
    readonly Dictionary<(int cp, bool bold), SKTypeface> fallback = new();

    public Fonts()
    {
        var fm = SKFontManager.Default;
        Regular = Find(fm, SKFontStyle.Normal);
        Bold = Find(fm, SKFontStyle.Bold);
        if (!Has(Regular, 'あ'))
            Log.WarnOnce("no Japanese font found (install fonts-noto-cjk); Japanese text will not show");
    }

    public SKTypeface Regular { get; }
    public SKTypeface Bold { get; }
    public string FamilyName => Regular.FamilyName;

    static SKTypeface Find(SKFontManager fm, SKFontStyle style)
    {
        foreach (var family in Preferred)
        {
            var tf = fm.MatchFamily(family, style);
            // The font manager may answer with a substitute family, so the name is compared before
            // the face is accepted.
            if (tf is not null && tf.FamilyName.Equals(family, StringComparison.OrdinalIgnoreCase) && Has(tf, 'あ')) return tf;
        }
        var any = fm.MatchCharacter(null, style, new[] { "ja-JP" }, 'あ');
        return any ?? SKTypeface.Default;
    }

    /// <summary>The face to draw one character with.</summary>
    public SKTypeface For(int codepoint, bool bold)
    {
        var primary = bold ? Bold : Regular;
        if (codepoint < 0x20 || Has(primary, codepoint)) return primary;
        if (fallback.TryGetValue((codepoint, bold), out var tf)) return tf;
        // When no face has the character, the primary itself is cached, so the search is not
        // repeated.
        tf = SKFontManager.Default.MatchCharacter(primary.FamilyName, bold ? SKFontStyle.Bold : SKFontStyle.Normal, new[] { "ja-JP" }, codepoint) ?? primary;
        fallback[(codepoint, bold)] = tf;
        return tf;
    }

    static readonly Dictionary<SKTypeface, SKFont> Probes = new();

    static bool Has(SKTypeface face, int codepoint)
    {
        lock (Probes)
        {
            if (!Probes.TryGetValue(face, out var f)) Probes[face] = f = new SKFont(face);
            return f.ContainsGlyph(codepoint);
        }
    }

    /// <summary>
    /// An unpaired surrogate yields its own code unit, so malformed text does not throw here.
    /// </summary>
    static int CodePointAt(string s, int i) => char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s, i) : s[i];

    /// <summary>Splits text into runs that each use one face.</summary>
    public IEnumerable<(string run, SKTypeface face)> Runs(string text, bool bold)
    {
        int i = 0;
        while (i < text.Length)
        {
            int cp = CodePointAt(text, i);
            var face = For(cp, bold);
            int start = i;
            i += char.IsSurrogatePair(text, i) ? 2 : 1;
            // With a primary that lacks only the emoji, "A😀B" gives the runs 0..1, 1..3 and 3..4.
            while (i < text.Length)
            {
                int cp2 = CodePointAt(text, i);
                if (For(cp2, bold) != face) break;
                i += char.IsSurrogatePair(text, i) ? 2 : 1;
            }
            yield return (text[start..i], face);
        }
    }
}
