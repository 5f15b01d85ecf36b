using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// Writes a small file so that a crash at any moment leaves either the old or the new version:
/// the new text goes to a temporary file in the same folder and is flushed to disk, the current file
/// becomes the ".bak", and the temporary file is renamed into place.
/// </summary>
public static class DurableFile
{
    public static string BackupPath(string path) => path + ".bak";
    static string TempPath(string path) => path + ".tmp";

    public static void Write(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TempPath(path);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Move(path, BackupPath(path), overwrite: true);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves a bad file aside as "name.corrupt-&lt;UTC time&gt;" and returns the new path (never deletes it).</summary>
    public static string SetAside(string path, bool copy = false)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int i = 2; File.Exists(aside); i++) aside = $"{path}.corrupt-{stamp}-{i}";
        if (copy) File.Copy(path, aside); else File.Move(path, aside);
        return aside;
    }
}
