using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The music tracks of an assets folder: score files under Audio/BGM, read when asked for and played through the
/// run's soundfont. Reading a score is cheap (no sound is made until the track plays); the scores read are kept for
/// the process, by file text.
/// </summary>
public sealed class MusicLibrary
{
    static readonly object Gate = new();
    static readonly Dictionary<string, (string text, Score score)> Parsed = new(StringComparer.Ordinal);

    readonly string? folder;

    public MusicLibrary(string? assetsRoot, SoundFontSource font)
    {
        folder = assetsRoot is null ? null : Path.Combine(assetsRoot, "Audio", "BGM");
        Font = font;
    }

    public SoundFontSource Font { get; }

    /// <summary>Track names (score files) in file-name order.</summary>
    public IReadOnlyList<string> TrackNames =>
        folder is null || !Directory.Exists(folder)
            ? Array.Empty<string>()
            : Directory.GetFiles(folder, "*" + ScoreParser.Extension)
                .Select(f => Path.GetFileNameWithoutExtension(f)!)
                .OrderBy(n => n, StringComparer.Ordinal)
                .ToArray();

    /// <summary>The score of a track, or null (with one log line) when it is missing or does not read.</summary>
    public Score? LoadScore(string name)
    {
        if (folder is null) return null;
        var file = Path.Combine(folder, name + ScoreParser.Extension);
        if (!File.Exists(file)) return null;
        try
        {
            var text = File.ReadAllText(file);
            lock (Gate)
            {
                if (Parsed.TryGetValue(file, out var p) && p.text == text) return p.score;
            }
            var score = ScoreParser.Parse(name, text);
            lock (Gate) Parsed[file] = (text, score);
            return score;
        }
        catch (Exception e) when (e is ScoreException or IOException)
        {
            Log.Warn($"music track {name} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A fresh streaming clip of a track (each clip has its own synthesisers), or null when there is no such file.
    /// The score is read on a worker at once; the clip waits for it only when it is first measured or played.
    /// </summary>
    public ScoreClip? Load(string name)
    {
        if (folder is null || !File.Exists(Path.Combine(folder, name + ScoreParser.Extension))) return null;
        var reading = Task.Run(() => LoadScore(name));
        return new ScoreClip(name, () => reading.Result, Font);
    }
}
