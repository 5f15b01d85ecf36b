/*
 * Checks how script text becomes a flat, ordered list of steps, and how a bad script is refused as
 * a whole. Parse works on text given with a name and a folder, while Load reads a file from disk;
 * both expand includes, and on failure return null and fill the problems object. Its Report gives
 * the lines to show, and Unreadable tells a script that could not be read from one with bad lines.
 * Each step keeps its source line, so the tests can compare kinds, positions and arguments.
 */
using Velmora.Engine.Scripting;

namespace Velmora.Engine.Tests.Scripting;

public class PlayScriptTests
{
    /// <summary>
    /// Every call makes a new empty folder, so tests can use fixed names such as main.play without
    /// meeting each other's files.
    /// </summary>
    static string Folder()
    {
        var d = Path.Combine(Path.GetTempPath(), "velmora-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// For scripts that must parse: a null result fails the test with the reported problems as its
    /// message, which shows the reason at once.
    /// </summary>
    static PlayScript Good(string text, string? folder = null)
    {
        var s = PlayScript.Parse("s.play", text, folder ?? Folder(), out var problems);
        Assert.True(s is not null, string.Join("\n", problems.Report()));
        return s!;
    }

    [Fact]
    public void Every_command_reads_with_comments_after_it_and_any_line_ending()
    {
        var lines = new[]
        {
            "# a comment line", "", "wait 1.5   # seconds", "tap 540 960", "tap Title/canvasUI/first # new game",
            "key enter", "snapshot a.png", "expect key STAGE_CLEAR_KEY_01 = -3", "expect scene TitleScene",
            "expect shown Title/canvasUI/first", "expect hidden Title/Dialog", "expect log pop: 13 watched  # text with spaces",
            "until scene StoryScene within 5", "until log key:STORY within 2.5", "load-store fixtures/a.json", "save-store b.json",
            "tap A#B", "quit",
        };
        // A lone "\r" ends a line too, and "\r\n" must count as one ending, or the line numbers
        // checked below would drift.
        foreach (var eol in new[] { "\n", "\r\n", "\r" })
        {
            var s = Good(string.Join(eol, lines));
            // Tap has two kinds: two numbers make a TapPoint, a node path makes a TapPath.
            Assert.Equal(new[]
            {
                StepKind.Wait, StepKind.TapPoint, StepKind.TapPath, StepKind.Key, StepKind.Snapshot, StepKind.Expect, StepKind.Expect,
                StepKind.Expect, StepKind.Expect, StepKind.Expect, StepKind.Until, StepKind.Until, StepKind.LoadStore, StepKind.SaveStore,
                StepKind.TapPath, StepKind.Quit,
            }, s.Steps.Select(c => c.Kind));
            Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18 }, s.Steps.Select(c => c.Line));
            Assert.Equal("Title/canvasUI/first", s.Steps[2].Text);
            // The script says "enter"; the step holds the key's own spelling, so key names are
            // matched without regard to case.
            Assert.Equal("Enter", s.Steps[3].Text);
            Assert.Equal(new Condition(ConditionKind.Key, "STAGE_CLEAR_KEY_01", -3), s.Steps[5].Condition);
            // The trailing comment and the spaces before it are cut, while the spaces and the
            // colon inside the text stay.
            Assert.Equal(new Condition(ConditionKind.Log, "pop: 13 watched"), s.Steps[9].Condition);
            // The time limit is kept in the step's Seconds, not in the condition, so until and
            // expect share the same conditions.
            Assert.Equal((new Condition(ConditionKind.Scene, "StoryScene"), 5f), (s.Steps[10].Condition, s.Steps[10].Seconds));
            Assert.Equal((new Condition(ConditionKind.Log, "key:STORY"), 2.5f), (s.Steps[11].Condition, s.Steps[11].Seconds));
            Assert.Equal("A#B", s.Steps[14].Text); // a # inside a word is not a comment
        }
    }

    [Fact]
    public void A_repeated_key_is_that_many_presses_each_followed_by_its_wait_all_on_its_own_line()
    {
        // The first key line gives three pairs of key and 0.25 s wait, six steps. An interval of 0
        // adds no waits, so the second gives two keys; with the opening wait that makes nine.
        var s = Good("wait 1\nkey Enter 3 every 0.25\nkey space 2 every 0\n");
        Assert.Equal(new[] { StepKind.Wait, StepKind.Key, StepKind.Wait, StepKind.Key, StepKind.Wait, StepKind.Key, StepKind.Wait, StepKind.Key, StepKind.Key },
            s.Steps.Select(c => c.Kind));
        Assert.All(s.Steps.Skip(1).Take(6), c => Assert.Equal(2, c.Line));
        Assert.All(s.Steps.Where(c => c.Kind == StepKind.Key).Take(3), c => Assert.Equal("Enter", c.Text));
        // Skip(1) drops the opening "wait 1", which is not part of the repetition.
        Assert.All(s.Steps.Skip(1).Where(c => c.Kind == StepKind.Wait), c => Assert.Equal(0.25f, c.Seconds));
        Assert.Equal("Space", s.Steps[^1].Text);
    }

