using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The player's settings, kept apart from the progress store in "settings.json": volumes, text speed, window mode,
/// and the outside addresses the game links to.
/// </summary>
public sealed class Settings
{
    /// <summary>The settings of this run (set when the game is configured).</summary>
    [JsonIgnore]
    public static Settings Current { get; set; } = new();

    /// <summary>The data folder the settings of this run were read from, where screens save changes; null saves nothing.</summary>
    [JsonIgnore]
    public static string? DataDir { get; set; }

    [ResetsClassState]
    static void ResetDataDir() => DataDir = null;

    /// <summary>Music volume, 0 to 100 %: scales every music volume the game sets.</summary>
    public int MusicVolume { get; set; } = 80;

    /// <summary>Sound-effect volume, 0 to 100 %.</summary>
    public int EffectVolume { get; set; } = 80;

    /// <summary>Text speed, 0 (slow) to 100 (fast); 50 is the normal typewriter of 0.1 s a character.</summary>
    public int TextSpeed { get; set; } = 50;

    /// <summary>Seconds per character of the typewriter at this text speed: 0.18 at 0, 0.1 at 50, 0.02 at 100.</summary>
    [JsonIgnore]
    public float SecondsPerCharacter => 0.02f + (100 - Math.Clamp(TextSpeed, 0, 100)) * 0.0016f;

    public bool Fullscreen { get; set; }

    /// <summary>A General MIDI soundfont to play the music with; empty looks in the usual system folders.</summary>
    public string SoundFont { get; set; } = "";

    // Outbound addresses (see Links). Empty, or on a reserved example domain, means not configured: the button that
    // would open it is disabled or hidden, and the share text leaves its store line out.

    /// <summary>This game's page in Apple's App Store and in Google Play.</summary>
    public string IosStoreUrl { get; set; } = "";
    public string AndroidStoreUrl { get; set; } = "";

    public string SupportUrl { get; set; } = "";

    /// <summary>The maker's page of games: the house advertisements and the title's "more games" icon.</summary>
    public string HouseAdUrl { get; set; } = "";

    /// <summary>The maker's web site, and the pages of two other games of the maker: for iOS devices, and for every other platform.</summary>
    public string SiteUrl { get; set; } = "";
    public string OtherGameUrl1 { get; set; } = "";
    public string OtherGameIosUrl1 { get; set; } = "";
    public string OtherGameUrl2 { get; set; } = "";
    public string OtherGameIosUrl2 { get; set; } = "";

    /// <summary>Advertisement unit identifiers: the bottom banner, the medium rectangle, the interstitial, the rewarded format.</summary>
    public string BannerUnitId { get; set; } = "house/banner";
    public string RectangleUnitId { get; set; } = "house/rectangle";
    public string InterstitialUnitId { get; set; } = "house/interstitial";
    public string RewardedUnitId { get; set; } = "house/rewarded";
    public string TwitterShareUrl { get; set; } = "https://twitter.com/intent/tweet";
    public string LineShareUrl { get; set; } = "https://line.me/R/msg/text/";

    static JsonSerializerOptions Json => SettingsJson.Default.Options;

    public const string FileName = "settings.json";

    /// <summary>Why the last save of the settings failed; null once one has succeeded (or none was tried).</summary>
    [JsonIgnore]
    public static string? SaveProblem { get; private set; }

    [ResetsClassState]
    static void ResetSaveProblem() => SaveProblem = null;

    /// <summary>
    /// Reads the settings of a data folder as the progress store reads its file (see <see cref="DurableFile"/>): a
    /// missing file gives the defaults, a save stopped half-way is completed, a bad file is set aside and the backup
    /// used. One value that cannot be used (a float, a word where a number belongs, a number beyond any range) falls
    /// back to its default alone; every other value is kept, and the file is set aside once and written back clean.
    /// </summary>
    public static Settings Load(string? dataDir)
    {
        if (dataDir is null) return new Settings();
        var loaded = DurableFile.Load<Settings>(Path.Combine(dataDir, FileName), "settings", Parse);
        var s = loaded.Value ?? new Settings();
        s.Clamp();
        if (loaded.Rewrite) s.Save(dataDir);
        return s;
    }

    static DurableFile.Verdict Parse(ReadOnlySpan<byte> utf8, out Settings? value, out string problem)
    {
        value = null;
        using var doc = DurableFile.ParseObject(utf8, out var trailing, out problem);
        if (doc is null) return DurableFile.Verdict.Bad;
        var s = new Settings();
        var properties = Json.GetTypeInfo(typeof(Settings)).Properties;
        var bad = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { bad.Add("(a name that is not text)"); continue; }
            var property = properties.FirstOrDefault(i => i.Name == name && i.Set is not null);
            if (property is null) continue; // a setting this version does not have
            try
            {
                var v = p.Value.Deserialize(Json.GetTypeInfo(property.PropertyType));
                if (v is null) bad.Add(name);
                else property.Set!(s, v);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException)
            {
                bad.Add(name);
            }
        }
        var notes = new List<string>();
        if (bad.Count > 0) notes.Add("unusable value(s) for " + string.Join(", ", bad) + ", which keep their defaults");
        if (trailing) notes.Add("something after the end of the data");
        problem = string.Join("; ", notes);
        value = s;
        return notes.Count > 0 ? DurableFile.Verdict.Partial : DurableFile.Verdict.Good;
    }

    /// <summary>Writes the settings durably; a failure is logged once and kept in <see cref="SaveProblem"/>.</summary>
    public bool Save(string? dataDir)
    {
        if (dataDir is null) return true;
        Clamp();
        var path = Path.Combine(dataDir, FileName);
        try
        {
            DurableFile.Write(path, JsonSerializer.Serialize(this, SettingsJson.Default.Settings));
            SaveProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = e.Message;
            Log.WarnOnce($"settings could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    void Clamp()
    {
        MusicVolume = Math.Clamp(MusicVolume, 0, 100);
        EffectVolume = Math.Clamp(EffectVolume, 0, 100);
        TextSpeed = Math.Clamp(TextSpeed, 0, 100);
    }
}

/// <summary>How the settings file is read and written (made when the game is compiled, not found by reflection).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(Settings))]
sealed partial class SettingsJson : JsonSerializerContext;
