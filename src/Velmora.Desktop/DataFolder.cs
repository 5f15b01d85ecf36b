namespace Velmora.Desktop;

/// <summary>Checks, before anything is written, that the data folder can be created, read and written.</summary>
public static class DataFolder
{
    /// <summary>
    /// Whether progress can be kept in <paramref name="dir"/>. The files in it are not opened here: one that cannot be
    /// read is the progress store's to set aside, and the game starts.
    /// </summary>
    public static bool Check(string dir, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(dir);
            // a fresh, unguessable name made exclusively: the probe never writes through a file or link already there
            var probe = Path.Combine(dir, $".write-test-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            _ = Directory.GetFiles(dir, "progress.json*");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The one line said when the data folder cannot be used (the exit code is <see cref="ExitCodes.DataFolderUnusable"/>).</summary>
    public static string Refusal(string dir, string why) =>
        $"velmora: cannot keep progress in {dir} ({why}); nothing was changed: choose another folder with --data-dir DIR";
}
