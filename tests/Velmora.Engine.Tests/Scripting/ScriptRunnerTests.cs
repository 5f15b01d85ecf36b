/*
 * Plays small scripts against a hand-built menu and checks both their effect on the game and the
 * words of each failure. Stage holds the world, and its Play method writes the text to t.play,
 * loads it and calls the runner's Frame until it is finished. Failure is null after a good run,
 * and otherwise names the script line, what was expected and what was seen. One Stage can play
 * several scripts in turn, and presses and preferences carry over between them.
 */
using Velmora.Engine.Scripting;

namespace Velmora.Engine.Tests.Scripting;

/// <summary>The script driver on a bare world: a button, a child label, and a cover that can be raised over them.</summary>
[Collection("world")]
public class ScriptRunnerTests
{
    sealed class Stage
    {
        public readonly World World = new();
        public readonly GameObject Cover;
        public readonly List<string> Pressed = new();
        public readonly List<string> Reports = new();
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "velmora-runner-" + Guid.NewGuid().ToString("N"));

        public Stage()
        {
            Directory.CreateDirectory(Folder);
            var canvas = World.Create("Menu");
            canvas.LocalRect = new RectF(0, 0, 1080, 1920);
            canvas.AddComponent(new Canvas());
            var ok = World.Create("Ok", canvas);
            // Covers x 100 to 400 and y 100 to 200, so its centre is (250, 150), the point quoted
            // in the failure messages, and "tap 150 150" lands on it too.
            ok.LocalRect = new RectF(100, 100, 300, 100);
            // A press is recorded twice: in Pressed for the C# asserts, and as a preference that a
            // script can test with "expect key".
            ok.AddComponent<Button>().Click += () =>
            {
                Pressed.Add("Ok");
                World.Prefs.SetInt("OK_PRESSED", World.Prefs.GetInt("OK_PRESSED") + 1);
            };
            // Fills the button exactly and so shares its centre, but has no component that takes
            // taps.
            World.Create("Label", ok).LocalRect = new RectF(0, 0, 300, 100);
            Cover = World.Create("Cover", canvas);
            Cover.LocalRect = new RectF(0, 0, 1080, 1920);
            // Fully transparent yet still a tap target: what a tap lands on depends on
            // RaycastTarget, not on whether anything can be seen.
            Cover.AddComponent(new Image { RaycastTarget = true, Color = Color.Clear });
            Cover.SetActive(false);
        }

