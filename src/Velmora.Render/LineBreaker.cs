namespace Velmora.Render;

/// <summary>
/// Breaks text into lines that fit a width, following the Japanese line-breaking rules: no line starts with closing
/// brackets, punctuation, the prolonged sound mark, iteration marks or small kana; no line ends with an opening bracket;
/// "……" and "――" stay together; Latin words are not split unless a word alone is wider than the line; a 、 or 。
/// that ends a line may hang past its width. Explicit "\n" breaks are kept.
/// <para>
/// Within those rules a break falls between phrases where it can: after punctuation or a space, before an opening
/// bracket, and where a run of hiragana (the particles and endings that close a phrase) meets the kanji, katakana or
/// Latin that opens the next one. A dictionary of words, when one is given, keeps words such as すりガラス whole and
/// offers the boundaries between the words of a long compound as a second choice. A break inside a word is the last
/// resort. The last line of a paragraph never holds fewer than <see cref="MinLastLine"/> characters while the line
/// before it can give some. The paragraph is laid out as a whole (the layout of least cost, below), never with more
/// lines than the plainest breaking would need.
/// </para>
/// </summary>
public static class LineBreaker
{
    const string NoStart = "、。，．・：；！？）」』】〉》〕ーゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.:;!?)]}｝〙〗〟’”";
    const string NoEnd = "「『（【〈《〔([{‘“｛〘〖〝";
    const string Punctuation = "、。，．！？,.!?";
    const string Closers = "）」』】〉》〕)]}｝〙〗〟’”";

    /// <summary>The fewest characters a paragraph's last line is left with when the line before can give some.</summary>
    public const int MinLastLine = 3;

    /// <summary>A line of the result and where it came from in the text (start index, length).</summary>
    public readonly record struct Line(string Text, int Start);

    /// <summary>How good a place between two units is for a line break; lower is better.</summary>
    public enum Boundary { Phrase, Word, Character, Forbidden }

    /// <summary>Word boundaries of a paragraph (indices into it), or null when no dictionary is at hand.</summary>
    public delegate IReadOnlySet<int>? WordSource(string paragraph);

    public static List<string> Break(string text, float maxWidth, Func<string, float> measure, WordSource? words = null) =>
        BreakWithPositions(text, maxWidth, measure, words).Select(l => l.Text).ToList();

