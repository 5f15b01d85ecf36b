using System.Text;

namespace Velmora.Engine.Scripting;

/// <summary>
/// Reads the small files a script names (scripts, store fixtures) through <see cref="RegularFile"/>: only regular
/// files, never more than a bound, so a FIFO cannot block the game and a device cannot fill the memory. What went
/// wrong is said in a few words, for a message that already names the file.
/// </summary>
public static class ScriptFiles
{
    public static bool TryReadText(string path, long maxBytes, out string text, out string why)
    {
        text = "";
        if (!TryReadBytes(path, maxBytes, out var bytes, out why)) return false;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return true;
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
            return false;
        }
    }

    public static bool TryReadBytes(string path, long maxBytes, out byte[] bytes, out string why)
    {
        bytes = Array.Empty<byte>();
        why = "";
        try
        {
            bytes = RegularFile.ReadAllBytes(path, maxBytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "no such file",
                NotARegularFileException { IsFolder: true } => "it is a folder",
                NotARegularFileException => "not a regular file",
                FileTooLargeException => $"larger than {maxBytes / 1024} KiB",
                _ => e.Message,
            };
            return false;
        }
    }
}
