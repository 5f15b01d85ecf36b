/*
 * Reads every YAML file in the real assets folder and checks its prose line by line, without
 * building a world. `Files` supplies one test case per file, `ScriptFile.Parse` turns the file
 * into lines, and `Problems` lists what is wrong with each text. Another test compares the files
 * present with the ids that `Util` declares as scripted. The last two run `Problems` on fixed
 * samples, so the checks themselves are tested apart from the shipped text.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Game.Tests.Story;

/// <summary>
/// Mechanical checks of the prose in every script file present: each line is written, Japanese, and fits the text box.
/// </summary>
public sealed class ScriptProseTests
{
    /// <summary>Full-width characters the text box holds between two breaks; half-width characters count half.</summary>
    public const double MaxSegmentWidth = 60;

    static readonly string Folder = Path.Combine(RepoPaths.Assets, ScriptFile.Folder);
    /// <summary>
    /// The id must have exactly three digits, with leading zeros; group 2 captures it for the test
    /// below.
    /// </summary>
    static readonly Regex FileName = new(@"^(story|pop)_(\d{3})\.yaml$");

    public static TheoryData<string> Files()
    {
        var d = new TheoryData<string>();
        // Ordinal sorting keeps the order of the cases the same on every machine, since `GetFiles`
        // promises none.
        foreach (var f in Directory.GetFiles(Folder, "*.yaml").Select(Path.GetFileName).Order(StringComparer.Ordinal)) d.Add(f!);
        return d;
    }

    /// <summary>Width of a text segment: ASCII and half-width forms count half, everything else one.</summary>
    public static double Width(string segment) =>
        segment.Sum(c => c < 0x80 || (c >= 0xFF61 && c <= 0xFF9F) ? 0.5 : 1.0);

    /// <summary>
    /// `&amp;&amp;` binds tighter than `||`, so the two exclusions apply to the katakana range
    /// only. A text made of ・ and ー alone is therefore not Japanese, nor are digits or Latin
    /// letters.
    /// </summary>
    static bool IsJapanese(char c) =>
        c is >= '\u3041' and <= '\u309F' // hiragana
        || c is >= '\u30A0' and <= '\u30FF' && c != '\u30FB' && c != '\u30FC' // katakana, without ・ and ー
        || c is >= '\u4E00' and <= '\u9FFF' // kanji
        || c == '\u3005'; // 々

    /// <summary>
    /// The last two entries look alike but are different characters, a circle sign and the kanji
    /// zero. Matching is ordinal, so case matters.
    /// </summary>
    static readonly string[] Placeholders = { "PLAN:", "TODO", "TBD", "FIXME", "XXX", "○○", "〇〇" };

    /// <summary>What is wrong with one line's text, or nothing.</summary>
    public static IEnumerable<string> Problems(string text)
    {
        // Stops here, so a blank text reports one problem and the later checks can rely on some
        // visible character.
        if (string.IsNullOrWhiteSpace(text)) { yield return "empty"; yield break; }
        foreach (var p in Placeholders)
            if (text.Contains(p, StringComparison.Ordinal)) yield return $"placeholder '{p}'";
        if (!text.Any(IsJapanese)) yield return "no kana or kanji";
        if (text.Trim().All(c => c is '…' or '―' or '。' or '、' or '！' or '？' or '\n' or ' ' or '　'))
            yield return "only punctuation";
        // `Trim` also removes line breaks and the full-width space, so a text starting with a
        // break is reported here and again as an empty segment.
        if (text != text.Trim()) yield return "leading or trailing space";
        foreach (var seg in text.Split('\n'))
        {
            if (seg.Length == 0) yield return "empty segment around a break";
            else if (Width(seg) > MaxSegmentWidth)
                yield return $"segment of width {Width(seg).ToString(CultureInfo.InvariantCulture)} (at most {MaxSegmentWidth}): {seg}";
        }
        // Compares counts only; order and nesting play no part.
        foreach (var (open, close) in new[] { ('「', '」'), ('『', '』'), ('（', '）') })
            if (text.Count(c => c == open) != text.Count(c => c == close)) yield return $"unbalanced {open}{close}";
        var t = text.Trim();
        // The first 」 must also be the last character. 「待ってろ」 has it at index 5 of 6 characters
        // and is reported; a text with a second quote has an earlier 」 and passes.
        if (t.StartsWith('「') && t.EndsWith('」') && t.IndexOf('」') == t.Length - 1)
            yield return "the whole line is one 「」 quote (a spoken line goes without them; narration says who speaks)";
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_line_is_written_Japanese_prose_that_fits_the_text_box(string file)
    {
        var m = FileName.Match(file);
        Assert.True(m.Success, $"{file}: script files are story_NNN.yaml or pop_NNN.yaml");
        int id = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // On failure the result is null and `problem` holds the reason, which becomes the
        // assertion message.
        var src = ScriptFile.Parse(File.ReadAllText(Path.Combine(Folder, file)), file, id, out var problem);
        Assert.True(src is not null, problem);

        // Gathers the problems of all lines before asserting, so one run shows everything to
        // correct. `L` numbers count from 0, as in the script tables.
        var found = src!.Lines
            .SelectMany((l, i) => Problems(l.Text).Select(p => $"  L{i}: {p}"))
            .ToList();
        Assert.True(found.Count == 0, $"{file}: {found.Count} line problem(s)\n" + string.Join("\n", found));
    }

    [Fact]
    public void There_is_a_file_for_every_script_and_none_for_an_empty_id()
    {
        var present = Directory.GetFiles(Folder, "*.yaml").Select(Path.GetFileName).ToHashSet();
        var wanted = Util.ScriptedStoryIds.Select(i => ScriptFile.RelativePath(true, i))
            .Concat(Util.ScriptedPopIds.Select(i => ScriptFile.RelativePath(false, i)))
            .Select(Path.GetFileName).ToHashSet();
        // Checked in both directions: first scripts without a file, then files without a script.
        Assert.Empty(wanted.Except(present));
        Assert.Empty(present.Except(wanted));
    }

    /// <summary>
    /// The expected problems must stand in the order in which `Problems` runs its checks.
    /// </summary>
    [Theory]
    [InlineData("俺はネルの帰りを待っていた。", new string[0])]
    [InlineData("", new[] { "empty" })]
    [InlineData("PLAN: The doors close.", new[] { "placeholder 'PLAN:'", "no kana or kanji" })]
    [InlineData("……", new[] { "no kana or kanji", "only punctuation" })]
    [InlineData("OK", new[] { "no kana or kanji" })]
    [InlineData("「待ってろ」", new[] { "the whole line is one 「」 quote (a spoken line goes without them; narration says who speaks)" })]
    [InlineData("「待ってろ」と言った。『尾段』", new string[0])]
    [InlineData("『早瀬ネルは預かった。", new[] { "unbalanced 『』" })]
    [InlineData("一行目\n\n三行目", new[] { "empty segment around a break" })]
    public void The_checks_catch_what_they_are_for(string text, string[] expected)
    {
        Assert.Equal(expected, Problems(text).ToArray());
    }

    [Fact]
    public void The_width_limit_counts_full_width_characters_and_half_width_ones_by_half()
    {
        Assert.Empty(Problems(new string('あ', 60)));
        Assert.Single(Problems(new string('あ', 61)));
        // 59 full-width characters and two half-width ones make exactly 60 and fit; a third digit
        // makes 60.5 and fails.
        Assert.Empty(Problems(new string('あ', 59) + "12"));
        Assert.Single(Problems(new string('あ', 59) + "123"));
        // Each segment is measured alone, so two full ones with a break between them fit.
        Assert.Empty(Problems(new string('あ', 60) + "\n" + new string('い', 60)));
    }
}
