using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>The settings file gets the progress store's care: nothing a crash or a bad value does resets the player's settings.</summary>
[Collection(ClassStateCollection.Name)]
public sealed class SettingsFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
    string FilePath => Path.Combine(dir, Settings.FileName);

    public SettingsFileTests()
    {
        GameBoot.ResetClassState();
        Log.ResetOnce();
        Log.EchoToStderr = false;
    }

    public void Dispose()
    {
        Log.EchoToStderr = true;
        Directory.Delete(dir, recursive: true);
    }

    const string Trusted = "\"EffectVolume\": 30, \"TextSpeed\": 10, \"Fullscreen\": true, \"IosStoreUrl\": \"https://example.org/s\"";

    [Theory]
    [InlineData("{\"MusicVolume\": 1.5, " + Trusted + "}", "MusicVolume")]
    [InlineData("{\"MusicVolume\": \"55\", " + Trusted + "}", "MusicVolume")]
    [InlineData("{\"MusicVolume\": 1e30, " + Trusted + "}", "MusicVolume")]
    [InlineData("{\"MusicVolume\": 80, \"SupportUrl\": null, " + Trusted + "}", "SupportUrl")]
    [InlineData("{\"MusicVolume\": 80, \"Fullscreen\": \"yes\", \"EffectVolume\": 30, \"TextSpeed\": 10, \"IosStoreUrl\": \"https://example.org/s\"}", "Fullscreen")]
    [InlineData("{\"MusicVolume\": 80, " + Trusted + "} trailing garbage", "after the end")]
    public void One_bad_value_falls_back_alone_and_the_file_is_set_aside_once_with_one_line(string text, string named)
    {
        File.WriteAllText(FilePath, text);
        using var capture = new LogCapture();

        var s = Settings.Load(dir);

        // every value that can be trusted is kept; the bad one has its default
        Assert.Equal(30, s.EffectVolume);
        Assert.Equal(10, s.TextSpeed);
        Assert.Equal("https://example.org/s", s.IosStoreUrl);
        Assert.Equal(80, s.MusicVolume);
        Assert.Equal(named != "Fullscreen", s.Fullscreen);
        Assert.Equal(new Settings().SupportUrl, s.SupportUrl);
        var line = Assert.Single(capture.Lines);
        Assert.Contains(named, line);
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        // written back clean: the next start reads it without a word and sets nothing more aside
        capture.Clear();
        var again = Settings.Load(dir);
        Assert.Equal(10, again.TextSpeed);
        Assert.Empty(capture.Lines);
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_byte_order_mark_and_a_value_beyond_its_range_are_taken_as_they_mean()
    {
        File.WriteAllText(FilePath, "\uFEFF{\"TextSpeed\": 150, \"MusicVolume\": 5}", new System.Text.UTF8Encoding(false));
        using var capture = new LogCapture();
        var s = Settings.Load(dir);
        Assert.Equal((100, 5), (s.TextSpeed, s.MusicVolume));
        Assert.Empty(capture.Lines);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void A_save_stopped_between_its_renames_is_completed_and_a_bad_file_gives_way_to_the_backup()
    {
        // killed between the renames: the newest settings are only in the temporary file
        File.WriteAllText(FilePath + ".bak", "{\"TextSpeed\": 20}");
        File.WriteAllText(FilePath + ".tmp", "{\"TextSpeed\": 30}");
        Assert.Equal(30, Settings.Load(dir).TextSpeed);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Contains("30", File.ReadAllText(FilePath)); // in place before anything else is written

        // a truncated file: set aside, the backup used and written back
        File.WriteAllText(FilePath, "{\"TextSpeed\": 4");
        using var capture = new LogCapture();
        Assert.Equal(20, Settings.Load(dir).TextSpeed);
        Assert.Contains("set aside", Assert.Single(capture.Lines));
        Assert.Equal(20, JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement.GetProperty("TextSpeed").GetInt32());
    }

    [Fact]
    public void Saving_never_writes_through_a_planted_link_and_a_failed_save_is_said_once()
    {
        var outside = Path.Combine(dir, "..", Path.GetFileName(dir) + "-outside.txt");
        File.WriteAllText(outside, "precious");
        try
        {
            File.CreateSymbolicLink(FilePath + ".tmp", outside);
            Assert.True(new Settings { TextSpeed = 70 }.Save(dir));
            Assert.Equal("precious", File.ReadAllText(outside));
            Assert.Equal(70, Settings.Load(dir).TextSpeed);
            Assert.Null(Settings.SaveProblem);
        }
        finally { File.Delete(outside); }

        // a data folder under a plain file cannot be written: no exception, one line, the problem kept for the notice
        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "");
        using var capture = new LogCapture();
        var s = new Settings();
        Assert.False(s.Save(Path.Combine(file, "D")));
        Assert.False(s.Save(Path.Combine(file, "D")));
        Assert.NotNull(Settings.SaveProblem);
        Assert.Single(capture.Lines);
    }
}
