using System.Text;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// The key → integer preference store. A missing key reads 0. Writes mark the store dirty; the world saves it at
/// the end of the frame (<see cref="SaveIfDirty"/>), durably (see <see cref="DurableFile"/>). A file that cannot be
/// trusted is set aside and the backup is tried, so a bad file never stops the game and never loses the player's data.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    /// <summary>A store kept on disk at <paramref name="path"/>, or only in memory when null.</summary>
    public PreferenceStore(string? path)
    {
        FilePath = path;
        if (path is not null) Load();
    }

    public string? FilePath { get; }
    public bool Dirty { get; private set; }
    public int SaveCount { get; private set; }
    public IReadOnlyDictionary<string, int> Values => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Removes every key and writes the empty store at once.</summary>
    public void DeleteAll()
    {
        values.Clear();
        Dirty = true;
        SaveIfDirty();
    }

    public void SaveIfDirty()
    {
        if (!Dirty) return;
        Dirty = false;
        if (FilePath is null) return;
        try
        {
            DurableFile.Write(FilePath, Serialize(values));
            SaveCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dirty = true; // try again next frame
            Log.WarnOnce($"progress could not be saved to {FilePath}: {e.Message}");
        }
    }

    public static string Serialize(IReadOnlyDictionary<string, int> map)
    {
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (k, v) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(k)).Append(": ").Append(v);
            sb.Append(++i < map.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    /// <summary>Result of reading a store file.</summary>
    public enum ReadOutcome { Missing, Good, Partial, Bad }

    /// <summary>Reads a store file: every integer entry of a JSON object is kept; anything else is left out.</summary>
    public static ReadOutcome TryRead(string path, Dictionary<string, int> into, out string problem)
    {
        problem = "";
        if (!File.Exists(path)) return ReadOutcome.Missing;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadOutcome.Bad;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object, found {doc.RootElement.ValueKind}";
                return ReadOutcome.Bad;
            }
            int dropped = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) into[p.Name] = v;
                else dropped++;
            }
            if (dropped > 0)
            {
                problem = $"{dropped} value(s) that are not integers";
                return ReadOutcome.Partial;
            }
            return ReadOutcome.Good;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return ReadOutcome.Bad;
        }
    }

    void Load()
    {
        var path = FilePath!;
        var bak = DurableFile.BackupPath(path);
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        var outcome = TryRead(path, found, out var problem);
        switch (outcome)
        {
            case ReadOutcome.Good:
                break;
            case ReadOutcome.Partial:
            {
                var aside = DurableFile.SetAside(path, copy: true);
                Log.Warn($"progress file {path}: {problem}; kept the {found.Count} good value(s), copy of the file kept as {Path.GetFileName(aside)}");
                Dirty = true;
                break;
            }
            case ReadOutcome.Missing when TryRead(path + ".tmp", found, out _) == ReadOutcome.Good:
                // The save was stopped between its two renames: the flushed new version is complete.
                Log.Warn($"progress file {path} missing; restored {found.Count} value(s) from the last save in progress");
                Dirty = true;
                break;
            case ReadOutcome.Missing:
            case ReadOutcome.Bad:
            {
                found.Clear();
                string note = "";
                if (outcome == ReadOutcome.Bad)
                {
                    var aside = DurableFile.SetAside(path);
                    note = $"progress file {path} could not be read ({problem}); set aside as {Path.GetFileName(aside)}; ";
                }
                found.Clear();
                var bakOutcome = TryRead(bak, found, out var bakProblem);
                if (bakOutcome is ReadOutcome.Good or ReadOutcome.Partial)
                {
                    if (outcome == ReadOutcome.Bad || bakOutcome == ReadOutcome.Partial)
                        Log.Warn(note + $"restored {found.Count} value(s) from {Path.GetFileName(bak)}");
                    else
                        Log.Warn($"progress file {path} missing; restored {found.Count} value(s) from {Path.GetFileName(bak)}");
                    Dirty = true;
                }
                else
                {
                    if (bakOutcome == ReadOutcome.Bad)
                    {
                        var bakAside = DurableFile.SetAside(bak);
                        note += $"backup unreadable too ({bakProblem}), set aside as {Path.GetFileName(bakAside)}; ";
                    }
                    found.Clear();
                    if (note.Length > 0) Log.Warn(note + "starting with empty progress");
                }
                break;
            }
        }
        foreach (var (k, v) in found) values[k] = v;
    }
}
