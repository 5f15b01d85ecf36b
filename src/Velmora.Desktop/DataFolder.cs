namespace Velmora.Desktop;

/// <summary>Checks, before anything is written, that the data folder can be created, read and written.</summary>
public static class DataFolder
{
    public static bool Check(string dir, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            _ = Directory.GetFiles(dir, "progress.json*");
            var progress = Path.Combine(dir, "progress.json");
            if (File.Exists(progress)) using (File.OpenRead(progress)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }
}