    /// <summary>
    /// Several rows sit just outside a limit, such as 601 seconds, or 0 and 1001 presses. NaN
    /// parses as a float and makes every &lt; and &gt; test false, so a check that only looks for
    /// values out of range would let it pass. A wait may be 0, but a within limit may not.
    /// </summary>
    [Theory]
    [InlineData("wiat 2", "unknown command")]
    [InlineData("wait 601", "wait takes a number of seconds (0 to 600)")]
    [InlineData("wait -1", "wait takes")]
    [InlineData("wait NaN", "wait takes")]
    [InlineData("tap 2000 10", "design units")]
    [InlineData("tap 1 2 3", "tap takes X Y or a NODE/PATH")]
    [InlineData("key Hyper", "key takes one of")]
    [InlineData("key Enter 3", "key takes one of")]
    [InlineData("key Enter 0 every 0.1", "presses N times (1 to 1000)")]
    [InlineData("key Enter 1001 every 0.1", "presses N times (1 to 1000)")]
    [InlineData("key Enter 3 each 0.1", "presses N times")]
    [InlineData("key Enter 3 every 11", "S seconds apart (0 to 10)")]
    [InlineData("snapshot a.jpg", "ending in .png")]
    [InlineData("quit now", "quit takes nothing")]
    [InlineData("expect", "expect takes key NAME = V")]
    [InlineData("expect key A 1", "key takes NAME = INTEGER")]
    [InlineData("expect key A = 1.5", "key takes NAME = INTEGER")]
    [InlineData("expect scene", "scene takes one scene name")]
    [InlineData("expect shown a b", "shown takes one NODE/PATH")]
    [InlineData("expect log", "log takes the text")]
    [InlineData("expect weather fine", "expect takes key NAME = V")]
    [InlineData("until scene A", "until takes a condition and 'within SECONDS'")]
    [InlineData("until scene A within 0", "more than 0 and up to 600")]
    [InlineData("until scene A within 9999", "more than 0 and up to 600")]
    [InlineData("until within 3", "until takes a condition")]
    [InlineData("until fog within 3", "until takes key NAME = V")]
    [InlineData("load-store a.txt", "load-store takes a file name ending in .json")]
    [InlineData("save-store", "save-store takes a file name ending in .json")]
    [InlineData("include", "include takes one script file")]
    [InlineData("include missing.play", "cannot read")]
    public void A_bad_line_is_named_with_its_file_line_and_what_is_wrong(string line, string message)
    {
        var s = PlayScript.Parse("s.play", "wait 1\n" + line + "\n", Folder(), out var problems);
        Assert.Null(s);
        var only = Assert.Single(problems.Report());
        Assert.StartsWith("s.play:2: ", only);
        Assert.Contains(message, only);
        // Even the missing include counts as a bad line here, because the script that names it was
        // itself readable.
        Assert.False(problems.Unreadable);
    }

    [Fact]
    public void Many_bad_lines_quote_the_first_few_cut_short_with_control_characters_escaped_and_count_the_rest()
    {
        // One line of over ten million characters plus a million short ones: the report must stay
        // small in both line length and line count.
        var text = "tap \u001b[2J\u0007" + new string('x', 10_000_000) + "\n" + string.Concat(Enumerable.Repeat("nope\n", 1_000_000));
        var s = PlayScript.Parse("s.play", text, Folder(), out var problems);
        Assert.Null(s);
        Assert.Equal(1_000_001, problems.Count);
        var report = problems.Report().ToList();
        Assert.Equal(ScriptProblems.Shown + 1, report.Count);
        // 1000001 bad lines less the 999996 counted here leaves five quoted, so this text must
        // change along with ScriptProblems.Shown.
        Assert.Equal("... and 999996 more bad line(s)", report[^1]);
        Assert.Contains("control characters", report[0]);
        // Escape and bell come out as visible codes, since printing them raw would act on the
        // terminal that shows the report.
        Assert.Contains("\\u001B[2J\\u0007", report[0]);
        Assert.All(report, l => Assert.DoesNotContain(l, c => char.IsControl(c)));
        Assert.All(report, l => Assert.True(l.Length < 200, l));
    }

