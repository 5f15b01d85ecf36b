/*
 * Compares the hint table behind Util.GetHint with the writers' page docs/hints.md, and checks how
 * addresses outside the table and the log line of each call behave. WrittenHints parses the page
 * into stage and rows, and the first test walks that result and the table side by side. A change
 * to a hint therefore has to be made in both places.
 */
using System.Text.RegularExpressions;
using Velmora.Tests;

namespace Velmora.Game.Tests.Hints;

[Collection(ClassStateCollection.Name)]
public sealed class HintTableTests
{
    /// <summary>The sixty texts as the writers' page lists them: stage → six texts in id order.</summary>
    static Dictionary<int, List<(int id, string label, string text)>> WrittenHints()
    {
        var md = File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "hints.md"));
        var result = new Dictionary<int, List<(int, string, string)>>();
        // Zero means that no stage heading has been met yet, so table rows above the first heading
        // are skipped.
        int stage = 0;
        foreach (var line in md.Split('\n'))
        {
            var heading = Regex.Match(line, @"^## Stage (\d+) ");
            if (heading.Success) { stage = int.Parse(heading.Groups[1].Value); result[stage] = new(); continue; }
            // The trailing \s* also takes the carriage return that splitting on \n leaves behind
            // in a file with Windows line ends.
            var row = Regex.Match(line, @"^\| (\d) \| (ヒント\d) \| (.+) \|\s*$");
            if (row.Success && stage > 0) result[stage].Add((int.Parse(row.Groups[1].Value), row.Groups[2].Value, row.Groups[3].Value));
        }
        return result;
    }

    [Fact]
    public void The_table_holds_the_sixty_written_hints_word_for_word()
    {
        using var t = new TestWorld();
        var written = WrittenHints();
        Assert.Equal(Enumerable.Range(1, 10), written.Keys.Order());
        foreach (var (stage, rows) in written)
        {
            // Checks order as well as number: a row missing, doubled or out of place on the page
            // fails here, before the texts are compared.
            Assert.Equal(Enumerable.Range(0, 6), rows.Select(r => r.id));
            foreach (var (id, label, text) in rows)
            {
                Assert.Equal("ヒント" + (id + 1), label);
                Assert.Equal(text, Util.GetHint(stage, id));
            }
        }
        // each a single sentence
        for (int st = 1; st <= 10; st++)
            for (int id = 0; id < Util.HINT_COUNT; id++)
            {
                var h = Util.GetHint(st, id);
                Assert.EndsWith("。", h);
                Assert.Equal(1, h.Count(c => c == '。'));
            }
    }

    /// <summary>
    /// The edges are stages 1 to 10 and ids 0 to 5, so (11, 0) and (1, 6) lie just one step
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(11, 0)]
    [InlineData(-1, 2)]
    [InlineData(1, -1)]
    [InlineData(1, 6)]
    [InlineData(10, 99)]
    public void An_address_outside_the_table_gives_an_empty_text_and_is_still_logged(int st, int id)
    {
        using var t = new TestWorld();
        Assert.Equal("", Util.GetHint(st, id));
        Assert.Contains($"GetHint:{st} id:{id}", t.Capture.Lines);
    }

    [Fact]
    public void Every_call_writes_its_address()
    {
        using var t = new TestWorld();
        // The final check compares the whole capture, so lines written during set-up must not be
        // in it.
        t.Capture.Clear();
        Assert.NotEmpty(Util.GetHint(3, 4));
        Assert.NotEmpty(Util.GetHint(10, 5));
        Assert.Equal(new[] { "GetHint:3 id:4", "GetHint:10 id:5" }, t.Capture.Lines);
    }
}
