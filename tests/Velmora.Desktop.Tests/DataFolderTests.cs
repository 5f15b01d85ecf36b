/*
 * Plants damaged, odd or obstructive entries in a data folder, runs the game as a separate process
 * and checks its exit code, its stderr lines and what is left on disk. Fresh makes a run folder
 * holding the script s.txt and an empty data folder D; a test then puts its trouble there, often
 * through Make, and starts the game through Play or under a wrapper command. Lines and Store turn
 * the outcome into values to assert on, and Dispose deletes the folders that Fresh recorded. The
 * tests lean on Linux tools such as mkfifo, strace, unshare and mount.
 */
using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The real binary against strange, hostile or unlucky data folders: whatever is found there, the game starts
/// (with the bad file kept aside and one line said) or stops with one clear line; it never hangs, never crashes,
/// never loses the newest progress and never writes outside the folder.
/// </summary>
/// <summary>The data folder tests start some thirty games one after another: alone, so the timing tests are not crowded.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DataFolderCollection
{
    /// <summary>
    /// The collection definition and the test class both refer to this constant. If their names
    /// differed, the class would fall into another collection and lose the ban on running in
    /// parallel.
    /// </summary>
    public const string Name = "data folder";
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(DataFolderCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    const string Quit = "wait 1\nquit\n";

    /// <summary>
    /// Run folders to delete afterwards. xUnit creates a new instance for each test case, so the
    /// list holds only that case's folders and Dispose runs after each case.
    /// </summary>
    readonly List<string> made = new();

    public void Dispose()
    {
        foreach (var dir in made)
        {
            // Gives the owner access again to files such as the one Make leaves with no
            // permissions. Links are skipped because changing a mode follows the link: it would
            // reach for /dev/zero, or fail on a target that does not exist.
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                if (new FileInfo(f).LinkTarget is null) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // A folder that cannot be deleted is left behind rather than turning a finished test
            // into a failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    (string Run, string Data) Fresh(string script = Quit)
    {
        // The data folder sits one level below the run folder, so the script, traces, snapshots
        // and "outside" files can live beside it without being mistaken for something the game
        // left in its data.
        var run = GameProcess.TempDir();
        made.Add(run);
        var data = Path.Combine(run, "D");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(run, "s.txt"), script);
        return (run, data);
    }

    /// <summary>
    /// Runs s.txt with the run folder as working folder. The wrapper, when given, is a command that
    /// starts the game, such as strace with its options; dev adds the seeding of the store, which
    /// forces an early save.
    /// </summary>
    static GameProcess.Result Play(string run, string data, IReadOnlyList<string>? wrapper = null, bool dev = false)
    {
        var args = new List<string> { "--headless", "--data-dir", data, "--play", "s.txt" };
        if (dev) args.Add("--dev");
        return GameProcess.RunWrapped(run, wrapper ?? Array.Empty<string>(), args.ToArray());
    }

    /// <summary>
    /// Empty entries are dropped so that the final line break does not count as a line; tests that
    /// demand a single message rely on this.
    /// </summary>
    static string[] Lines(string stderr) => stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Doubles as a check of the format: text that is not JSON, or a value that is not a whole
    /// number, throws and fails the test.
    /// </summary>
    static Dictionary<string, int> Store(string path) => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    /// <summary>
    /// Creates one troublesome entry at the path, which must not exist yet for the pipe and link
    /// kinds. An unknown kind throws, so a misspelt row cannot pass by testing nothing.
    /// </summary>
    static void Make(string path, string kind)
    {
        switch (kind)
        {
            // Reading a pipe with no writer would block forever, which is how a game that skips
            // the type check would hang.
            case "fifo": Assert.Equal(0, Process.Start("mkfifo", path)!.WaitForExitCode()); break;
            // Reading /dev/zero never reaches an end, so a plain "read the whole file" would not
            // finish.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "kept"); break;
            // The length is 5 x 1,048,576 = 5,242,880 bytes, which the game must find too large.
            case "huge": using (var f = File.Create(path)) f.SetLength(5L << 20); break; // sparse: costs no disk
            // The values differ from those in the backups (99 against 10, stage 09 against 01), so
            // the test can tell which file the game used.
            case "unreadable": File.WriteAllText(path, "{\"TextSpeed\": 99, \"STAGE_CLEAR_KEY_09\": 1}"); File.SetUnixFileMode(path, UnixFileMode.None); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("progress.json", "fifo", "is a named pipe, not a regular file")]
    [InlineData("progress.json", "device", "is a character device, not a regular file")]
    [InlineData("progress.json", "dangling", "which does not exist")]
    [InlineData("progress.json", "unreadable", "permission denied")]
    [InlineData("progress.json", "folder", "is a folder")]
    [InlineData("progress.json", "huge", "is larger than")]
    [InlineData("settings.json", "fifo", "is a named pipe, not a regular file")]
    [InlineData("settings.json", "device", "is a character device, not a regular file")]
    [InlineData("settings.json", "unreadable", "permission denied")]
    public void A_file_that_cannot_be_read_is_kept_aside_with_one_line_the_backup_used_and_the_game_starts(string file, string kind, string why)
    {
        var (run, data) = Fresh();
        // Both backups are written whichever file is spoilt, so the other file's backup is present
        // as well.
        File.WriteAllText(Path.Combine(data, "progress.json.bak"), "{\"STAGE_CLEAR_KEY_01\": 1}");
        File.WriteAllText(Path.Combine(data, "settings.json.bak"), "{\"TextSpeed\": 10}");
        Make(Path.Combine(data, file), kind);

        // Permission bits do not stop root from reading, so this kind alone needs a wrapper for
        // the test to hold when run as root.
        var r = Play(run, data, kind == "unreadable" ? GameProcess.WithoutReadOverride : null);

        Assert.True(r.ExitCode == 0, r.Stderr);
        // Only lines naming the spoilt file are counted, and the reason and the new name must both
        // be in that one line.
        var said = Lines(r.Stderr).Where(l => l.Contains(file)).ToArray();
        Assert.Single(said);
        Assert.Contains(why, said[0]);
        Assert.Contains("set aside as " + file + ".corrupt-", said[0]);
        // File system entries are listed, not just files, because what was set aside may be a
        // folder.
        var aside = Directory.GetFileSystemEntries(data, file + ".corrupt-*");
        Assert.Single(aside);
        if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside[0], "inside")));
        // The link itself must have been moved; copying what it points to would never end.
        if (kind == "device") Assert.Equal("/dev/zero", new FileInfo(aside[0]).LinkTarget);
        if (kind == "unreadable")
        {
            // A rename keeps the mode, so the file is still closed to its owner and has to be
            // opened up before the test can read it.
            File.SetUnixFileMode(aside[0], UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Contains("STAGE_CLEAR_KEY_09", File.ReadAllText(aside[0])); // moved, never rewritten
        }
        // the backup took the bad file's place
        if (file == "progress.json") Assert.Equal(1, Store(Path.Combine(data, file))["STAGE_CLEAR_KEY_01"]);
        else Assert.Contains("\"TextSpeed\": 10", File.ReadAllText(Path.Combine(data, file)));
    }

    [Theory]
    [InlineData("\uFEFF{\"STAGE_CLEAR_KEY_01\": 1, \"STAGE_CLEAR_KEY_02\": 1}", false)]
    [InlineData("{\"\\ud800\": 1, \"STAGE_CLEAR_KEY_01\": 1, \"STAGE_CLEAR_KEY_02\": 1}", true)]
    public void A_byte_order_mark_is_accepted_and_a_key_that_is_not_text_is_left_out(string text, bool copyKept)
    {
        var (run, data) = Fresh();
        var path = Path.Combine(data, "progress.json");
        // This encoding adds no mark of its own, so the only one in the file is the one the first
        // row spells out.
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
        File.WriteAllText(path + ".bak", "{\"STAGE_CLEAR_KEY_01\": 1}");

        var r = Play(run, data);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var store = Store(path);
        Assert.Equal(1, store["STAGE_CLEAR_KEY_02"]); // the newest file was used, not the older backup
        Assert.Equal(copyKept ? 1 : 0, Directory.GetFiles(data, "progress.json.corrupt-*").Length);
        Assert.Equal(copyKept ? 1 : 0, Lines(r.Stderr).Count(l => l.Contains("progress file")));
        // Three entries less the unusable one leave 2.
        if (copyKept) Assert.Equal(2, store.Count);
    }

    [Theory]
    [InlineData("progress.json.tmp", "link")]
    [InlineData("progress.json.bak", "link")]
    [InlineData("progress.json.tmp", "folder")]
    [InlineData("progress.json.bak", "folder")]
    public void Nothing_in_the_way_of_a_save_stops_saving_or_is_written_through(string name, string kind)
    {
        var (run, data) = Fresh();
        // The store starts with stage 10 only, while the development seed covers stages 01 to 08.
        // Finding stage 08 afterwards therefore proves that a save went through.
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"STAGE_CLEAR_KEY_10\": 1}");
        var outside = Path.Combine(run, "outside.txt");
        File.WriteAllText(outside, "precious");
        if (kind == "link") File.CreateSymbolicLink(Path.Combine(data, name), outside);
        else Make(Path.Combine(data, name), "folder");

        var r = Play(run, data, dev: true); // the development seed writes the store at once

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("could not be saved", r.Stderr);
        // Had the game opened the planted link for writing, this file beyond the data folder would
        // have been overwritten.
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Equal(1, Store(Path.Combine(data, "progress.json"))["STAGE_CLEAR_KEY_08"]);
        if (kind == "folder")
        {
            // A folder in the way has to be moved, not deleted: its content must still be there
            // under the new name.
            var aside = Assert.Single(Directory.GetDirectories(data, name + ".corrupt-*"));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
            Assert.Single(Lines(r.Stderr), l => l.Contains("in the way of saving"));
        }
    }

    /// <summary>
    /// A rename changes the folder, not the file, so it may be lost in a power cut until the folder
    /// itself is flushed. The test reads the order of system calls from a strace log, as the result
    /// on disk looks the same either way.
    /// </summary>
    [Fact]
    public void A_save_flushes_the_folder_after_renaming_the_new_file_into_place()
    {
        var (run, data) = Fresh();
        var trace = Path.Combine(run, "trace.txt");
        // -y names the file behind each descriptor, so a flush of the folder reads "fsync(N</…/D>)"
        var r = Play(run, data, new[] { "strace", "-f", "-y", "-qq", "-e", "trace=rename,renameat,renameat2,fsync", "-o", trace }, dev: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = File.ReadAllLines(trace);
        // The closing quote matters: without it the path would also match progress.json.tmp and
        // progress.json.bak.
        var into = $"{data}/progress.json\"";
        // Finds the first successful rename from the temporary name to the final one; FindIndex
        // gives -1 when there is none.
        int renamed = Array.FindIndex(lines, l => l.Contains("rename") && l.Contains($"{data}/progress.json.tmp\"") && l.Contains(into) && l.Contains("= 0"));
        Assert.True(renamed >= 0, "no rename of the new file into place was seen");
        // Only calls after the rename count, and the closing bracket right after the folder's path
        // rules out a flush of a file inside it.
        Assert.Contains(lines.Skip(renamed + 1), l => l.Contains("fsync(") && l.Contains($"<{data}>)") && l.TrimEnd().EndsWith("= 0"));
    }

    /// <summary>Runs the game twice on a tmpfs of a few KiB filled to the last byte, in a private mount namespace.</summary>
    static (string Stdout, string Stderr) TwiceOnAFullDisk(string run, string data, string extraArgs)
    {
        // The data is copied in before head fills the rest: 1 MiB into 64 KiB must run out of
        // space, hence "|| true" while "set -e" is on. It is then switched off so that a failing
        // game still gets its exit code printed and the second round still runs.
        var script = $"""
            set -e
            mkdir -p full
            mount -t tmpfs -o size=64k tmpfs full
            cp -a "{data}/." full/
            head -c 1048576 /dev/zero > full/fill 2>/dev/null || true
            set +e
            for i in 1 2; do
              dotnet "{GameProcess.Dll}" --headless --data-dir full --play s.txt {extraArgs}
              echo "exit=$?"
              echo "files: $(ls -A full | tr '\n' ' ')"
              echo "progress: $(cat full/progress.json)"
            done
            """;
        // Mapping the user to root inside the new namespace allows the mount without real root
        // rights, and the mount disappears with the namespace.
        var psi = new ProcessStartInfo("unshare", new[] { "--map-root-user", "--mount", "sh", "-c", script })
        {
            WorkingDirectory = run, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment.Remove("VELMORA_DATA_DIR");
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; if one pipe filled up unread, the game
        // would block and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit is 240,000 ms, four minutes for both runs together.
        Assert.True(p.WaitForExit(240_000), "the game did not finish on the full disk");
        return (stdout.Result, stderr.Result);
    }

    [Fact]
    public void On_a_full_disk_a_file_with_one_bad_value_starts_every_time_leaves_nothing_behind_and_says_so_on_screen()
    {
        // HALF is not a whole number, so the file is valid JSON with one good and one bad entry.
        // The --dev flag below makes the game try to save, which must fail on the full disk.
        const string text = "{\"STAGE_CLEAR_KEY_01\": 1, \"HALF\": 0.5}";
        // The snapshot goes beside s.txt in the run folder, off the full disk, so it can still be
        // written.
        var (run, data) = Fresh("wait 1\nsnapshot notice.png\nquit\n");
        File.WriteAllText(Path.Combine(data, "progress.json"), text);

        var (stdout, stderr) = TwiceOnAFullDisk(run, data, "--dev");

        var exits = stdout.Split('\n').Where(l => l.StartsWith("exit=")).ToArray();
        Assert.True(exits.Length == 2 && exits.All(l => l == "exit=0"), stdout + stderr);
        // no copy could be made: the file stays as it was, and no empty copy or temporary file is left, try after try
        Assert.All(stdout.Split('\n').Where(l => l.StartsWith("files: ")), l => Assert.Equal("files: fill progress.json", l.Trim()));
        Assert.All(stdout.Split('\n').Where(l => l.StartsWith("progress: ")), l => Assert.Equal("progress: " + text, l));
        var lines = Lines(stderr);
        // Two runs, one such line in each.
        Assert.Equal(2, lines.Count(l => l.Contains("no copy could be kept aside")));
        Assert.Equal(2, lines.Count(l => l.Contains("progress could not be saved"))); // once a run, however often it is tried
        Assert.DoesNotContain(lines, l => l.Contains("Unhandled") || l.Contains("stopped on an error"));

        // the player is told on screen: the notice's dark red panel at the top of the screen
        using var png = SKBitmap.Decode(Path.Combine(run, "notice.png"));
        // The point lies near the right edge of the 1080 pixel wide picture. Red must exceed green
        // and blue by more than 12, so a grey or black background does not pass for the notice.
        var c = png.GetPixel(990, 126);
        Assert.True(c.Red > c.Green + 12 && c.Red > c.Blue + 12, $"no notice at the top of the screen ({c})");
    }

    [Fact]
    public void A_bad_entry_that_can_be_neither_read_nor_moved_aside_stops_the_game_with_one_line()
    {
        var (run, data) = Fresh();
        // This empty folder is only the source of the bind mount that pins progress.json in place.
        // In the command below, the last "sh" fills $0, so "$@" holds exactly the game's command
        // line.
        var elsewhere = Path.Combine(run, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(Path.Combine(data, "progress.json"));
        // a folder that is a mount point cannot be renamed (EBUSY)
        var r = GameProcess.RunWrapped(run,
            new[] { "unshare", "--map-root-user", "--mount", "sh", "-c", $"mount --bind \"{elsewhere}\" \"{data}/progress.json\" && exec \"$@\"", "sh" },
            "--headless", "--data-dir", data, "--play", "s.txt");
        Assert.Equal(ExitCodes.DataFolderUnusable, r.ExitCode);
        // A single line in total also rules out a stack trace.
        var line = Assert.Single(Lines(r.Stderr));
        Assert.StartsWith("velmora: progress file ", line);
        Assert.Contains("could not be moved aside", line);
    }

    [Fact]
    public void A_damaged_soundfont_silences_the_music_with_one_line_and_the_game_plays_on()
    {
        var (run, data) = Fresh("wait 3\nquit\n");
        var font = Velmora.Game.SoundFonts.Locate(null);
        // A missing soundfont fails the test here, because there would be nothing to damage.
        Assert.True(font is not null, "a General MIDI soundfont is installed (scripts/setup.sh installs one)");
        var bytes = File.ReadAllBytes(font!);
        // the instrument generator list claims (size field) almost 4 GiB
        int igen = bytes.AsSpan().IndexOf("igen"u8);
        // In a soundfont, a chunk's four-letter name is followed by its four-byte size, hence the
        // offset of 4. Only the size is changed, so a reader that believed it would ask for far
        // more data than the file has.
        BitConverter.TryWriteBytes(bytes.AsSpan(igen + 4), 0xFFFFFFF0u);
        var damaged = Path.Combine(run, "damaged.sf2");
        File.WriteAllBytes(damaged, bytes);
        // The damaged copy is reached through the settings file, and the installed font is only
        // read.
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new { SoundFont = damaged }));

        var r = Play(run, data);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var line = Assert.Single(Lines(r.Stderr));
        Assert.Contains("soundfont " + damaged + " could not be read", line);
        Assert.Contains("plays no music", line);
    }
}

static class ProcessExtensions
{
    /// <summary>
    /// Waits without a time limit and returns the exit code, so that a short tool run such as
    /// mkfifo can be checked in one expression.
    /// </summary>
    public static int WaitForExitCode(this Process p)
    {
        p.WaitForExit();
        return p.ExitCode;
    }
}
