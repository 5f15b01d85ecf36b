using MeltySynth;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Finds and loads the General MIDI soundfont the music is played with. The file is read in the background as soon as
/// it is asked for, so start-up does not wait for it; the first music frame waits only if it is not ready yet.
/// One file is loaded once per process however many worlds use it.
/// </summary>
public static class SoundFonts
{
    /// <summary>Where a soundfont is looked for when the settings name none, best first.</summary>
    public static readonly string[] SystemCandidates =
    {
        "/usr/share/sounds/sf2/TimGM6mb.sf2",
        "/usr/share/sounds/sf2/FluidR3_GM.sf2",
        "/usr/share/sounds/sf2/default-GM.sf2",
        "/usr/share/soundfonts/default.sf2",
        "/usr/share/soundfonts/FluidR3_GM.sf2",
        "/usr/share/sounds/sf2/FluidR3_GS.sf2",
        "/usr/local/share/soundfonts/default.sf2",
    };

    static readonly object Gate = new();
    static readonly Dictionary<string, Task<SoundFont?>> Loads = new(StringComparer.Ordinal);

    /// <summary>The file to use: the one the settings name if it exists, else the first system candidate; null if none.</summary>
    public static string? Locate(string? configured, IEnumerable<string>? candidates = null)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return Path.GetFullPath(configured);
            Log.WarnOnce($"soundfont {configured} (from the settings) not found; looking in the system folders");
        }
        foreach (var c in candidates ?? SystemCandidates)
            if (File.Exists(c)) return c;
        return null;
    }

    /// <summary>Starts reading the file in the background (once per path) and returns the task.</summary>
    public static Task<SoundFont?> Load(string path)
    {
        lock (Gate)
        {
            if (Loads.TryGetValue(path, out var t)) return t;
            t = Task.Run(() =>
            {
                try
                {
                    CheckChunks(path);
                    return new SoundFont(path);
                }
                catch (Exception e)
                {
                    // A damaged file can make the reader fail in any way (an overflow, a huge count): whatever it is,
                    // the music falls silent and the game plays on.
                    Log.Warn($"soundfont {path} could not be read ({e.GetType().Name}: {e.Message}); the game plays no music");
                    return null;
                }
            });
            Loads[path] = t;
            return t;
        }
    }
    /// <summary>
    /// Walks the file's chunk headers and refuses one whose size runs past its container, so that a damaged size
    /// field is reported as such instead of making the reader ask for gigabytes.
    /// </summary>
    static void CheckChunks(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        using var reader = new BinaryReader(file);
        long length = file.Length;
        if (length < 12 || reader.ReadUInt32() != 0x46464952 /* RIFF */) throw new InvalidDataException("not a RIFF file");
        long end = 8 + (long)reader.ReadUInt32();
        if (end > length) throw new InvalidDataException($"the RIFF chunk claims {end} bytes, the file has {length}");
        file.Position = 12;
        while (file.Position + 8 <= end)
        {
            uint id = reader.ReadUInt32();
            long listEnd = file.Position + 4 + reader.ReadUInt32();
            if (listEnd > end) throw new InvalidDataException($"a chunk at {file.Position - 8} runs past the end of the file");
            if (id == 0x5453494C /* LIST */ && listEnd >= file.Position + 4)
            {
                file.Position += 4; // the list's type
                while (file.Position + 8 <= listEnd)
                {
                    reader.ReadUInt32();
                    long subEnd = file.Position + 4 + reader.ReadUInt32();
                    if (subEnd > listEnd) throw new InvalidDataException($"a chunk at {file.Position - 8} runs past the end of its list");
                    file.Position = subEnd + (subEnd & 1);
                }
            }
            file.Position = listEnd + (listEnd & 1);
        }
    }
}

/// <summary>The soundfont of one run, or nothing (then every track is silent).</summary>
public sealed class SoundFontSource
{
    readonly Task<SoundFont?>? task;

    public SoundFontSource(string? path)
    {
        Path = path;
        if (path is not null) task = SoundFonts.Load(path);
    }

    public string? Path { get; }

    /// <summary>The loaded soundfont (waiting for the background read if needed), or null.</summary>
    public SoundFont? Get() => task?.GetAwaiter().GetResult();

    public bool Available => task is not null && Get() is not null;
}
