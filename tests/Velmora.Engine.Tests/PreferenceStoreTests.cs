using System.Diagnostics;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

[Collection("world")]
public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder,
    /// and the counts of "corrupt-*" files below see only what that case produced.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-store-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "progress.json");

    public PreferenceStoreTests() { Directory.CreateDirectory(dir); }
    /// <summary>
    /// A folder that is still in use must not turn a passed test into a failed one, so an
    /// IOException is swallowed; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Parses the file without going through the store, so the asserts see what is on disk and not
    /// what is held in memory. It throws if the file is absent or a value is not an integer.
    /// </summary>
    static Dictionary<string, int> ReadBack(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void Writes_reach_disk_at_the_end_of_the_frame_and_keep_the_previous_version()
    {
        var prefs = new PreferenceStore(FilePath);
        // Handing the store to the world ties saving to Tick; this test never asks for a save
        // itself.
        var world = new World(prefs: prefs);
        prefs.SetInt("STAGE_CLEAR_KEY_01", 1);
        Assert.False(File.Exists(FilePath));
        world.Tick(0.016f);
        Assert.Equal(1, ReadBack(FilePath)["STAGE_CLEAR_KEY_01"]);
        prefs.SetInt("STAGE_CLEAR_KEY_02", 1);
        world.Tick(0.016f);
        Assert.Equal(2, ReadBack(FilePath).Count);
        // The backup is the file as the first save left it, so it holds one key while the current
        // file holds two.
        Assert.Single(ReadBack(FilePath + ".bak"));
        world.Tick(0.016f);
        Assert.Equal(2, prefs.SaveCount); // a frame without writes saves nothing

        // A second store on the same path knows only what reached the disk, so this checks loading
        // as well as saving.
        var again = new PreferenceStore(FilePath);
        Assert.Equal(1, again.GetInt("STAGE_CLEAR_KEY_02"));
        Assert.Equal(0, again.GetInt("NEVER_WRITTEN"));
        again.DeleteAll();
        Assert.Empty(ReadBack(FilePath)); // deleting empties the file at once
    }

    /// <summary>
    /// Raw bytes rather than strings, because the binary row is not valid text and the file set
    /// aside is compared byte for byte. The array row is well-formed JSON of the wrong shape: the
    /// root has to be an object.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "binary", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x7F } },
        { "truncated", "{\"STAGE_CLEAR_KEY_01\": 1, \"STAGE_CL"u8.ToArray() },
        { "array", "[1, 2, 3]"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void An_unreadable_file_is_set_aside_the_backup_restored_and_one_line_logged(string kind, byte[] bytes)
    {
        File.WriteAllText(FilePath + ".bak", "{\"STAGE_CLEAR_KEY_01\": 1}");
        File.WriteAllBytes(FilePath, bytes);
        using var capture = new LogCapture();
        var prefs = new PreferenceStore(FilePath);
        Assert.Equal(1, prefs.GetInt("STAGE_CLEAR_KEY_01"));
        var aside = Directory.GetFiles(dir, "progress.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside[0])); // never deleted, kept as it was
        Assert.Single(capture.Lines);
        Assert.Contains("set aside", capture.Lines[0]);
        // Dirty stays set because the restored values are so far only in memory and the backup.
        // The row's label serves as the failure message.
        Assert.True(prefs.Dirty, kind); // the restored values are written back on the next frame
    }

    [Fact]
    public void Values_that_are_not_integers_are_left_out_and_the_rest_kept()
    {
        // Only A and E are whole numbers that fit an int. B is a string, C a fraction, D null, F
        // an object, and G is above int.MaxValue (2147483647).
        File.WriteAllText(FilePath, """{"A": 1, "B": "1", "C": 1.5, "D": null, "E": 2, "F": {"x": 1}, "G": 99999999999}""");
        using var capture = new LogCapture();
        var prefs = new PreferenceStore(FilePath);
        Assert.Equal(new Dictionary<string, int> { ["A"] = 1, ["E"] = 2 }, prefs.Values);
        // Five entries are dropped, yet the damaged file is kept aside once and one line is logged
        // for all of them.
        Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"));
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void With_both_files_bad_the_game_starts_empty_and_keeps_both_aside()
    {
        File.WriteAllText(FilePath, "nope");
        // An empty array parses as JSON but is not an object, so the backup is as unusable as the
        // main file.
        File.WriteAllText(FilePath + ".bak", "[]");
        using var capture = new LogCapture();
        var prefs = new PreferenceStore(FilePath);
        Assert.Empty(prefs.Values);
        Assert.Equal(2, Directory.GetFiles(dir, "*.corrupt-*").Length);
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void A_save_stopped_between_its_renames_is_renamed_into_place_before_anything_else_is_written()
    {
        // the state a kill between the two renames leaves: the previous version is the backup, the flushed new one
        // the temporary file, and no current file
        File.WriteAllText(FilePath + ".bak", "{\"OLD\": 1}");
        File.WriteAllText(FilePath + ".tmp", "{\"OLD\": 1, \"NEW\": 1}");
        using var capture = new LogCapture();
        var prefs = new PreferenceStore(FilePath);
        // Only the temporary file holds NEW, so a 1 here shows that it was preferred to the older
        // backup.
        Assert.Equal(1, prefs.GetInt("NEW"));
        // the newest copy is the current file already, so no later save (killed or not) ever overwrites it half-way
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(1, ReadBack(FilePath)["NEW"]);
        Assert.Single(ReadBack(FilePath + ".bak"));
        // After the rename the disk already matches memory, so nothing is left to write, unlike a
        // restore from the backup, which leaves the store dirty.
        Assert.False(prefs.Dirty);
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void Something_after_the_object_is_left_out_and_the_object_kept()
    {
        File.WriteAllText(FilePath, "{\"A\": 1, \"B\": 2}\n}garbage");
        // The backup lacks B, so reading 2 below proves that the values came from the damaged main
        // file.
        File.WriteAllText(FilePath + ".bak", "{\"A\": 1}");
        using var capture = new LogCapture();
        var prefs = new PreferenceStore(FilePath);
        Assert.Equal(2, prefs.GetInt("B"));
        Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"));
        Assert.Contains("after the end", Assert.Single(capture.Lines));
    }

    static string Writer
    {
        get
        {
            // tests/Velmora.Engine.Tests/bin/<config>/net10.0/ → tests/Velmora.StoreWriter/bin/<config>/net10.0/
            var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The child is taken from the same configuration and framework folder as the running
            // tests. From bin/Debug/net10.0 the name here is "Debug", and the four ".." steps
            // below climb past Debug, bin and the test project to the tests folder.
            var config = tfm.Parent!.Name;
            return Path.GetFullPath(Path.Combine(tfm.FullName, "..", "..", "..", "..", "Velmora.StoreWriter", "bin", config, tfm.Name, "Velmora.StoreWriter.dll"));
        }
    }

    /// <summary>The counter of the version the loader would take: the file, else a whole temporary file, else the backup.</summary>
    static int? OnDisk(string path, Func<string, int?> read) => read(path) ?? read(path + ".tmp") ?? read(path + ".bak");

    /// <summary>
    /// Returns null when the file is absent or is an incomplete temporary file, so that OnDisk
    /// moves on to the next candidate. Any other file that does not read as Good fails the test.
    /// </summary>
    static int? StoreCounter(string path)
    {
        var good = new Dictionary<string, int>();
        var outcome = PreferenceStore.TryRead(path, good, out var problem);
        if (outcome == PreferenceStore.ReadOutcome.Missing) return null;
        // a file the writer left is whole or absent: never half-written (a half-written temporary file is not used)
        if (!path.EndsWith(".tmp", StringComparison.Ordinal)) Assert.True(outcome == PreferenceStore.ReadOutcome.Good, $"{path}: {problem}");
        return outcome == PreferenceStore.ReadOutcome.Good ? good["COUNTER"] : null;
    }

    /// <summary>
    /// The counter is the number after the last '#' of SupportUrl: a value ending in "#17" gives
    /// 17. Bad JSON, a missing property or a non-number is accepted for a ".tmp" file only.
    /// </summary>
    static int? SettingsCounter(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var url = doc.RootElement.GetProperty("SupportUrl").GetString()!;
            return int.Parse(url[(url.LastIndexOf('#') + 1)..]);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException)
        {
            Assert.True(path.EndsWith(".tmp", StringComparison.Ordinal), $"{path} is not whole: {e.Message}");
            return null;
        }
    }

    [Fact]
    public void Killing_the_writer_at_random_moments_never_loses_or_corrupts_progress_or_settings()
    {
        Assert.True(File.Exists(Writer), $"the writer child process is built: {Writer}");
        var progress = FilePath;
        var settings = Path.Combine(dir, "settings.json");
        var rng = new Random(1234);
        int last = 0, lastSettings = 0, twoCrashRounds = 0;
        bool owed = false;
        for (int round = 0; round < 48; round++)
        {
            // Every fourth round starts from the state a kill between a save's two renames leaves (the newest copy
            // only in the temporary file), and kills again soon, while the first save of the restored data runs. A
            // round that finds no files yet (the writers before it were killed before their first save, as a slow
            // disk makes likely) hands that on to the next.
            bool secondCrash = (round % 4 == 3 || owed) && File.Exists(progress) && File.Exists(settings);
            owed = (round % 4 == 3 || owed) && !secondCrash;
            if (secondCrash)
            {
                File.Move(progress, progress + ".tmp", overwrite: true);
                File.Move(settings, settings + ".tmp", overwrite: true);
                twoCrashRounds++;
            }
            var psi = new ProcessStartInfo("dotnet", $"\"{Writer}\" \"{dir}\"") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            var started = p.StandardOutput.ReadLine();
            Assert.NotNull(started);
            var parts = started!.Split(' ');
            int from = int.Parse(parts[1]), fromSettings = int.Parse(parts[2]);
            Assert.True(from >= last, $"round {round}: progress went back from {last} to {from}");
            Assert.True(fromSettings >= lastSettings, $"round {round}: settings went back from {lastSettings} to {fromSettings}");
            Thread.Sleep(secondCrash ? rng.Next(0, 12) : rng.Next(5, 120));
            p.Kill();
            p.WaitForExit();

            // What is on disk is whole, and not older than what this run started from.
            var onDisk = OnDisk(progress, StoreCounter);
            var settingsOnDisk = OnDisk(settings, SettingsCounter);
            if (onDisk is null) { Assert.Equal(0, last); continue; } // killed before its very first save
            Assert.True(onDisk >= from, $"round {round}: progress on disk {onDisk} is older than the {from} the run started from");
            Assert.True((settingsOnDisk ?? 0) >= fromSettings, $"round {round}: settings on disk {settingsOnDisk} are older than the {fromSettings} the run started from");
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            last = onDisk.Value;
            lastSettings = settingsOnDisk ?? 0;
        }
        Assert.True(last > 0 && lastSettings > 0, $"the writer saved nothing ({last}, {lastSettings})");
        Assert.True(twoCrashRounds >= 8, $"only {twoCrashRounds} rounds started from a save stopped between its renames");
    }
}