        /// <summary>
        /// Loading through a file lets paths in the script resolve beside it, in Folder. Each call
        /// overwrites t.play and starts a new runner, so line numbers begin again at 1.
        /// </summary>
        public ScriptRunner Play(string text, double? maxSeconds = null, Action<string>? snapshot = null)
        {
            File.WriteAllText(Path.Combine(Folder, "t.play"), text);
            var script = PlayScript.Load(Path.Combine(Folder, "t.play"), out var problems, "t.play");
            Assert.True(script is not null, string.Join("\n", problems.Report()));
            var runner = new ScriptRunner(World, script!, new ScriptHost { Report = Reports.Add, MaxGameSeconds = maxSeconds, SaveSnapshot = snapshot });
            // The cap stops a script that never finishes from hanging the tests. At 60 frames a
            // second it allows about 1666 s, well above the 900 s bound tested below.
            for (int frame = 0; frame < 100_000 && !runner.Finished; frame++) runner.Frame(ScriptRunner.HeadlessFrameTime);
            runner.Dispose();
            return runner;
        }
    }

    [Fact]
    public void Taps_keys_and_waits_each_let_the_game_run_and_expects_see_the_result()
    {
        var s = new Stage();
        // The path and the point both hit the button, which makes 2 presses; Enter adds none. The
        // expects take no frame of their own, and a key never set reads as 0.
        var r = s.Play("tap Menu/Ok\ntap 150 150\nkey Enter\nexpect key OK_PRESSED = 2\nwait 2\nexpect key NEVER_SET = 0\n");
        Assert.Null(r.Failure);
        Assert.Equal(2, s.Pressed.Count);
        // a frame for each tap and key, 120 for the wait
        Assert.Equal(123, s.World.FrameCount);
    }

    /// <summary>
    /// The rows tell apart cases that could be confused: a key never set from one with another
    /// value, and a hidden object from a missing one.
    /// </summary>
    [Theory]
    [InlineData("expect key OK_PRESSED = 2", "t.play:1: expected key OK_PRESSED = 2; the key is not set (reads 0)")]
    [InlineData("tap Menu/Ok\nexpect key OK_PRESSED = 2", "t.play:2: expected key OK_PRESSED = 2; it is 1")]
    [InlineData("wait 1\nexpect shown Menu/Cover", "t.play:2: expected 'Menu/Cover' shown; it is hidden")]
    [InlineData("expect shown Menu/Nothing", "t.play:1: expected 'Menu/Nothing' shown; there is no such object")]
    [InlineData("expect hidden Menu/Ok/Label", "t.play:1: expected 'Menu/Ok/Label' hidden; it is shown")]
    [InlineData("expect scene Title", "t.play:1: expected scene Title; no scene is loaded")]
    [InlineData("tap Menu/Nothing", "t.play:1: expected 'Menu/Nothing' to tap; there is no such object")]
    [InlineData("tap Menu/Cover", "t.play:1: expected 'Menu/Cover' to tap; it is hidden")]
    [InlineData("until key OK_PRESSED = 1 within 0.5", "t.play:1: expected key OK_PRESSED = 1 within 0.5 s; after 0.5 s the key is not set (reads 0)")]
    [InlineData("expect log a line nobody writes", "t.play:1: expected a log line containing 'a line nobody writes'; no line was logged since")]
    [InlineData("load-store missing.json", "t.play:1: cannot read the store")]
    public void A_step_that_fails_names_its_line_what_was_expected_and_what_was_seen(string script, string failure)
    {
        var s = new Stage();
        // If the step passed by mistake, the added quit would end the run without a Failure, and
        // the NotNull check would catch it.
        var r = s.Play(script + "\nquit\n");
        Assert.NotNull(r.Failure);
        Assert.StartsWith(failure, r.Failure);
    }

    [Fact]
    public void A_tap_by_path_that_lands_on_a_cover_fails_and_presses_nothing()
    {
        var s = new Stage();
        s.Cover.SetActive(true);
        var r = s.Play("wait 0.5\ntap Menu/Ok\n");
        // The path is found and the button is shown, but the runner also checks what lies at its
        // centre, and refuses the tap before anything is pressed.
        Assert.Equal("t.play:2: expected the tap on 'Menu/Ok' to land on it; its centre (250, 150) lands on 'Menu/Cover'", r.Failure);
        Assert.Empty(s.Pressed);

        // a part that does not take taps itself is not what a tap on it presses
        s.Cover.SetActive(false);
        r = s.Play("tap Menu/Ok/Label\n");
        Assert.Equal("t.play:1: expected the tap on 'Menu/Ok/Label' to land on it; its centre (250, 150) lands on 'Menu/Ok'", r.Failure);
        Assert.Empty(s.Pressed);
    }

    [Fact]
    public void Until_plays_frame_by_frame_until_the_condition_holds()
    {
        var s = new Stage();
        s.World.Timers.After(1.0f, () => s.Cover.SetActive(true));
        // An object that does not exist counts as hidden, though "expect shown" fails for it.
        var r = s.Play("until shown Menu/Cover within 3\nexpect hidden Menu/Nothing\n");
        Assert.Null(r.Failure);
        // The timer fires at 1 s, and two and a half frames (about 0.04 s) are allowed for
        // noticing it. Sitting out the whole limit would end near 3 s.
        Assert.InRange(s.World.Time, 1.0, 1.0 + 2.5 * ScriptRunner.HeadlessFrameTime);
    }

    [Fact]
    public void Expect_log_looks_after_the_line_the_previous_one_matched()
    {
        var s = new Stage();
        // A random tag keeps log lines from other tests from matching.
        var tag = Guid.NewGuid().ToString("N");
        s.World.Timers.After(0.5f, () => Log.Warn($"{tag} first"));
        s.World.Timers.After(1.0f, () => Log.Warn($"{tag} second"));
        Assert.Null(s.Play($"wait 2\nexpect log {tag} first\nexpect log {tag} second\n").Failure);
        s = new Stage();
        s.World.Timers.After(0.5f, () => Log.Warn($"{tag} first"));
        s.World.Timers.After(1.0f, () => Log.Warn($"{tag} second"));
        // Both lines are logged during the wait, but matching "second" moves the search past
        // "first". The earlier run logged the same texts, so the log as a whole reads first,
        // second, first, second; a search that began before this run would find a match and not
        // fail.
        var r = s.Play($"wait 2\nexpect log {tag} second\nexpect log {tag} first\n");
        Assert.StartsWith($"t.play:3: expected a log line containing '{tag} first'", r.Failure);
    }

    [Fact]
    public void A_headless_run_stops_at_its_game_time_bound()
    {
        var s = new Stage();
        var r = s.Play("wait 600\nwait 600\n", maxSeconds: 900);
        Assert.Equal("t.play:2: the script has played 900 s of game time, the most a headless run allows", r.Failure);
    }

    [Fact]
    public void Stores_load_and_save_beside_the_script_and_snapshots_print_their_absolute_path()
    {
        var s = new Stage();
        Directory.CreateDirectory(Path.Combine(s.Folder, "fixtures"));
        File.WriteAllText(Path.Combine(s.Folder, "fixtures", "at-stage-3.json"), "{ \"STAGE_CLEAR_KEY_02\": 1, \"OK_PRESSED\": 5 }");
        // Absent from the fixture, so reading 0 after the load shows that loading replaces the
        // whole store rather than merging into it.
        s.World.Prefs.SetInt("LEFT_OVER", 1);
        var drawn = new List<string>();
        // The fixture sets OK_PRESSED to 5 and the tap makes it 6. The test does not create the
        // "out" folder, so saving has to.
        var r = s.Play("load-store fixtures/at-stage-3.json\nexpect key LEFT_OVER = 0\ntap Menu/Ok\nsave-store out/saved.json\nsnapshot out/a.png\n", snapshot: drawn.Add);
        Assert.Null(r.Failure);
        var saved = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(s.Folder, "out", "saved.json")));
        Assert.Equal(new Dictionary<string, int> { ["OK_PRESSED"] = 6, ["STAGE_CLEAR_KEY_02"] = 1 }, saved);
        Assert.Equal(new[] { Path.Combine(s.Folder, "out", "a.png") }, drawn);
        Assert.Contains($"snapshot: {Path.Combine(s.Folder, "out", "a.png")}", s.Reports);

        // a fixture is all or nothing: one value that is not an integer refuses it and keeps the store
        File.WriteAllText(Path.Combine(s.Folder, "fixtures", "bad.json"), "{ \"A\": 1, \"B\": 1.5 }");
        r = s.Play("load-store fixtures/bad.json\n");
        Assert.StartsWith("t.play:1: expected ", r.Failure);
        Assert.Contains("'B' is not an integer", r.Failure);
        // Still 6 from the previous script: A was valid, but nothing of the refused fixture was
        // applied.
        Assert.Equal(6, s.World.Prefs.GetInt("OK_PRESSED"));

        // without a renderer a snapshot is skipped with a note
        r = s.Play("snapshot b.png\n");
        // No snapshot callback was passed, so the step is skipped and the run still counts as
        // good, which lets one script serve runs with and without drawing.
        Assert.Null(r.Failure);
        Assert.Contains("t.play:1: note: this run cannot draw; snapshot b.png skipped", s.Reports);
    }
}
