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

    /// <summary>Why the last save failed; null once a save has succeeded (or none was tried).</summary>
    public string? SaveProblem { get; private set; }

    public void SaveIfDirty()
    {
        if (!Dirty) return;
        Dirty = false;
        if (FilePath is null) return;
        try
        {
            DurableFile.Write(FilePath, Serialize(values));
            SaveCount++;
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dirty = true; // try again next frame
            SaveProblem = e.Message;
            Log.WarnOnce($"progress could not be saved to {FilePath}: {e.Message}");
        }
    }

    public static string Serialize(IReadOnlyDictionary<string, int> map)
    {
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (k, v) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append("  \"").Append(JsonEncodedText.Encode(k).Value).Append("\": ").Append(v);
            sb.Append(++i < map.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    /// <summary>Result of reading a store file.</summary>
    public enum ReadOutcome { Missing, Good, Partial, Bad }

    /// <summary>Reads a store file: every integer entry of a JSON object is kept; anything else is left out.</summary>
    public static ReadOutcome TryRead(string path, Dictionary<string, int> into, out string problem)
    {
        byte[] bytes;
        try { bytes = RegularFile.ReadAllBytes(path, DurableFile.MaxBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "";
            return ReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadOutcome.Bad;
        }
        var verdict = Parse(DurableFile.WithoutByteOrderMark(bytes), out var found, out problem);
        if (found is not null) foreach (var (k, v) in found) into[k] = v;
        return verdict switch
        {
            DurableFile.Verdict.Good => ReadOutcome.Good,
            DurableFile.Verdict.Partial => ReadOutcome.Partial,
            _ => ReadOutcome.Bad,
        };
    }

    /// <summary>
    /// A store's text: a JSON object of key → integer. Entries that are not integers, and keys that are not text
    /// (an escaped lone surrogate), are left out, and so is anything after the object.
    /// </summary>
    static DurableFile.Verdict Parse(ReadOnlySpan<byte> utf8, out Dictionary<string, int>? found, out string problem)
    {
        found = null;
        using var doc = DurableFile.ParseObject(utf8, out var trailing, out problem);
        if (doc is null) return DurableFile.Verdict.Bad;
        found = new Dictionary<string, int>(StringComparer.Ordinal);
        int dropped = 0;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string key;
            try { key = p.Name; }
            catch (InvalidOperationException) { dropped++; continue; }
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) found[key] = v;
            else dropped++;
        }
        var notes = new List<string>();
        if (dropped > 0) notes.Add($"{dropped} value(s) that are not integers or keys that are not text");
        if (trailing) notes.Add("something after the end of the data");
        problem = string.Join(", ", notes);
        return notes.Count > 0 ? DurableFile.Verdict.Partial : DurableFile.Verdict.Good;
    }

    void Load()
    {
        var loaded = DurableFile.Load<Dictionary<string, int>>(FilePath!, "progress", Parse);
        if (loaded.Value is not null) foreach (var (k, v) in loaded.Value) values[k] = v;
        Dirty = loaded.Rewrite;
    }
}
