/*
 * Checks the bash script that WindowScript.Write makes from a Recording, in two ways. Some tests
 * read its text, where "at" lines carry timed inputs and "sync" lines wait for the store. Others
 * run it through RunWithStandIns, which puts its own dotnet, xdotool and import first on PATH, has
 * the first two log to one events file, and returns the timed events for comparison. Tests that
 * need bash return early when not on Linux.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.WindowReplay;

namespace Velmora.Playthrough;

/// <summary>
/// The window replay's script: design points scaled to the window, and its pace kept by the store. The generated
/// script is run for real against stand-ins for the game and xdotool: a "game" that writes its progress.json late
/// (as a stalled window does) must hold back the inputs that follow the write, and only those.
/// </summary>
public sealed class WindowReplayTests
{
    /// <summary>
    /// Numbers pass between C# and bash as text, so both directions need a decimal point; a comma
    /// culture would hand sleep 0,25.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Both writes fall between the first tap and the Enter, so only the Enter has something to
    /// wait for. A null value means the key is gone: OLD starts in the store and is removed at 0.4.
    /// The first tap has odd coordinates so that halving them shows the rounding.
    /// </summary>
    static Recording Tiny() => new()
    {
        Ending = "the test's end",
        EndTime = 1.2,
        InitialStore = new Dictionary<string, int> { ["OLD"] = 3 },
        Events =
        [
            new TapEvent(0.2, 541, 1025, "t.play:1"),
            new StoreWrite(0.3, [new("A", 1)], "t.play:2"),
            new StoreWrite(0.4, [new("B", 2), new("OLD", null)], "t.play:2"),
            new KeyEvent(0.6, "Enter", "t.play:3"),
            new KeyEvent(0.8, "Q", "t.play:4"),
            new TapEvent(1.0, 1080, 0, "t.play:5"),
        ],
    };

    /// <summary>
    /// At 540 x 960 the scale is one half: 541 and 1025 become 270.5 and 512.5, expected as 271 and
    /// 513, so halves go up and not to the even number. At 270 x 480 they become 135.25 and 256.25,
    /// which go down.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "click 271 513", "click 540 0")]
    [InlineData(1080, 1920, "click 541 1025", "click 1080 0")]
    [InlineData(270, 480, "click 135 256", "click 270 0")]
    public void Taps_are_design_points_scaled_to_the_window(int w, int h, string first, string last)
    {
        var text = WindowScript.Write(Tiny(), new WindowScriptOptions { Width = w, Height = h, GameDll = "/g.dll", ShotsDir = "/s" });
        // The third "; " part of an input line is its action; the length check guards a[2] on
        // shorter lines, and the click test drops the keys.
        var clicks = text.Split('\n').Where(l => l.StartsWith("at ")).Select(l => l.Split("; ")).Where(a => a.Length > 2 && a[2].StartsWith("click")).Select(a => a[2]).ToList();
        Assert.Equal(2, clicks.Count);
        Assert.Equal(first, clicks[0]);
        Assert.Equal(last, clicks[1]);
        Assert.Contains($"--size {w}x{h}", text);
    }

    [Fact]
    public void Only_an_input_after_new_writes_waits_for_them_and_then_keeps_the_gap_from_the_last()
    {
        var lines = WindowScript.Write(Tiny(), new WindowScriptOptions { GameDll = "/g.dll", ShotsDir = "/s" })
            .Split('\n').Where(l => l.StartsWith("at ") || l.StartsWith("sync ")).ToList();
        // Four inputs, one sync and the closing line at EndTime; a needless second sync would make
        // seven.
        Assert.Equal(6, lines.Count);
        Assert.StartsWith("at 0.200;", lines[0]);
        // both frames' writes are awaited before the Enter, the anchor being the last write's time
        Assert.Equal("sync 0.400 't.play:3' '  \"A\": 1' '  \"B\": 2' '!\"OLD\"'", lines[1]);
        Assert.StartsWith("at 0.600;", lines[2]);
        Assert.Contains("key Return", lines[2]);
        Assert.StartsWith("at 0.800;", lines[3]); // no write since the Enter: no wait
        Assert.Contains("key q", lines[3]);
        Assert.StartsWith("at 1.000;", lines[4]);
        Assert.StartsWith("at 1.200; alive 'the end'", lines[5]);
    }

    [Fact]
    public async Task The_replay_holds_back_what_follows_a_late_write_and_nothing_before_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var seen = await RunWithStandIns(Tiny(), xdotoolSeconds: 0);
        Assert.Contains(seen, e => e.what == "started-with-store");
        double At(string what) => seen.Single(e => e.what.StartsWith(what, StringComparison.Ordinal)).t;
        double start = At("started-with-store"), wrote = At("wrote");
        double tap = At("mousemove --window 42 271 513"), enter = At("key --window 42 Return"), q = At("key --window 42 q");
        // The game saves 1.5 s after starting and the tap is due at 0.2 s, so a tap that waited
        // for the save would miss this limit.
        Assert.True(tap - start < 1.0, $"the tap before the write came {tap - start:0.00} s in; it waits for nothing");
        // The gap is 0.6 - 0.4. The game logs "wrote" just after the file appears, so the measured
        // gap can come out a little short; 0.05 s allows for that.
        Assert.True(enter >= wrote + 0.15, $"the Enter came {enter - wrote:0.00} s after the write; the recorded gap is 0.2 s");
        Assert.True(q - enter >= 0.15, $"Q came {q - enter:0.00} s after Enter; the recorded gap is 0.2 s");
        Assert.True(At("mousemove --window 42 540 0") - q >= 0.15);
    }

    [Fact]
    public async Task Once_behind_the_timeline_the_replay_keeps_the_recorded_gaps_instead_of_bursting()
    {
        if (!OperatingSystem.IsLinux()) return;
        // four taps a frame apart, each taking xdotool 0.25 s, leave the replay 0.7 s behind; the keys after them are
        // 0.3 s apart in the recording and must stay so
        var rec = new Recording
        {
            Ending = "the test's end",
            EndTime = 1.0,
            Events =
            [
                .. Enumerable.Range(0, 4).Select(i => new TapEvent(0.2 + i / 60.0, 100, 100, "t.play:1")),
                new KeyEvent(0.5, "Enter", "t.play:2"),
                new KeyEvent(0.8, "Enter", "t.play:2"),
                new KeyEvent(1.0, "Q", "t.play:3"),
            ],
        };
        var seen = await RunWithStandIns(rec, xdotoolSeconds: 0.25);
        var keys = seen.Where(e => e.what.StartsWith("key ")).Select(e => e.t).ToList();
        Assert.Equal(3, keys.Count);
        // A replay rushing to catch up would send this Enter as soon as xdotool returned, about
        // 0.25 s after the first; 0.28 lies between that and the recorded 0.3.
        Assert.True(keys[1] - keys[0] >= 0.28, $"the second Enter came {keys[1] - keys[0]:0.00} s after the first; the recorded gap is 0.3 s");
        Assert.True(keys[2] - keys[1] >= 0.25, $"Q came {keys[2] - keys[1]:0.00} s after the Enter; the recorded gap is 0.2 s, xdotool takes 0.25 s");
    }

    [Fact]
    public void The_assets_fingerprint_is_what_the_replay_script_computes_with_the_shell_tools()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "velmora-window-replay-fp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Room", "B"));
        try
        {
            // The names make order and quoting matter: by bytes, Room/B comes before Room/a b.svg
            // and both before b.yaml, unlike in a case-blind sort, and the space would split a
            // path not passed with -print0.
            File.WriteAllText(Path.Combine(dir, "b.yaml"), "id: 1\n");
            File.WriteAllText(Path.Combine(dir, "Room", "a b.svg"), "<svg/>");
            File.WriteAllText(Path.Combine(dir, "Room", "B", "z.txt"), "ネル");
            var psi = new ProcessStartInfo("bash", ["-c", "find . -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum | sha256sum | cut -d' ' -f1"])
            {
                RedirectStandardOutput = true, WorkingDirectory = dir,
            };
            using var p = Process.Start(psi)!;
            var shell = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            var before = WindowScript.Fingerprint(dir);
            Assert.Equal(shell, before);
            // Same name and same length, so only the content can change the fingerprint.
            File.WriteAllText(Path.Combine(dir, "b.yaml"), "id: 2\n");
            Assert.NotEqual(before, WindowScript.Fingerprint(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Runs the script written for the recording against stand-ins: a "game" that starts from the store the script put
    /// in its data folder, writes its first save ({"A": 1, "B": 2}) 1.5 s late (a stalled window) and runs until it is
    /// told to stop, and an xdotool that takes the given time. Returns what happened, with wall-clock times.
    /// </summary>
    static async Task<List<(double t, string what)>> RunWithStandIns(Recording rec, double xdotoolSeconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-window-replay-test-" + Guid.NewGuid().ToString("N"));
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        try
        {
            var events = Path.Combine(dir, "events.txt");
            // Lets the platform analyzer accept the calls to Tool, which is marked as Linux only.
            if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException();
            // The save is written beside its target and moved over it, so a reader never sees half
            // a file, and it lacks OLD, which meets the wait for that key's removal. The last loop
            // sleeps in short steps because bash runs a trap only once the current command ends.
            Tool(bin, "dotnet", $$"""
                while [ $# -gt 0 ]; do [ "$1" = --data-dir ] && data=$2; shift; done
                grep -q '"OLD": 3' "$data/progress.json" 2>/dev/null && echo "$EPOCHREALTIME started-with-store" >> "{{events}}"
                trap 'exit 0' TERM
                echo "velmora: first frame presented after 5 ms" >&2
                sleep 1.5
                printf '{\n  "A": 1,\n  "B": 2\n}\n' > "$data/progress.json.tmp" && mv "$data/progress.json.tmp" "$data/progress.json"
                echo "$EPOCHREALTIME wrote" >> "{{events}}"
                while :; do sleep 0.1; done
                """);
            // A search prints two window ids, and the tests expect inputs to go to the last, 42.
            // Other calls log before sleeping, so an event's time is when the call began.
            Tool(bin, "xdotool", $$"""
                [ "$1" = search ] && { echo 41; echo 42; exit 0; }
                echo "$EPOCHREALTIME $*" >> "{{events}}"
                sleep {{xdotoolSeconds.ToString(Inv)}}
                """);
            Tool(bin, "import", "touch \"${@: -1}\"");
            var script = Path.Combine(dir, "replay.sh");
            File.WriteAllText(script, WindowScript.Write(rec, new WindowScriptOptions
            {
                GameDll = "/g.dll", ShotsDir = Path.Combine(dir, "shots"), StartSlack = 0, SyncTimeout = 20,
            }));
            var psi = new ProcessStartInfo("bash", $"\"{script}\"") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
            psi.Environment["DISPLAY"] = ":stand-in";
            using var p = Process.Start(psi)!;
            // Read while the script runs, since a full stderr pipe would block it and look like a
            // hang.
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(30_000), "the replay hung");
            var log = File.ReadAllText(Path.Combine(dir, "shots", "replay.log"));
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await err}\n{log}");
            // Splits at the first space only, as the logged xdotool arguments contain spaces
            // themselves.
            return File.ReadAllLines(events).Select(l => l.Split(' ', 2)).Select(a => (double.Parse(a[0], Inv), a[1])).ToList();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    static void Tool(string bin, string name, string body)
    {
        var path = Path.Combine(bin, name);
        // Being started by name through PATH takes both the shebang line and the execute
        // permission set below.
        File.WriteAllText(path, "#!/usr/bin/env bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