    public static List<Line> BreakWithPositions(string text, float maxWidth, Func<string, float> measure, WordSource? words = null)
    {
        var lines = new List<Line>();
        int paragraphStart = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            BreakParagraph(paragraph, paragraphStart, maxWidth, measure, words, lines);
            paragraphStart += paragraph.Length + 1;
        }
        return lines;
    }

    /// <summary>Splits a paragraph into units that never break inside: a character (with its surrogate pair),
    /// a pair of "…" or "―", or a run of Latin letters and digits.</summary>
    static List<(int start, int length)> Units(string s)
    {
        var units = new List<(int, int)>();
        int i = 0;
        while (i < s.Length)
        {
            int len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1;
            char c = s[i];
            if (IsDash(c) && i + 1 < s.Length && s[i + 1] == c) len = 2;
            else if (IsWordChar(c))
            {
                while (i + len < s.Length && IsWordChar(s[i + len])) len++;
            }
            units.Add((i, len));
            i += len;
        }
        return units;
    }

    /// <summary>A comma or full stop at the end of a line may hang past the line's width (ぶら下げ), as in print.</summary>
    static bool Hangs(char c) => c is '、' or '。';

    static bool IsDash(char c) => c is '…' or '―' or '—';
    static bool IsWordChar(char c) => c < 0x2E80 && (char.IsLetterOrDigit(c) || c == '\'' || c == '-');
    static bool IsSpace(char c) => c is ' ' or '　';

    enum Script { Hiragana, Katakana, Kanji, Latin, Other }

    static Script ScriptOf(char c) => c switch
    {
        >= '\u3041' and <= '\u309F' => Script.Hiragana,
        '\u30FB' => Script.Other,
        >= '\u30A0' and <= '\u30FF' or >= '\uFF66' and <= '\uFF9F' => Script.Katakana,
        >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF' or '々' or '〆' => Script.Kanji,
        >= '\uFF10' and <= '\uFF19' or >= '\uFF21' and <= '\uFF3A' or >= '\uFF41' and <= '\uFF5A' => Script.Latin,
        _ when IsWordChar(c) => Script.Latin,
        _ => Script.Other,
    };

    /// <summary>The script of a unit as it meets its neighbours; the prolonged sound mark takes its word's script.</summary>
    static Script ScriptAt(string p, List<(int start, int length)> units, int k)
    {
        for (; k >= 0; k--)
        {
            char c = p[units[k].start];
            if (c != 'ー') return ScriptOf(c);
        }
        return Script.Other;
    }

    /// <summary>The class of the place before unit k (1 ≤ k &lt; units.Count).</summary>
    static Boundary Classify(string p, List<(int start, int length)> units, int k, IReadOnlySet<int>? words)
    {
        string before = p.Substring(units[k - 1].start, units[k - 1].length);
        string after = p.Substring(units[k].start, units[k].length);
        if (NoStart.Contains(after[0]) || NoEnd.Contains(before[^1])) return Boundary.Forbidden;
        char b = before[^1], a = after[0];
        bool wordBoundary = words is null || words.Contains(units[k].start);

        if (IsSpace(b) || Punctuation.Contains(b) || IsDash(b)) return Boundary.Phrase;
        if (NoEnd.Contains(a)) return Boundary.Phrase; // before an opening bracket
        Script sb = ScriptAt(p, units, k - 1), sa = ScriptOf(a);
        if (Closers.Contains(b)) return sa == Script.Hiragana ? Boundary.Character : Boundary.Phrase; // 』って stays
        if (IsSpace(a) || IsDash(a)) return Boundary.Character;
        if (sb == Script.Hiragana && sa is Script.Kanji or Script.Katakana or Script.Latin)
        {
            // お and ご in front of a kanji are a prefix of the word that follows (お客, ご意見), not a phrase's end.
            bool prefix = before is "お" or "ご" && sa == Script.Kanji && (k < 2 || ScriptAt(p, units, k - 2) != Script.Hiragana);
            if (!prefix && wordBoundary) return Boundary.Phrase;
            return Boundary.Character;
        }
        // Hiragana after a word is its ending or a particle, which stays with it (覚まさない, ベンチで).
        return sa != Script.Hiragana && words is not null && words.Contains(units[k].start) ? Boundary.Word : Boundary.Character;
    }

    static int CountCharacters(string s, int from, int to)
    {
        int n = 0;
        for (int i = from; i < to; i++) if (!char.IsLowSurrogate(s[i]) && !IsSpace(s[i])) n++;
        return n;
    }

    // The cost of a layout, which the breaker keeps as low as it can: every line costs LineCost, so no layout takes
    // a line more than it needs; a line that is not the last costs the square of its empty share and the price of
    // the place where it breaks; a last line of fewer than MinLastLine characters costs ShortLastLine.
    const float LineCost = 1f;
    const float WordBreakCost = 0.2f;
    const float CharacterBreakCost = 0.35f;
    const float ForbiddenBreakCost = 10f;
    const float ShortLastLine = 5f;

    static float BreakCost(Boundary b) => b switch
    {
        Boundary.Phrase => 0,
        Boundary.Word => WordBreakCost,
        Boundary.Character => CharacterBreakCost,
        _ => ForbiddenBreakCost,
    };

    static void BreakParagraph(string p, int offset, float maxWidth, Func<string, float> measure, WordSource? wordSource, List<Line> lines)
    {
        if (p.Length == 0) { lines.Add(new Line("", offset)); return; }
        if (measure(p) <= maxWidth) { lines.Add(new Line(p.TrimEnd(' ', '　'), offset)); return; }

        var units = SplitWiderThan(p, Units(p), maxWidth, measure);
        var words = wordSource?.Invoke(p);
        int n = units.Count;
        var classes = new Boundary[n + 1];
        for (int k = 1; k < n; k++) classes[k] = Classify(p, units, k, words);
        classes[n] = Boundary.Phrase;

        // widths add up unit by unit (advances, no kerning across units)
        var x = new float[n + 1];
        for (int k = 0; k < n; k++) x[k + 1] = x[k] + measure(p.Substring(units[k].start, units[k].length));
        bool Space(int k) => IsSpace(p[units[k].start]);
        int Pos(int k) => k < n ? units[k].start : p.Length;
        // the units a line from i to j shows: a space at its start (after a break) or at its end is dropped
        (int from, int to) Shown(int i, int j)
        {
            int from = i, to = j;
            if (i > 0) while (from < to && Space(from)) from++;
            while (to > from && Space(to - 1)) to--;
            return (from, to);
        }

        var cost = new float[n + 1];
        var back = new int[n + 1];
        Array.Fill(cost, float.PositiveInfinity);
        cost[0] = 0;
        for (int i = 0; i < n; i++)
        {
            if (float.IsPositiveInfinity(cost[i])) continue;
            for (int j = i + 1; j <= n; j++)
            {
                var (from, to) = Shown(i, j);
                float w = x[to] - x[from];
                if (to - 1 > from && Hangs(p[units[to - 1].start])) w -= x[to] - x[to - 1]; // 、 and 。 may hang past the end
                if (w > maxWidth && j > i + 1) break; // a single unit wider than the line still makes a line
                float c = LineCost;
                if (j < n)
                {
                    float empty = Math.Max(0, maxWidth - w) / maxWidth;
                    c += empty * empty + BreakCost(classes[j]);
                }
                else if (i > 0 && CountCharacters(p, Pos(from), Pos(to)) < MinLastLine) c += ShortLastLine;
                if (cost[i] + c < cost[j]) { cost[j] = cost[i] + c; back[j] = i; }
            }
        }

        var ends = new List<int>();
        for (int j = n; j > 0; j = back[j]) ends.Add(j);
        ends.Reverse();
        int start = 0;
        foreach (int end in ends)
        {
            var (from, to) = Shown(start, end);
            lines.Add(new Line(p[Pos(from)..Pos(to)], offset + Pos(from)));
            start = end;
        }
    }

    /// <summary>Splits every unit wider than the line (a long Latin word) into pieces that fit, by characters.</summary>
    static List<(int start, int length)> SplitWiderThan(string p, List<(int start, int length)> units, float maxWidth, Func<string, float> measure)
    {
        var result = new List<(int, int)>(units.Count);
        foreach (var (s, len) in units)
        {
            if (len == 1 || measure(p.Substring(s, len)) <= maxWidth) { result.Add((s, len)); continue; }
            int at = s, rest = len;
            while (rest > 0)
            {
                int cut = 1;
                while (cut < rest && measure(p.Substring(at, cut + 1)) <= maxWidth) cut++;
                result.Add((at, cut));
                at += cut;
                rest -= cut;
            }
        }
        return result;
    }
}
