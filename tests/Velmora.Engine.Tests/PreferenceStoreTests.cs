using System.Diagnostics;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

[Collection("world")]
public class PreferenceStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-store-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "progress.json");

    public PreferenceStoreTests() { Directory.CreateDirectory(dir); }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static Dictionary<string, int> ReadBack(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void Writes_reach_disk_at_the_end_of_the_frame_and_keep_the_previous_version()
    {
        var prefs = new PreferenceStore(FilePath);
        var world = new World(prefs: prefs);
        prefs.SetInt("STAGE_CLEAR_KEY_01", 1);
        Assert.False(File.Exists(FilePath));
        world.Tick(0.016f);
        Assert.Equal(1, ReadBack(FilePath)["STAGE_CLEAR_KEY_01"]);
        prefs.SetInt("STAGE_CLEAR_KEY_02", 1);
        world.Tick(0.016f);
        Assert.Equal(2, ReadBack(FilePath).Count);
        Assert.Single(ReadBack(FilePath + ".bak"));
        world.Tick(0.016f);
        Assert.Equal(2, prefs.SaveCount); // a frame without writes saves nothing

        var again = new PreferenceStore(FilePath);
        Assert.Equal(1, again.GetInt("STAGE_CLEAR_KEY_02"));
        Assert.Equal(0, again.GetInt("NEVER_WRITTEN"));
        again.DeleteAll();
        Assert.Empty(ReadBack(FilePath)); // deleting empties the file at once
    }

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
        Assert.True(prefs.Dirty, kind); // the restored values are written back on the next frame
    }

    [Fact]
    public void Values_that_are_not_integers_are_left_out_and_the_rest_kept()
    {
        File.WriteAllText(FilePath, """{"A": 1, "B": "1", "C": 1.5, "D": null, "E": 2, "F": {"x": 1}, "G": 99999999999}""");
        using var capture = new LogCapture();
        var prefs = new PreferenceStore(FilePath);
        Assert.Equal(new Dictionary<string, int> { ["A"] = 1, ["E"] = 2 }, prefs.Values);
        Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"));
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void With_both_files_bad_the_game_starts_empty_and_keeps_both_aside()
    {
        File.WriteAllText(FilePath, "nope");
        File.WriteAllText(FilePath + ".bak", "[]");
        using var capture = new LogCapture();
        var prefs = new PreferenceStore(FilePath);
        Assert.Empty(prefs.Values);
        Assert.Equal(2, Directory.GetFiles(dir, "*.corrupt-*").Length);
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void A_save_stopped_between_its_renames_is_completed_from_the_flushed_file()
    {
        File.WriteAllText(FilePath + ".bak", "{\"OLD\": 1}");
        File.WriteAllText(FilePath + ".tmp", "{\"OLD\": 1, \"NEW\": 1}");
        var prefs = new PreferenceStore(FilePath);
        Assert.Equal(1, prefs.GetInt("NEW"));
    }

    [Fact]
    public void Killing_the_writer_at_random_moments_never_loses_or_corrupts_progress()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Velmora.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the writer child process is built beside the tests");
        var rng = new Random(1234);
        int last = 0;
        for (int round = 0; round < 40; round++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            var started = p.StandardOutput.ReadLine();
            Assert.NotNull(started);
            int from = int.Parse(started!.Split(' ')[1]);
            Assert.True(from >= last, $"round {round}: progress went back from {last} to {from}");
            Thread.Sleep(rng.Next(5, 120));
            p.Kill();
            p.WaitForExit();

            // What is on disk is a whole JSON object of integers: the file itself, or, when the kill fell between
            // the two renames of a save, its backup. Only before the very first save is there nothing at all.
            var good = new Dictionary<string, int>();
            var outcome = PreferenceStore.TryRead(FilePath, good, out var problem);
            Assert.NotEqual(PreferenceStore.ReadOutcome.Bad, outcome);
            Assert.NotEqual(PreferenceStore.ReadOutcome.Partial, outcome);
            if (outcome == PreferenceStore.ReadOutcome.Missing)
            {
                var bak = PreferenceStore.TryRead(FilePath + ".bak", good, out _);
                if (bak == PreferenceStore.ReadOutcome.Missing) { Assert.Equal(0, last); continue; }
                Assert.Equal(PreferenceStore.ReadOutcome.Good, bak);
            }
            Assert.True(good.ContainsKey("COUNTER"), problem);
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            last = good.GetValueOrDefault("COUNTER");
        }
        Assert.True(last > 0);
    }
}
