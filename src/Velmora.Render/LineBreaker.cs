namespace Velmora.Render;

/// <summary>
/// Breaks text into lines that fit a width, following the Japanese line-breaking rules: no line starts with closing
/// brackets, punctuation, the prolonged sound mark, iteration marks or small kana; no line ends with an opening bracket;
/// "……" and "――" stay together; Latin words are not split unless a word alone is wider than the line.
/// Explicit "\n" breaks are kept.
/// </summary>
public static class LineBreaker
{
    const string NoStart = "、。，．・：；！？）」』】〉》〕ーゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.:;!?)]}｝〙〗〟’”";
    const string NoEnd = "「『（【〈《〔([{‘“｛〘〖〝";

    /// <summary>A line of the result and where it came from in the text (start index, length).</summary>
    public readonly record struct Line(string Text, int Start);

    public static List<string> Break(string text, float maxWidth, Func<string, float> measure) =>
        BreakWithPositions(text, maxWidth, measure).Select(l => l.Text).ToList();

    public static List<Line> BreakWithPositions(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<Line>();
        int paragraphStart = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            BreakParagraph(paragraph, paragraphStart, maxWidth, measure, lines);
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
            if ((c == '…' || c == '―' || c == '—') && i + 1 < s.Length && s[i + 1] == c) len = 2;
            else if (IsWordChar(c))
            {
                while (i + len < s.Length && IsWordChar(s[i + len])) len++;
            }
            units.Add((i, len));
            i += len;
        }
        return units;
    }

    static bool IsWordChar(char c) => c < 0x2E80 && (char.IsLetterOrDigit(c) || c == '\'' || c == '-');

    static bool CannotStart(string unit) => unit.Length > 0 && NoStart.Contains(unit[0]);
    static bool CannotEnd(string unit) => unit.Length > 0 && NoEnd.Contains(unit[^1]);

    static void BreakParagraph(string p, int offset, float maxWidth, Func<string, float> measure, List<Line> lines)
    {
        if (p.Length == 0) { lines.Add(new Line("", offset)); return; }
        var units = Units(p);
        string U(int k) => p.Substring(units[k].start, units[k].length);
        int lineStart = 0;
        int i = 0;
        while (i < units.Count)
        {
            int end = units[i].start + units[i].length;
            string candidate = p[units[lineStart].start..end];
            if (i > lineStart && measure(candidate.TrimEnd()) > maxWidth)
            {
                int breakAt = i;
                // Move the break back while it would start a line with a forbidden character or end one with an opening bracket.
                while (breakAt > lineStart + 1 && (CannotStart(U(breakAt)) || CannotEnd(U(breakAt - 1)))) breakAt--;
                if (breakAt == lineStart + 1 && (CannotStart(U(breakAt)) || CannotEnd(U(breakAt - 1))))
                    breakAt = i; // nothing better fits: break where the width runs out
                EmitLine(p, offset, units, lineStart, breakAt, lines);
                lineStart = breakAt;
                // a space that falls at the start of a line is dropped
                while (lineStart < units.Count && p[units[lineStart].start] == ' ') lineStart++;
                i = lineStart;
                continue;
            }
            // A single unit wider than the line (a long Latin word): split it by characters.
            if (i == lineStart && units[i].length > 1 && measure(U(i)) > maxWidth)
            {
                var (s, len) = units[i];
                int cut = 1;
                while (cut < len && measure(p.Substring(s, cut + 1)) <= maxWidth) cut++;
                units[i] = (s, cut);
                units.Insert(i + 1, (s + cut, len - cut));
                EmitLine(p, offset, units, lineStart, i + 1, lines);
                lineStart = i + 1;
                i = lineStart;
                continue;
            }
            i++;
        }
        if (lineStart < units.Count) EmitLine(p, offset, units, lineStart, units.Count, lines);
    }

    static void EmitLine(string p, int offset, List<(int start, int length)> units, int from, int to, List<Line> lines)
    {
        int s = units[from].start;
        int e = units[to - 1].start + units[to - 1].length;
        lines.Add(new Line(p[s..e].TrimEnd(' '), offset + s));
    }
}
