using System.Text.Json;
using SkiaSharp;

namespace Velmora.Desktop.Tests;

public class CommandLineTests
{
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
    public void Scripts_report_every_bad_line_with_its_number()
    {
        var script = ReplayScript.Parse("s.txt", "# a comment\n\nwait 1.5\ntap 540 960\ntap Title/canvasUI/first\nkey enter\nsnapshot a.png\nwiat 2\ntap 2000 10\nkey Hyper\nsnapshot a.jpg\nquit now\nquit\n", out var errors);
        Assert.Equal(
            new[] { ReplayScript.Kind.Wait, ReplayScript.Kind.TapPoint, ReplayScript.Kind.TapPath, ReplayScript.Kind.Key, ReplayScript.Kind.Snapshot, ReplayScript.Kind.Quit },
            script.Commands.Select(c => c.Kind));
        Assert.Equal("Enter", script.Commands[3].Text);
        Assert.Equal(new[] { 8, 9, 10, 11, 12 }, errors.Select(e => int.Parse(e.Split(':')[1])));
        Assert.All(errors, e => Assert.StartsWith("s.txt:", e));
    }

    [Fact]
    public void A_headless_development_run_shows_the_title_and_seeds_the_store()
    {
        var dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "s.txt"), "wait 2\nsnapshot t.png\nquit\n");
        var r = GameProcess.Run(dir, "--headless", "--dev", "--data-dir", Path.Combine(dir, "D"), "--play", "s.txt");
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var png = SKBitmap.Decode(Path.Combine(dir, "t.png"));
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        var store = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, "D", "progress.json")))!;
        var expected = new List<string> { "STORY_WATCH_KEY_00", "ITEM_GET_KEY_item_72" };
        expected.AddRange(Enumerable.Range(1, 8).Select(s => $"STAGE_CLEAR_KEY_{s:00}"));
        foreach (var id in new[] { "item_04", "item_09", "item_14", "item_30", "item_43", "item_52", "item_58", "item_64" })
        {
            expected.Add("ITEM_GET_KEY_" + id);
            expected.Add("ITEM_HAVING_KEY_" + id);
        }
        Assert.Equal(expected.Order(StringComparer.Ordinal), store.Keys.Order(StringComparer.Ordinal));
        Assert.All(store.Values, v => Assert.Equal(1, v));
    }

    [Theory]
    [InlineData("wait 1\nfrobnicate\n", 2, "s.txt:2")]
    [InlineData("wait 0.7\ntap Title/canvas/NoSuchButton\n", 3, "s.txt:2: no object 'Title/canvas/NoSuchButton'")]
    public void A_bad_script_line_stops_the_game_with_its_line_number(string script, int code, string message)
    {
        var dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "s.txt"), script);
        var r = GameProcess.Run(dir, "--headless", "--data-dir", Path.Combine(dir, "D"), "--play", "s.txt");
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Bad_input_gets_a_clear_message_and_changes_nothing()
    {
        var dir = GameProcess.TempDir();
        var unknown = GameProcess.Run(dir, "--fullscren");
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("unknown option '--fullscren'", unknown.Stderr);

        var help = GameProcess.Run(dir, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--play FILE", help.Stdout);

        // a data folder that cannot be made (its parent is a file)
        File.WriteAllText(Path.Combine(dir, "file"), "x");
        File.WriteAllText(Path.Combine(dir, "s.txt"), "quit\n");
        var bad = GameProcess.Run(dir, "--headless", "--data-dir", Path.Combine(dir, "file", "D"), "--play", "s.txt");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("cannot keep progress in", bad.Stderr);
        Assert.Equal("x", File.ReadAllText(Path.Combine(dir, "file")));
    }

    [Fact]
    public void A_garbage_progress_file_is_kept_aside_and_the_game_starts()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "D");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "progress.json"), new byte[] { 0xDE, 0xAD, 0xBE, 0xEF });
        File.WriteAllText(Path.Combine(dir, "s.txt"), "wait 1\nquit\n");
        var r = GameProcess.Run(dir, "--headless", "--data-dir", data, "--play", "s.txt");
        Assert.Equal(0, r.ExitCode);
        var aside = Directory.GetFiles(data, "progress.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(new byte[] { 0xDE, 0xAD, 0xBE, 0xEF }, File.ReadAllBytes(aside[0]));
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("progress file"));
    }
}
