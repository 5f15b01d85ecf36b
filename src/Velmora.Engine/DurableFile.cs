using System.Globalization;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// The one way the game's own files (progress, settings) reach the disk and come back from it, so that a crash, a
/// power cut or a strange file never loses the newest whole version and never stops the game.
/// <para>Writing: the new text goes to a temporary file created fresh in the same folder (never through an existing
/// file or link), flushed to disk; the current file becomes the ".bak", the temporary file is renamed into place and
/// the folder is flushed, so the rename itself survives a power cut.</para>
/// <para>Reading (<see cref="Load{T}"/>): the file, or, when a save was stopped between its two renames, the flushed
/// temporary file (renamed into place at once), or the ".bak". A file that cannot be trusted is moved aside as
/// "name.corrupt-&lt;UTC time&gt;", never deleted, with one log line.</para>
/// </summary>
public static class DurableFile
{
    /// <summary>Far more than a progress or settings file ever holds; anything larger is not one.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    public static string BackupPath(string path) => path + ".bak";
    public static string TempPath(string path) => path + ".tmp";

    public static void Write(string path, string text)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var tmp = TempPath(path);
        var bak = BackupPath(path);
        ClearWay(tmp, removeFile: true);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // CreateNew: the file is made here and now; an entry that appeared meanwhile (a link planted by someone)
        // makes this save fail rather than write through it. No buffer, so a full disk fails in Write, not in Dispose.
        var stream = new FileStream(tmp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 });
        try
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            stream.Dispose();
        }
        catch
        {
            stream.Dispose();
            TryDelete(tmp); // our own half-written file
            throw;
        }
        ClearWay(bak, removeFile: false);
        ClearWay(path, removeFile: false);
        if (EntryExists(path)) File.Move(path, bak, overwrite: true);
        File.Move(tmp, path, overwrite: true);
        FlushFolder(dir);
    }

    /// <summary>
    /// Reads the newest whole version of a durable file. <paramref name="what"/> names it in the log ("progress").
    /// The value is null when there is nothing usable (start from the defaults). <see cref="Loaded{T}.Rewrite"/>
    /// asks the caller to write the value back soon (it came from the backup, or some of it was left out).
    /// Throws <see cref="UnusableFileException"/> when a bad file can be neither read nor moved aside.
    /// </summary>
    public static Loaded<T> Load<T>(string path, string what, Parser<T> parse) where T : class
    {
        path = Path.GetFullPath(path);
        var tmp = TempPath(path);
        var bak = BackupPath(path);

        var (verdict, value, problem) = Examine(path, parse);
        switch (verdict)
        {
            case Outcome.Good:
                return new(value, false);
            case Outcome.Partial:
                if (TryCopyAside(path, out var copy, out var why))
                {
                    Log.Warn($"{what} file {path}: {problem}; kept the rest, copy of the file kept as {Path.GetFileName(copy)}");
                    return new(value, true);
                }
                // Without a copy the file stays as it is, untouched, and the copy is tried again at the next start.
                Log.Warn($"{what} file {path}: {problem}; kept the rest, but no copy could be kept aside ({why}), so the file is left as it is");
                return new(value, false);
            case Outcome.Missing:
            {
                var (tmpVerdict, tmpValue, _) = Examine(tmp, parse);
                if (tmpVerdict == Outcome.Good)
                {
                    // The save was stopped between its two renames: the flushed new version is whole. It becomes the
                    // current file now, before anything else is written, so no later save can overwrite it half-way.
                    try
                    {
                        File.Move(tmp, path);
                        FlushFolder(Path.GetDirectoryName(path)!);
                        Log.Warn($"{what} file {path} missing; restored the last save in progress from {Path.GetFileName(tmp)}");
                        return new(tmpValue, false);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Warn($"{what} file {path} missing; using the last save in progress ({Path.GetFileName(tmp)}), which could not be renamed into place: {e.Message}");
                        return new(tmpValue, true);
                    }
                }
                return FromBackup(what, path, bak, parse, note: "", missing: true);
            }
            default:
            {
                var aside = SetAsideOrThrow(what, path, problem);
                var note = $"{what} file {path} could not be read ({problem}); set aside as {Path.GetFileName(aside)}; ";
                return FromBackup(what, path, bak, parse, note, missing: false);
            }
        }
    }

    static Loaded<T> FromBackup<T>(string what, string path, string bak, Parser<T> parse, string note, bool missing) where T : class
    {
        var (verdict, value, problem) = Examine(bak, parse);
        switch (verdict)
        {
            case Outcome.Good or Outcome.Partial:
                var from = $"restored the last save from {Path.GetFileName(bak)}" + (verdict == Outcome.Partial ? $" ({problem}; kept the rest)" : "");
                Log.Warn(missing && note.Length == 0 ? $"{what} file {path} missing; {from}" : note + from);
                return new(value, true);
            case Outcome.Bad:
                var aside = SetAsideOrThrow(what, bak, problem);
                Log.Warn(note + $"backup unreadable too ({problem}), set aside as {Path.GetFileName(aside)}; starting from the defaults");
                return new(null, false);
            default:
                if (note.Length > 0) Log.Warn(note + "no backup; starting from the defaults");
                return new(null, false);
        }
    }

    enum Outcome { Missing, Good, Partial, Bad }

    static (Outcome, T?, string) Examine<T>(string path, Parser<T> parse) where T : class
    {
        byte[] bytes;
        try { bytes = RegularFile.ReadAllBytes(path, MaxBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return (Outcome.Missing, null, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (Outcome.Bad, null, e.Message); }
        var verdict = parse(WithoutByteOrderMark(bytes), out var value, out var problem);
        return verdict switch
        {
            Verdict.Good when value is not null => (Outcome.Good, value, ""),
            Verdict.Partial when value is not null => (Outcome.Partial, value, problem),
            _ => (Outcome.Bad, null, problem),
        };
    }

    /// <summary>What a parser made of one version of the file.</summary>
    public enum Verdict
    {
        /// <summary>All of it is usable.</summary>
        Good,
        /// <summary>Usable, but something in it was left out (a copy of the file is kept aside).</summary>
        Partial,
        /// <summary>Nothing in it can be trusted.</summary>
        Bad,
    }

    /// <summary>Turns a file's UTF-8 text (without a byte-order mark) into a value.</summary>
    public delegate Verdict Parser<T>(ReadOnlySpan<byte> utf8, out T? value, out string problem);

    public readonly record struct Loaded<T>(T? Value, bool Rewrite);

    /// <summary>A UTF-8 byte-order mark at the start is accepted and skipped.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    static readonly JsonReaderOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Parses a JSON object. Returns null (with the reason) when the text is not one; <paramref name="trailing"/>
    /// is set when something follows the object (the object itself is still returned).
    /// </summary>
    public static JsonDocument? ParseObject(ReadOnlySpan<byte> utf8, out bool trailing, out string problem)
    {
        trailing = false;
        problem = "";
        var reader = new Utf8JsonReader(utf8, JsonOptions);
        JsonDocument? doc;
        try
        {
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            problem = $"expected a JSON object, found {doc.RootElement.ValueKind}";
            doc.Dispose();
            return null;
        }
        try { trailing = reader.Read(); }
        catch (JsonException) { trailing = true; }
        return doc;
    }

    /// <summary>Moves a bad file aside as "name.corrupt-&lt;UTC time&gt;" and returns the new path (never deletes it).</summary>
    public static string SetAside(string path)
    {
        var aside = AsideName(path);
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
        else File.Move(path, aside); // a link is moved itself, never what it points to
        return aside;
    }

    static string SetAsideOrThrow(string what, string path, string problem)
    {
        try { return SetAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnusableFileException($"{what} file {path} could not be read ({problem}) and could not be moved aside ({e.Message}); nothing was changed");
        }
    }

    /// <summary>Keeps a copy of a file aside; on failure (a full disk) leaves nothing behind.</summary>
    static bool TryCopyAside(string path, out string aside, out string why)
    {
        aside = AsideName(path);
        why = "";
        try
        {
            File.Copy(path, aside); // the copy is made fresh: it never goes through an existing entry
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(aside, onlyIfRegular: true); // a partial copy: the name was free before, so it is ours
            why = e.Message;
            return false;
        }
    }

    static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int i = 2; EntryExists(aside); i++) aside = $"{path}.corrupt-{stamp}-{i}";
        return aside;
    }

    /// <summary>Whether anything at all (a file, a folder, a link even to nothing) has this name.</summary>
    static bool EntryExists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Makes room for a rename onto <paramref name="path"/>: a folder there is moved aside (a rename cannot replace
    /// it); a stale temporary file or link is removed when <paramref name="removeFile"/> (removing a link never
    /// touches what it points to).
    /// </summary>
    static void ClearWay(string path, bool removeFile)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null && Directory.Exists(path))
        {
            var aside = SetAside(path);
            Log.Warn($"{path} is a folder, which was in the way of saving; moved aside as {Path.GetFileName(aside)}");
        }
        else if (removeFile && EntryExists(path))
        {
            File.Delete(path);
        }
    }

    static void TryDelete(string path, bool onlyIfRegular = false)
    {
        try
        {
            if (onlyIfRegular && (new FileInfo(path).LinkTarget is not null || !File.Exists(path))) return;
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Flushes a folder's entries to disk, so that a rename in it is kept through a power cut.</summary>
    public static void FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Posix.Open(dir, Posix.O_RDONLY | Posix.O_CLOEXEC, out var errno);
        if (fd < 0) throw new IOException($"the folder {dir} could not be opened to flush it: {Posix.Describe(errno)}");
        try
        {
            if (Posix.Fsync(fd) != 0)
            {
                // a file system that cannot flush a folder says so with EINVAL (or EROFS): nothing more can be done there
                int e = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                if (e != Posix.EINVAL && e != Posix.EROFS)
                    throw new IOException($"the folder {dir} could not be flushed to disk: {Posix.Describe(e)}");
            }
        }
        finally { Posix.Close(fd); }
    }
}

/// <summary>A bad file that can be neither read nor moved aside: the data folder cannot be used as it is.</summary>
public sealed class UnusableFileException(string message) : IOException(message);
