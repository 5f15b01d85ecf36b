/*
 * Compares the scripts built from the shipped files with a text table kept in the code. `Rows`
 * parses the table into `Row` records, `AllRows` hands each to the main test, and `Entries` and
 * `Plates` decode its cells into the values expected in `StoryData`. Further tests cover ids
 * without a script, the independence of repeated reads, some scripts with special rules, and
 * speaker colours. Tests that read scripts open a `TestWorld` first, because `Util` reads through
 * the current world. A change to a script's line count, plates, pictures or actions needs the same
 * change in the table.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Game.Tests.Story;

/// <summary>
/// Both tables against the table of scripts: for every id, the number of lines and, line by line, the name plates,
/// the pictures and the actions, as the shipped script files build them.
/// </summary>
[Collection(ClassStateCollection.Name)]
public sealed class ScriptTableTests
{
    /// <summary>
    /// The table of scripts: table, id, number of lines | name plates | pictures | actions.
    /// Name plates are line + letter: P トウヤ, H ネル, A 尾段, ? "????", · spoken without a plate; every other line
    /// is narration. Pictures are name (line) in list order; actions are id (line) in list order, blanks not shown.
    /// "—" or nothing means none.
    /// </summary>
    const string Expected = """
        story   0 13 | 5P 9P 10P 12P | s_01 (0) s_02 (2) s_03 (4) s_04 (7) | 10 (0)
        story   1 19 | 4P | s_05 (0) s_06 (1) s_07 (6) s_08 (8) s_09 (9) s_10 (11) s_11 (12) s_12 (18) | 10 (0)
        story 550 16 | 7H | s_13 (0) s_35 (7) s_48 (15) | 10 (0)
        story 551  4 | 0A 1P 2A 3P | — | 10 (0) 207 (1) 203 (2)
        story 552  1 | 0P | — | 10 (0)
        story 553 11 | 0P 1A 2P 3P 4P 5P 6A 7P 8P 9A 10P | item_09 (0) s_32 (4) | 10 (0) 205 (1) 206 (6)
        story 554  7 | 0P 1P 2P 3A 5P 6P | item_53 (0) | 10 (0) 203 (3)
        story 555  4 | 0P 1P 2A 3P | s_56 (0) | 10 (0) 207 (2)
        story 556  7 | 0P 1P 2P 3A 4P 5P | s_39 (0) | 10 (0) 205 (3) 204 (5)
        story 557  4 | 0P 1A 2P 3P | item_58 (0) | 10 (0) 205 (1) 203 (3)
        story 558  8 | 0P 1P 2P 3P 4A 5P 6A 7P | item_14 (0) | 10 (0) 203 (4) 205 (6)
        story 559  5 | 0P 1P 2A 3P 4P | s_58 (0) | 10 (0) 203 (2)
        story 560 13 | 0P 1P 2P 3P 4A 5P 6P 7A 8P 9P 10H 11P 12A | item_64 (0) | 10 (0) 201 (4) 206 (7) 209 (12)
        story 561 17 | 2A 3P 4A 5P 6A 13H 14A 15A | s_59 (0) | 10 (0) 201 (2) 207 (4) 206 (14) 208 (16)
        story 562 16 | 1H 2P 3H 4P 5H 6H 7H 8P 9H 15P | s_60 (9) | 10 (0) 102 (1)
        story 565 16 | 3P 4P 5H 6H 7P 8H 9H | s_65 (0) | 10 (0)
        story 566 23 | 0P 1H 2P 3H 4P 5H 6P 7H 8P 9P 10H 11H 12P 13H 14H 15P 16H 17P 18H 19P 20H 21H 22P | s_65 (0) s_64 (5) | 10 (0)
        story 567 10 | — | s_63 (1) s_64 (3) s_65 (6) s_66 (8) | 10 (0)
        story 568 12 | 0P 1H 8H 9P | s_61 (0) s_62 (10) | 10 (0)
        story 569  2 | 0A 1P | — | 10 (0)
        story 570 10 | 0A 1P 2A 3P | — | 10 (0) 209 (2) 8 (5)
        pop     1 18 | 3H 4P 5H | item_04 (0) s_14 (2) s_15 (10) s_16 (16) | 10 (0) 8 (2) 9 (18)
        pop     2  6 | 0· 1· 2· 3· 4· 5· | s_24 (0) | 10 (0)
        pop     3  1 | 0· | — | 10 (0)
        pop     4  3 | 0· 1· 2· | — | 10 (0)
        pop     5  4 | 0P 1P | — | 10 (0)
        pop     6  1 | 0· | — | 10 (0)
        pop     7  1 | 0P | — | 10 (0)
        pop     8  1 | 0P | — | 10 (0)
        pop     9  6 | 0· 1· 2· 3· 4· 5· | — | 10 (0)
        pop    11  6 | 1P | — | 10 (0)
        pop    12  2 | 0· 1· | — | 10 (0)
        pop    13 24 | 3P 4H 5H 6P 7H 8P 9H 10P 11P 12P 13H 14H 15P 16P 17H 18H 19P 20P 21H 22H 23H | s_20 (0) s_22 (13) | 10 (0)
        pop    14  6 | 0P 3H 4H 5H | s_20 (0) s_23 (4) | 10 (0)
        pop    15 11 | 0P 1H 2P 3H 5P | s_20 (0) s_21 (6) | 10 (0)
        pop    16  2 | 1P | — | 10 (0)
        pop    17  1 | 0P | — | 10 (0)
        pop    18  7 | 0· 1· 2· 3· 4· 5· 6· | s_26 (1) | 10 (0)
        pop    19  1 | 0P | — | 10 (0)
        pop    20  1 | 0P | item_30 (0) | 10 (0)
        pop    21  9 | 0P 4P | s_28 (0) s_29 (8) | 10 (0)
        pop    27  5 | 0P 1P 2H 3P 4H | — | 10 (0)
        pop    28  2 | 0P 1P | — | 10 (0)
        pop    29  6 | 0P 1H 2P 3H 4P 5P | — | 10 (0) 102 (1)
        pop    30 16 | 2P 3H 4P 7H 8P 9H 10P 11H 12H 13P 14P 15P | s_30 (0) s_56 (12) s_30 (14) | 10 (0)
        pop    31 21 | 0P 2H 13H 14P 15H 16P 17P 19P 20H | s_31 (1) s_32 (9) | 10 (0) 11 (1) 101 (12)
        pop    32  7 | 4P 5H 6P | s_33 (0) | 10 (0) 12 (3) 103 (5)
        pop    37  2 | 0P 1H | — | 10 (0)
        pop    38  1 | 0H | — | 10 (0)
        pop    39 18 | 0H 1P 2H 3P 4P 5P 6H 7P 8P 9P 10P 11P 12H 13P 14P 15H 16P 17P | s_07 (3) s_34 (10) s_08 (13) s_10 (16) | 10 (0)
        pop    40 14 | 0H 1P 2P 3P 4H 5P 6P 7P 8H 9P 10H 11P 13P | s_07 (0) s_27 (2) s_35 (8) | 10 (0)
        pop    41  5 | 0P 1H 2H 3P | — | 10 (0) 105 (1)
        pop    42  3 | 0P 1H 2P | — | 10 (0) 105 (1)
        pop    43 17 | 0P 1H 2P 3H 5P 6H 7P 14H | s_38 (1) s_39 (8) s_32 (11) s_39 (12) | 10 (0) 8 (11) 9 (13) 107 (14)
        pop    44 18 | 14H 15P | s_40 (1) s_58 (5) s_40 (10) | 10 (0) 8 (1) 9 (14) 108 (17)
        pop    45 16 | 0P 1H 2H 3P 4P 5H 6P 7H 8P 9H 10P 11H 12P 13H 14P 15H | — | 10 (0) 104 (1) 109 (13) 110 (15)
        pop    46 13 | 0P 1H 9H | s_41 (4) s_42 (10) | 10 (0) 109 (1) 8 (4) 9 (8) 109 (9)
        pop    47  6 | 0P 1P 2H 3P 4P 5P | — | 10 (0) 106 (2)
        pop    48  9 | 0P 1H | — | 10 (0) 109 (1)
        pop    49 20 | 2P 3H 8? 10P 11A 12A 13P 16P 17A 18A 19P | s_43 (1) s_44 (5) | 10 (0)
        pop    50 23 | 2A 6A 7P 8P 9A 10A 11A 12P 14A 15A 16A 17A 18A 19A 20A 21A 22A | s_44 (0) s_45 (6) s_46 (14) | 13 (0)
        pop    51 16 | 0P 2A 3A 7A 8A | s_46 (0) s_47 (6) s_48 (11) | 13 (0)
        pop    52  9 | — | s_47 (1) s_49 (2) | 13 (0)
        pop    53 17 | — | s_47 (2) s_50 (6) s_47 (8) | 13 (0) 8 (10)
        pop    54 21 | 0A 5A 8A 9A 10A 11A 15P 16H | s_44 (0) s_39 (6) s_44 (8) s_42 (12) s_31 (15) | 13 (0)
        pop    55 13 | 0A 1P 2A 3P 4A 5P 6A 8P 9H 10P | s_44 (0) | 13 (0) 9 (7) 102 (9)
        pop    56 16 | 0A 4A | s_44 (0) s_51 (4) s_52 (6) s_42 (11) s_53 (14) | 13 (0)
        pop    57 23 | 0P 2P 6A 7A 10P 11H 14P 15P 16P | s_54 (0) s_55 (5) s_44 (8) s_54 (11) | 13 (0) 8 (17)
        pop    59  7 | 0P 1P 2H 3P 4H 5H 6P | — | 10 (0) 105 (2) 102 (4)
        pop    60  3 | 0P 1H 2P | — | 10 (0) 105 (1)
        pop    61  1 | 0P | — | 10 (0)
        pop    62  1 | 0P | — | 10 (0)
        pop    63  1 | — | — | 10 (0)
        pop    64  1 | — | — | 10 (0)
        pop    65 18 | 0P 1H 2P 3H 6H 7P 8H 13P 16H 17P | s_60 (5) | 10 (0) 104 (1) 103 (3)
        pop    67  3 | 0· 1· 2· | — | 10 (0)
        pop    68  3 | — | — | 10 (0)
        pop    69  4 | — | — | 10 (0)
        pop    70  3 | 0· 1· 2· | — | 10 (0)
        pop    71  8 | — | — | 10 (0) 150 (2) 8 (7)
        pop    72  1 | — | — | 10 (0)
        pop    73  1 | — | — | 10 (0)
        pop    74  1 | — | — | 10 (0)
        pop    75  1 | — | — | 10 (0)
        pop    76 19 | 0P 1H 2P 8P 14P 15H | — | 10 (0) 104 (1) 103 (3) 209 (9) 8 (12)
        pop    77 20 | 0P 1H 4H 7P 15P | s_55 (5) | 10 (0) 103 (1) 107 (4) 209 (6) 8 (10)
        pop    78  2 | 0· 1· | — | 10 (0)
        pop   100  4 | 3P | s_13 (1) | 10 (0) 7 (3)
        pop   101  1 | 0· | — | 10 (0)
        pop   102  1 | 0· | — | 10 (0)
        pop   103  1 | 0· | — | 10 (0)
        pop   104  1 | 0· | — | 10 (0)
        pop   105  2 | 0· 1· | — | 10 (0)
        pop   106 54 | 9A 14A 17A 18A 19A 20A 21A 26A 27A 28A 32A 52H | s_08 (1) s_09 (2) s_03 (4) s_39 (6) s_40 (7) s_50 (8) s_44 (17) s_53 (22) s_42 (25) s_44 (26) s_54 (31) s_44 (32) s_54 (52) | 13 (0) 8 (34)
        pop   107  1 | 0· | — | 10 (0)
        pop   108  1 | 0· | — | 10 (0)
        pop   109  4 | 0· 1· 2· 3· | — | 10 (0)
        pop   110  3 | 0P 1P 2H | — | 10 (0) 103 (2)
        pop   111  5 | — | — | 10 (0)
        pop   112  1 | 0· | — | 10 (0)
        """;

    /// <summary>Ids whose script is empty although a constant or the flow names them.</summary>
    static readonly (bool story, int id)[] EmptyIds =
    {
        (true, 2), (true, 3), (true, 10), (true, 11), (true, 563), (true, 564), (true, 994), (true, 997), (true, 999), (true, 12), (true, 549),
        (false, 22), (false, 23), (false, 24), (false, 25), (false, 26), (false, 33), (false, 34), (false, 35), (false, 36), (false, 99),
        (false, 0), (false, 10), (false, 58), (false, 66), (false, 113), (false, -1),
    };

    /// <summary>
    /// Turns a table letter into the speaker id and name expected in the text box. The dot gives
    /// speaker 1 with an empty name, unlike a line missing from the cell, which gets speaker 0.
    /// </summary>
    static readonly Dictionary<char, (int sp, string name)> Plates = new()
    {
        ['P'] = (1, "トウヤ"), ['H'] = (1, "ネル"), ['A'] = (1, "尾段"), ['?'] = (1, "????"), ['·'] = (1, ""),
    };

    /// <summary>
    /// One table row. The last three cells stay as raw text and are decoded in the test, so a
    /// malformed cell fails its own case and not the whole list of cases.
    /// </summary>
    public sealed record Row(bool Story, int Id, int Lines, string Speakers, string Pictures, string Actions)
    {
        /// <summary>
        /// Gives a short label such as "story 551" in place of the record's generated text, which
        /// would repeat all the cells.
        /// </summary>
        public override string ToString() => (Story ? "story " : "pop ") + Id;
    }

    static IEnumerable<Row> Rows()
    {
        foreach (var raw in Expected.Split('\n'))
        {
            // Removes leftover padding and any carriage return; lines that end up empty are
            // skipped.
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            // Ids are padded with spaces to line up, so empty pieces must be dropped: "story   0
            // 13" becomes "story", "0", "13".
            var head = cells[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Anything other than "story" counts as a pop. All four cells must be present, even if
            // one holds only a dash, or the indexing throws.
            yield return new Row(head[0] == "story", Int(head[1]), Int(head[2]), cells[1], cells[2], cells[3]);
        }
    }

    public static TheoryData<Row> AllRows()
    {
        var d = new TheoryData<Row>();
        foreach (var r in Rows()) d.Add(r);
        return d;
    }

    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches a name followed by a line number in parentheses. A lone dash has no match and so
    /// yields an empty list, with no special case.
    /// </summary>
    static readonly Regex Entry = new(@"(\S+) \((\d+)\)");

    /// <summary>
    /// Keeps the order of the cell, which the test compares too. It serves both pictures, "s_03
    /// (4)" giving ("s_03", 4), and actions, where the first part is then parsed as a number.
    /// </summary>
    static List<(string what, int line)> Entries(string cell) =>
        Entry.Matches(cell).Select(m => (m.Groups[1].Value, Int(m.Groups[2].Value))).ToList();

    /// <summary>
    /// These pops start with `ACTION_START_FAST`, shown as 13 in the table; all other rows start
    /// with 10. A new script that opens with 13 must be added here as well as to the table.
    /// </summary>
    static bool BoxChain(Row r) => !r.Story && (r.Id is >= 50 and <= 57 || r.Id == 106);

    [Theory]
    [MemberData(nameof(AllRows))]
    public void Every_script_has_the_lines_plates_pictures_and_actions_of_the_table(Row row)
    {
        // Supplies the world that `Util` reads from and captures the log for the last assertion;
        // disposed when the case ends.
        using var w = new TestWorld();
        var sd = row.Story ? Util.GetStory(row.Id) : Util.GetPop(row.Id);

        Assert.Equal(row.Id, sd.id);
        Assert.Equal(row.Story, sd.isStory);
        Assert.Equal(row.Lines, sd.txts.Count);

        // Name plates: one per line, in line order.
        var plates = Enumerable.Repeat((sp: 0, name: ""), row.Lines).ToArray();
        foreach (var tok in row.Speakers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "—") continue;
            plates[Int(tok[..^1])] = Plates[tok[^1]];
        }
        // Comparing the whole array also catches a plate that the script has and the table lacks.
        Assert.Equal(plates, sd.txboxs.Select(t => (t.sp_id, t.name!)).ToArray());
        // Box i covers exactly line i, so a box can be looked up by line number, as later tests
        // do.
        Assert.Equal(Enumerable.Range(0, row.Lines), sd.txboxs.Select(t => t.start_index));
        Assert.All(sd.txboxs, t => Assert.Equal(t.start_index, t.end_index));

        // Pictures: the listed entries exactly, in list order.
        Assert.Equal(Entries(row.Pictures), sd.thums.Select(t => (t.img_name!, t.start_index)).ToList());
        Assert.All(sd.thums, t => Assert.Equal(t.start_index, t.end_index));

        // Actions: the real entries first, then blanks, as many entries as lines.
        var actions = Entries(row.Actions).Select(e => (Int(e.what), e.line, e.line)).ToList();
        while (actions.Count < row.Lines) actions.Add((0, 0, 0));
        // For story 551, with four lines, the table gives 10 (0), 207 (1) and 203 (2), and one
        // blank (0, 0, 0) completes the list.
        Assert.Equal(actions, sd.actions.Select(a => (a.action_id, a.start_index, a.end_index)).ToList());
        Assert.Equal(sd.txts.Count, sd.actions.Count);
        // Checks the opening action against the constants, independently of the numbers typed in
        // the table.
        Assert.Equal(BoxChain(row) ? Util.ACTION_START_FAST : Util.ACTION_START_FADE, sd.actions[0].action_id);
        Assert.Equal(0, sd.actions[0].start_index);

        // A file that fails to load logs its path, so this gives the cause its own check. Log
        // lines on other subjects are tolerated.
        Assert.DoesNotContain(w.Capture.Lines, l => l.Contains("Story/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_table_covers_every_id_with_a_script()
    {
        var rows = Rows().ToList();
        // The fixed counts guard against rows lost from the table and from `Util`'s lists at the
        // same time, which the comparisons below would not notice. Adding a script means changing
        // them too.
        Assert.Equal(21, rows.Count(r => r.Story));
        Assert.Equal(79, rows.Count(r => !r.Story));
        // Both sides are sorted because order is irrelevant, but they are not made into sets, so a
        // duplicated id fails.
        Assert.Equal(rows.Where(r => r.Story).Select(r => r.Id).Order(), Util.ScriptedStoryIds.Order());
        Assert.Equal(rows.Where(r => !r.Story).Select(r => r.Id).Order(), Util.ScriptedPopIds.Order());
    }

    [Fact]
    public void Ids_without_a_script_build_an_empty_one()
    {
        using var w = new TestWorld();
        foreach (var (story, id) in EmptyIds)
        {
            var sd = story ? Util.GetStory(id) : Util.GetPop(id);
            // The empty script still carries the id and the kind it was asked for, even for -1.
            Assert.Equal(id, sd.id);
            Assert.Equal(story, sd.isStory);
            Assert.Empty(sd.txts);
            Assert.Empty(sd.thums);
            Assert.Empty(sd.actions);
            Assert.Empty(sd.txboxs);
        }
        // Two constants share id 35, which is in `EmptyIds`, so both names lead to the same empty
        // script.
        Assert.Equal(35, Util.POP_ST04_10);
        Assert.Equal(35, Util.POP_ST05_09);
        // Asking for such an id is normal and must log nothing, unlike a scripted id whose file is
        // missing.
        Assert.Empty(w.Capture.Lines);
    }

    [Theory]
    [InlineData(true, 551)]
    [InlineData(true, 566)]
    [InlineData(false, 106)]
    [InlineData(false, 1)]
    public void Each_call_builds_a_new_script_with_equal_content(bool story, int id)
    {
        using var w = new TestWorld();
        var a = story ? Util.GetStory(id) : Util.GetPop(id);
        var b = story ? Util.GetStory(id) : Util.GetPop(id);

        // Checks identity at three levels, the script, its list and an entry in a list, because a
        // new outer object could still share its inner ones.
        Assert.NotSame(a, b);
        Assert.NotSame(a.txts, b.txts);
        Assert.NotSame(a.actions[0], b.actions[0]);
        // Equal text stands in for equal content, since the objects themselves were just shown to
        // be different instances.
        Assert.Equal(Describe(a), Describe(b));

        // A caller that changes its copy does not change the next one.
        a.txts[0] = "changed";
        a.actions[0].action_id = 0;
        a.thums.Clear();
        // Read only after `a` was altered in a text, an action and the picture list. If reads
        // shared any of these, the change would show up in `c`, while `b` keeps the content from
        // before.
        var c = story ? Util.GetStory(id) : Util.GetPop(id);
        Assert.Equal(Describe(b), Describe(c));
    }

    /// <summary>
    /// Flattens a script to text so that two can be compared by value and a failure shows the
    /// differing part. A field left out here is not compared, so new fields of `StoryData` or its
    /// entries belong here too. Null and an empty string look the same in the result.
    /// </summary>
    static string Describe(StoryData sd) => string.Join("\n", new[]
    {
        $"{sd.id} {sd.isStory}",
        string.Join("|", sd.txts),
        string.Join("|", sd.txboxs.Select(t => $"{t.sp_id},{t.start_index},{t.end_index},{t.name},{t.name_position},{t.charaImg},{t.charaImg2}")),
        string.Join("|", sd.thums.Select(t => $"{t.img_name},{t.img_name2},{t.start_index},{t.end_index},{t.isChara},{t.isFull},{t.bg_name}")),
        string.Join("|", sd.actions.Select(a => $"{a.action_id},{a.start_index},{a.end_index}")),
    });

    [Fact]
    public void Pop_100_shows_the_doors_then_hides_the_picture_on_its_last_line()
    {
        using var w = new TestWorld();
        var sd = Util.GetPop(Util.POP_ST01_01);
        Assert.False(sd.isStory);
        Assert.Equal(4, sd.txts.Count);
        var thumb = Assert.Single(sd.thums);
        Assert.Equal(("s_13", 1, 1), (thumb.img_name, thumb.start_index, thumb.end_index));
        Assert.Equal("トウヤ", sd.txboxs[3].name);
        Assert.Equal(new[] { (10, 0, 0), (7, 3, 3), (0, 0, 0), (0, 0, 0) }, sd.actions.Select(a => (a.action_id, a.start_index, a.end_index)));
    }

    [Fact]
    public void Pop_1_keeps_its_closing_action_past_the_last_line()
    {
        using var w = new TestWorld();
        var sd = Util.GetPop(Util.POP_ST01_02);
        Assert.Equal(18, sd.txts.Count);
        Assert.Equal(18, sd.actions.Count);
        Assert.Equal((Util.ACTION_BG_CLEAR, 18, 18), (sd.actions[2].action_id, sd.actions[2].start_index, sd.actions[2].end_index));
        Assert.True(sd.actions[2].start_index >= sd.txts.Count);
        // The remaining 15 entries are blanks, which bring the list to 18. The action past the end
        // takes one of the places and does not lengthen the list.
        Assert.All(sd.actions.Skip(3), a => Assert.Equal((0, 0, 0), (a.action_id, a.start_index, a.end_index)));
    }

    [Fact]
    public void Pop_49_has_the_unseen_voice_on_line_8_only()
    {
        using var w = new TestWorld();
        var sd = Util.GetPop(Util.POP_ST09_BOX_OPEN01);
        Assert.Equal((1, "????"), (sd.txboxs[8].sp_id, sd.txboxs[8].name));
        Assert.Equal(new[] { 8 }, sd.txboxs.Where(t => t.name == "????").Select(t => t.start_index));
        // Every script: "????" appears nowhere else.
        foreach (var id in Util.ScriptedPopIds.Where(i => i != 49))
            Assert.DoesNotContain(Util.GetPop(id).txboxs, t => t.name == "????");
        // Together with the pops above, this reads every scripted id; only pop 49 is left out, as
        // the one place where the plate is allowed.
        foreach (var id in Util.ScriptedStoryIds)
            Assert.DoesNotContain(Util.GetStory(id).txboxs, t => t.name == "????");
    }

    [Fact]
    public void Story_570_opens_with_the_two_lines_of_569()
    {
        using var w = new TestWorld();
        var rebuke = Util.GetStory(Util.STORY_ST10_BUTTLE_NG);
        var timeUp = Util.GetStory(Util.STORY_ST10_BUTTLE_NG2);
        Assert.Equal(2, rebuke.txts.Count);
        // The shared opening is written out in both files, so a change to either line in one
        // script must be made in the other.
        Assert.Equal(rebuke.txts, timeUp.txts.Take(2));
    }

    [Theory]
    [InlineData("尾段", 1f, 1f, 0f)]
    [InlineData("ネル", 1f, 0f, 1f)]
    [InlineData("トウヤ", 1f, 1f, 1f)]
    [InlineData("????", 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f)]
    [InlineData("ネル ", 1f, 1f, 1f)]
    [InlineData("尾段修司", 1f, 1f, 1f)]
    public void Speaker_colours(string name, float r, float g, float b)
    {
        // The name must match exactly: 尾段 is yellow and ネル magenta, while any other sample is
        // white. ネル with a trailing space and a longer name beginning with 尾段 both give white,
        // which rules out trimming and prefix matching.
        Assert.Equal(new Velmora.Engine.Color(r, g, b, 1f), Util.GetCharaColor(name));
    }
}
