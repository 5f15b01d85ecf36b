/*
 * Runs the real game program from temporary folders and checks what a caller sees: exit code,
 * stdout and stderr text, and the files left behind; only the first test works in-process, through
 * Options.Parse. A typical test writes a small input script into a new folder from
 * GameProcess.TempDir, passes it to GameProcess.Run with --headless, --data-dir and --play, then
 * reads the result and the disk. The tests share no state, since each one that runs the game makes
 * its own folder. Many exit numbers and message texts are written out here, so changing them in
 * the game means changing them here too.
 */
using System.Text.Json;
using SkiaSharp;

namespace Velmora.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// A null error marks the row that must parse; the others must give no options and a message
    /// containing the text. With --play followed by --dev, the next option must not be swallowed as
    /// the file name, and 12x is refused because it has no height.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev", "--mute", "--headless" }, null)]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--play", "--dev" }, "--play needs a script file")]
    [InlineData(new[] { "--size", "12x" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--fullscren" }, "unknown option '--fullscren'")]
    public void Options_are_checked(string[] args, string? error)
    {
        var o = Options.Parse(args, out var message);
        if (error is null) Assert.NotNull(o);
        else
        {
            Assert.Null(o);
            Assert.Contains(error, message);
        }
    }

    [Fact]
    public void A_headless_development_run_shows_the_title_and_seeds_the_store()
    {
        var dir = GameProcess.TempDir();
        // Both names are relative: s.txt is found from the run's working folder and t.png lands
        // beside the script, which here is the same folder.
        File.WriteAllText(Path.Combine(dir, "s.txt"), "wait 2\nsnapshot t.png\nquit\n");
        var r = GameProcess.Run(dir, "--headless", "--dev", "--data-dir", Path.Combine(dir, "D"), "--play", "s.txt");
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var png = SKBitmap.Decode(Path.Combine(dir, "t.png"));
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        var store = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, "D", "progress.json")))!;
        // The seeded store must hold exactly 26 keys: these two, eight stages (01 to 08) and two
        // for each of the eight items below. Of item_72 only the GET key is expected.
        var expected = new List<string> { "STORY_WATCH_KEY_00", "ITEM_GET_KEY_item_72" };
        expected.AddRange(Enumerable.Range(1, 8).Select(s => $"STAGE_CLEAR_KEY_{s:00}"));
        foreach (var id in new[] { "item_04", "item_09", "item_14", "item_30", "item_43", "item_52", "item_58", "item_64" })
        {
            expected.Add("ITEM_GET_KEY_" + id);
            expected.Add("ITEM_HAVING_KEY_" + id);
        }
        // Sorting both sides makes the order in the file irrelevant, while a missing or extra key
        // still fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), store.Keys.Order(StringComparer.Ordinal));
        Assert.All(store.Values, v => Assert.Equal(1, v));
    }

    /// <summary>Each way a run can end has its own exit code, and every message begins with "velmora:".</summary>
    [Fact]
    public void Each_kind_of_failure_has_its_own_exit_code_and_a_velmora_message()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "D");
        File.WriteAllText(Path.Combine(dir, "file"), "x");
        File.WriteAllText(Path.Combine(dir, "quit.play"), "quit\n");
        File.WriteAllText(Path.Combine(dir, "bad.play"), "wait 1\nfrobnicate\n" + string.Concat(Enumerable.Repeat("tap \u001b[31m\n", 20)));
        // Windows line endings and a trailing remark must not leak into the object name that the
        // message quotes.
        File.WriteAllText(Path.Combine(dir, "fails.play"), "until scene TitleScene within 5\r\ntap Title/canvas/NoSuchButton # a typo\r\n");
        // The byte 0xff cannot occur in UTF-8, so decoding fails at the very start.
        File.WriteAllBytes(Path.Combine(dir, "binary.play"), new byte[] { 0xff, 0xfe, 0x00, 0x41 });
        // Opening a pipe that has no writer blocks the reader, so the game has to look at the file
        // type before reading, or this case would hang.
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "fifo.play")).WaitForExit();
        var cases = new (string[] args, int code, string message)[]
        {
            (new[] { "--fullscren" }, 2, "velmora: unknown option '--fullscren'"),
            (new[] { "--headless" }, 2, "velmora: --headless runs an input script"),
            (new[] { "--headless", "--play", "none.play" }, 3, "velmora: cannot read the script none.play: no such file"),
            (new[] { "--headless", "--play", "fifo.play" }, 3, "velmora: cannot read the script fifo.play: not a regular file"),
            (new[] { "--headless", "--play", "binary.play" }, 3, "velmora: cannot read the script binary.play: not UTF-8 text"),
            (new[] { "--headless", "--play", "bad.play" }, 4, "velmora: bad.play:2: unknown command"),
            (new[] { "--headless", "--play", "fails.play" }, 5, "velmora: fails.play:2: expected 'Title/canvas/NoSuchButton' to tap; there is no such object in scene TitleScene"),
            (new[] { "--play", "quit.play" }, 6, "velmora: there is no display"),
            (new[] { "--headless", "--data-dir", Path.Combine(dir, "file", "D"), "--play", "quit.play" }, 7, "velmora: cannot keep progress in"),
        };
        foreach (var (args, code, message) in cases)
        {
            // A row that names its own data folder keeps it, because it needs a path below a plain
            // file; the others share one usable folder.
            var all = args.Contains("--data-dir") ? args : args.Concat(new[] { "--data-dir", data }).ToArray();
            // The null entries matter to the windowed quit.play row, which expects no display even
            // when the tests run on a desktop.
            var r = GameProcess.Run(dir, env: new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null }, all);
            Assert.True(code == r.ExitCode, $"{string.Join(' ', args)}: exit {r.ExitCode}, expected {code}\n{r.Stderr}");
            Assert.Contains(message, r.Stderr);
            // This covers each stderr line, so a stack trace or a library's own output fails the
            // case too.
            Assert.All(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("velmora: ", l));
        }

        // the bad script quotes its first five bad lines, escaped, and counts the rest
        var bad = GameProcess.Run(dir, "--headless", "--data-dir", data, "--play", "bad.play");
        var lines = bad.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Five quoted lines and the closing count make 6; 21 bad lines less the 5 quoted leave 16.
        Assert.Equal(6, lines.Length);
        Assert.Equal("velmora: ... and 16 more bad line(s)", lines[^1]);
        // A raw escape character would let the script's text drive the terminal, so it has to come
        // out as visible characters.
        Assert.DoesNotContain('\u001b', bad.Stderr);
        Assert.Contains("\\u001B[31m", bad.Stderr);
    }

    [Fact]
    public void The_help_lists_every_exit_code()
    {
        var help = GameProcess.Run(GameProcess.TempDir(), "--help").Stdout;
        // Reflection picks up the public fields of ExitCodes, so a newly added code fails this
        // test until both the help and the README name it. GetValue(null) works because the fields
        // belong to the type, not to an instance.
        var codes = typeof(ExitCodes).GetFields().Select(f => (int)f.GetValue(null)!).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        var line = help[help.IndexOf("Exit codes:", StringComparison.Ordinal)..];
        // The spaces around the number keep 1 from matching inside 12.
        foreach (var c in codes) Assert.Contains($" {c} ", line);
        var readme = File.ReadAllText(Path.Combine(RepoPaths.Root, "README.md"));
        // The leading line break ties the match to the first cell of a README table row.
        foreach (var c in codes) Assert.Contains($"\n| {c} | ", readme);
    }

    [Fact]
    public void Script_paths_are_read_and_written_beside_the_script_wherever_the_game_is_started()
    {
        var dir = GameProcess.TempDir();
        var scripts = Path.Combine(dir, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "fixtures"));
        File.WriteAllText(Path.Combine(scripts, "fixtures", "f.json"), "{\"STAGE_CLEAR_KEY_01\": 1}");
        File.WriteAllText(Path.Combine(scripts, "part.play"), "load-store fixtures/f.json\n");
        // The fixture, the include, the snapshot and the saved store are all given relative to the
        // scripts folder, while the game starts in another one. Resolving them from the working
        // folder would miss the inputs or put the outputs in the wrong place.
        File.WriteAllText(Path.Combine(scripts, "s.play"), "include part.play\nuntil scene TitleScene within 5\nexpect key STAGE_CLEAR_KEY_01 = 1\nsnapshot shots/t.png\nsave-store saved.json\n");
        var elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var r = GameProcess.Run(elsewhere, "--headless", "--data-dir", Path.Combine(dir, "D"), "--play", "../scripts/s.play");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = Path.Combine(scripts, "shots", "t.png");
        Assert.Contains($"snapshot: {png}", r.Stdout);
        Assert.True(File.Exists(png));
        Assert.Contains("\"STAGE_CLEAR_KEY_01\": 1", File.ReadAllText(Path.Combine(scripts, "saved.json")));
        Assert.Empty(Directory.GetFiles(elsewhere));
    }

    [Fact]
    public void Bad_input_gets_a_clear_message_and_changes_nothing()
    {
        var dir = GameProcess.TempDir();
        var help = GameProcess.Run(dir, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--play FILE", help.Stdout);

        // a data folder that cannot be made (its parent is a file)
        File.WriteAllText(Path.Combine(dir, "file"), "x");
        File.WriteAllText(Path.Combine(dir, "s.txt"), "quit\n");
        var bad = GameProcess.Run(dir, "--headless", "--data-dir", Path.Combine(dir, "file", "D"), "--play", "s.txt");
        Assert.Equal(ExitCodes.DataFolderUnusable, bad.ExitCode);
        Assert.Contains("cannot keep progress in", bad.Stderr);
        // The plain file standing where a parent folder is needed must survive; replacing it to
        // make room would fail here.
        Assert.Equal("x", File.ReadAllText(Path.Combine(dir, "file")));
    }

    [Fact]
    public void A_garbage_progress_file_is_kept_aside_and_the_game_starts()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "D");
        Directory.CreateDirectory(data);
        // These bytes are not JSON, and no backup is planted, so the game has to start without any
        // earlier progress.
        File.WriteAllBytes(Path.Combine(data, "progress.json"), new byte[] { 0xDE, 0xAD, 0xBE, 0xEF });
        File.WriteAllText(Path.Combine(dir, "s.txt"), "wait 1\nquit\n");
        var r = GameProcess.Run(dir, "--headless", "--data-dir", data, "--play", "s.txt");
        Assert.Equal(0, r.ExitCode);
        // The ending after "corrupt-" is left open by the pattern; the test only relies on the
        // prefix.
        var aside = Directory.GetFiles(data, "progress.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(new byte[] { 0xDE, 0xAD, 0xBE, 0xEF }, File.ReadAllBytes(aside[0]));
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("progress file"));
    }
}
