/*
 * Checks that `Util.GetStory` and `Util.GetPop` turn YAML files into `StoryData`, and that a
 * broken or absent file yields an empty script and one log line. Each test calls `WorldWith`,
 * which writes the files, resets static state and builds a `World` over the temporary folder.
 * `Util` takes only an id, so it finds that folder through shared static state; the files must be
 * written and the world built before the first read. That shared state is also why the class
 * belongs to the `ClassStateCollection` collection, whose tests xUnit does not run in parallel
 * with each other.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests.Story;

/// <summary>Reading script files: the format's rules, and what a missing or broken file does to the script.</summary>
[Collection(ClassStateCollection.Name)]
public sealed class ScriptLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each case its own folder
    /// and no file carries over.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-story-" + Guid.NewGuid().ToString("N"));

    public ScriptLoaderTests() => Directory.CreateDirectory(Path.Combine(dir, ScriptFile.Folder));

    public void Dispose()
    {
        // Only `IOException` is swallowed, so a file still held open cannot turn a passed test
        // into a failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A world whose assets folder is the temporary folder, holding the given story files.</summary>
    (World world, LogCapture log) WorldWith(params (string name, string yaml)[] files)
    {
        foreach (var (name, yaml) in files) File.WriteAllText(Path.Combine(dir, ScriptFile.Folder, name), yaml);
        // The resets come before the new world, so that neither class state nor the log's memory
        // from an earlier test affects what this one reads or logs.
        GameBoot.ResetClassState();
        Log.ResetOnce();
        Log.EchoToStderr = false;
        var log = new LogCapture();
        return (new World(new ResourceStore(dir)), log);
    }

    /// <summary>
    /// In this raw string `\n` stays as two characters; the YAML double quotes turn it into a line
    /// break. The five lines cover a named speaker, no speaker, `nameless`, and both the inline and
    /// the block form.
    /// </summary>
    const string Good = """
        id: 551
        lines:
          - { who: 尾段, text: "一行目", action: ACTION_START_FADE }
          - { who: トウヤ, text: "二行目\n折り返し", pic: item_09, action: ACTION_ODAN_07 }
          - { text: "三行目" }
          - { who: nameless, text: "四行目", pic: s_32 }
          - who: "????"
            text: "五行目"
        """;

    [Fact]
    public void A_file_is_read_into_the_records_by_the_construction_rules()
    {
        var (_, log) = WorldWith(("story_551.yaml", Good));
        using var _l = log;
        var sd = Util.GetStory(551);

        Assert.Equal(551, sd.id);
        Assert.True(sd.isStory);
        Assert.Equal(new[] { "一行目", "二行目\n折り返し", "三行目", "四行目", "五行目" }, sd.txts);
        // A line without `who` gets speaker 0, while `nameless` gets speaker 1 with an empty name,
        // so the two stay distinguishable although both names are empty.
        Assert.Equal(new[] { (1, "尾段"), (1, "トウヤ"), (0, ""), (1, ""), (1, "????") },
            sd.txboxs.Select(t => (t.sp_id, t.name!)));
        Assert.All(sd.txboxs.Select((t, i) => (t, i)), p =>
        {
            Assert.Equal(p.i, p.t.start_index);
            Assert.Equal(p.i, p.t.end_index);
            Assert.Equal(0, p.t.name_position);
            Assert.Equal("", p.t.charaImg);
            Assert.Equal("", p.t.charaImg2);
        });
        Assert.Equal(new[] { ("item_09", 1, 1), ("s_32", 3, 3) }, sd.thums.Select(t => (t.img_name!, t.start_index, t.end_index)));
        Assert.All(sd.thums, t => Assert.True(t.img_name2 is null && t.bg_name is null && !t.isFull && !t.isChara));
        // Actions are padded with (0, 0, 0) up to the number of lines: two real entries and three
        // blanks for five lines.
        Assert.Equal(new[] { (10, 0, 0), (207, 1, 1), (0, 0, 0), (0, 0, 0), (0, 0, 0) },
            sd.actions.Select(a => (a.action_id, a.start_index, a.end_index)));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Actions_past_the_last_line_follow_the_real_ones_and_never_outnumber_the_lines()
    {
        // The `past_end` entries are listed as 5, then 3, so the expected order shows sorting.
        // With three lines, 3 is the first index past the end.
        const string yaml = """
            id: 7
            lines:
              - { text: "一", action: ACTION_START_FADE }
              - { text: "二" }
              - { text: "三", action: ACTION_BG_BLACK }
            past_end:
              - { line: 5, action: ACTION_NELL_02 }
              - { line: 3, action: ACTION_BG_CLEAR }
            """;
        WorldWith(("pop_007.yaml", yaml)).log.Dispose();
        var sd = Util.GetPop(7);
        Assert.False(sd.isStory);
        // Four actions for three lines: the ones past the end come in line order, and the last one does not fit.
        Assert.Equal(new[] { (10, 0, 0), (8, 2, 2), (9, 3, 3) }, sd.actions.Select(a => (a.action_id, a.start_index, a.end_index)));
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not YAML", "id: 551\nlines: [ { text: \"a\" " },
        { "a list at the top", "- { text: \"a\" }" },
        { "no lines", "id: 551" },
        { "lines not a list", "id: 551\nlines: { text: \"a\" }" },
        { "id of another script", "id: 552\nlines:\n  - { text: \"a\" }" },
        { "id not a number", "id: five\nlines:\n  - { text: \"a\" }" },
        { "line without text", "id: 551\nlines:\n  - { who: トウヤ }" },
        { "unknown speaker", "id: 551\nlines:\n  - { who: 晴美, text: \"a\" }" },
        { "unknown action", "id: 551\nlines:\n  - { text: \"a\", action: ACTION_FADE }" },
        { "misspelt key", "id: 551\nlines:\n  - { text: \"a\", acton: ACTION_START_FADE }" },
        { "text as a list", "id: 551\nlines:\n  - { text: [a, b] }" },
        { "empty picture", "id: 551\nlines:\n  - { text: \"a\", pic: \"\" }" },
        { "past_end inside the script", "id: 551\nlines:\n  - { text: \"a\" }\npast_end:\n  - { line: 0, action: ACTION_BG_CLEAR }" },
        { "unknown top entry", "id: 551\nline:\n  - { text: \"a\" }\nlines: []" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_one_log_line_and_an_empty_script(string why, string yaml)
    {
        var (_, log) = WorldWith(("story_551.yaml", yaml));
        using var _l = log;

        // Reading twice shows that the failure is repeatable and that the second read adds no log
        // line.
        var first = Util.GetStory(551);
        var second = Util.GetStory(551);

        foreach (var sd in new[] { first, second })
        {
            Assert.Equal(551, sd.id);
            Assert.True(sd.isStory);
            Assert.Empty(sd.txts);
            Assert.Empty(sd.txboxs);
            Assert.Empty(sd.thums);
            Assert.Empty(sd.actions);
        }
        var line = Assert.Single(log.Lines);
        Assert.Contains("Story/story_551.yaml", line);
        // The path has 20 characters, so the message must be longer than 30; a bare file name
        // would not pass.
        Assert.True(line.Length > "Story/story_551.yaml".Length + 10, why + ": the log line should say what is wrong: " + line);
    }

    [Fact]
    public void A_missing_file_gives_one_log_line_and_an_empty_script()
    {
        var (_, log) = WorldWith();
        using var _l = log;
        var sd = Util.GetPop(Util.POP_ST01_02);
        // The result is dropped; this call is here to prove that a second read logs nothing more.
        Util.GetPop(Util.POP_ST01_02);
        Assert.Equal(1, sd.id);
        Assert.False(sd.isStory);
        Assert.Empty(sd.txts);
        Assert.Empty(sd.actions);
        Assert.Contains("Story/pop_001.yaml", Assert.Single(log.Lines));
    }

    [Fact]
    public void Ids_without_a_script_read_no_file_and_log_nothing()
    {
        // Both files are valid and hold five lines, so an empty result shows that they were not
        // used.
        var (_, log) = WorldWith(("story_002.yaml", Good.Replace("id: 551", "id: 2")), ("pop_099.yaml", Good.Replace("id: 551", "id: 99")));
        using var _l = log;
        Assert.Empty(Util.GetStory(Util.STORY_ST01_START01).txts);
        Assert.Empty(Util.GetPop(Util.POP_NOT_YET).txts);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Each_world_reads_its_own_assets()
    {
        WorldWith(("story_551.yaml", Good)).log.Dispose();
        Assert.Equal(5, Util.GetStory(551).txts.Count);

        // Placed inside `dir`, so `Dispose` removes it too.
        var other = Path.Combine(dir, "other");
        Directory.CreateDirectory(Path.Combine(other, ScriptFile.Folder));
        File.WriteAllText(Path.Combine(other, ScriptFile.Folder, "story_551.yaml"), "id: 551\nlines:\n  - { text: \"別\" }");
        // Building the world is enough to redirect `Util`. No reset happens in between, so a
        // script cached by id across worlds would still return five lines here.
        _ = new World(new ResourceStore(other));
        Assert.Equal(new[] { "別" }, Util.GetStory(551).txts);
    }
}