    [Fact]
    public void Includes_are_expanded_in_place_relative_to_the_including_file_and_keep_their_own_names_and_lines()
    {
        var root = Folder();
        Directory.CreateDirectory(Path.Combine(root, "parts", "deeper"));
        File.WriteAllText(Path.Combine(root, "parts", "a.play"), "wait 1\ninclude deeper/b.play\nload-store ../f.json\n");
        File.WriteAllText(Path.Combine(root, "parts", "deeper", "b.play"), "\r\nkey Enter\r\n");
        File.WriteAllText(Path.Combine(root, "main.play"), "tap 1 1\ninclude parts/a.play\nquit\n");
        var s = PlayScript.Load(Path.Combine(root, "main.play"), out var problems, "main.play");
        Assert.True(s is not null, string.Join("\n", problems.Report()));
        Assert.Equal(new[] { "main.play:1", "parts/a.play:1", "parts/deeper/b.play:2", "parts/a.play:3", "main.play:3" }, s!.Steps.Select(c => c.Where));
        // Each step carries the folder of the file it was written in, so "../f.json" in
        // parts/a.play is resolved from parts and not from the main script's folder.
        Assert.Equal(Path.Combine(root, "parts"), s.Steps[3].Folder);
        Assert.Equal(Path.Combine(root, "parts", "deeper"), s.Steps[2].Folder);

        // a quit in an included file ends its lines, not the run
        File.WriteAllText(Path.Combine(root, "parts", "deeper", "b.play"), "key Enter\nquit\nkey Space\n");
        s = PlayScript.Load(Path.Combine(root, "main.play"), out problems, "main.play");
        Assert.Equal(new[] { "main.play:1", "parts/a.play:1", "parts/deeper/b.play:1", "parts/a.play:3", "main.play:3" }, s!.Steps.Select(c => c.Where));
        Assert.Equal(StepKind.Quit, s.Steps[^1].Kind);

        // a bad line in an included file is reported with that file's name before anything runs
        File.WriteAllText(Path.Combine(root, "parts", "deeper", "b.play"), "key Enter\nfrobnicate\n");
        Assert.Null(PlayScript.Load(Path.Combine(root, "main.play"), out problems, "main.play"));
        Assert.StartsWith("parts/deeper/b.play:2: unknown command", Assert.Single(problems.Report()));
    }

    [Fact]
    public void A_script_that_includes_itself_is_refused()
    {
        var root = Folder();
        File.WriteAllText(Path.Combine(root, "a.play"), "include b.play\n");
        // "./a.play" spells the path differently from the name first loaded, so the cycle can be
        // found only by comparing resolved paths. The blame falls on the include line that closes
        // the circle.
        File.WriteAllText(Path.Combine(root, "b.play"), "wait 1\ninclude ./a.play\n");
        Assert.Null(PlayScript.Load(Path.Combine(root, "a.play"), out var problems, "a.play"));
        Assert.StartsWith("b.play:2: the script includes itself", Assert.Single(problems.Report()));
    }

    [Fact]
    public void Only_regular_files_of_a_sane_size_are_read()
    {
        var root = Folder();
        var big = Path.Combine(root, "big.play");
        // One byte over the limit, as '#' takes one byte in UTF-8. The content is a single
        // comment, so nothing but its size can get it refused.
        File.WriteAllText(big, new string('#', (int)PlayScript.MaxFileBytes + 1));
        var cases = new List<(string path, string why)>
        {
            (Path.Combine(root, "none.play"), "no such file"),
            (root, "it is a folder"),
            (big, "larger than 1024 KiB"),
        };
        if (OperatingSystem.IsLinux())
        {
            var fifo = Path.Combine(root, "fifo.play");
            // Opening a pipe that has no writer blocks, and /dev/zero never ends, so both must be
            // refused by file type before any reading. The wait makes sure that the pipe exists
            // before Load looks for it.
            System.Diagnostics.Process.Start("mkfifo", fifo).WaitForExit();
            cases.Add((fifo, "not a regular file"));
            cases.Add(("/dev/zero", "not a regular file"));
        }
        foreach (var (path, why) in cases)
        {
            Assert.Null(PlayScript.Load(path, out var problems));
            // The counterpart of the bad-line test: here the script itself could not be read, so
            // Unreadable is set.
            Assert.True(problems.Unreadable, path);
            Assert.Contains(why, Assert.Single(problems.Report()));
        }
    }
}
