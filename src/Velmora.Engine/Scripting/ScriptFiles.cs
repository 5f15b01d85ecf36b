using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Engine.Scripting;

/// <summary>
/// Reads the small files a script names (scripts, store fixtures): only regular files, never more than a bound, so a
/// FIFO cannot block the game and a device cannot fill the memory.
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
            if (Directory.Exists(path))
            {
                why = "it is a folder";
                return false;
            }
            if (!File.Exists(path))
            {
                why = "no such file";
                return false;
            }
            using var stream = OpenWithoutBlocking(path);
            if (!stream.CanSeek)
            {
                why = "not a regular file";
                return false;
            }
            long sizeAtOpen = stream.Length; // a device such as /dev/zero says 0 and never ends
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int got;
            while ((got = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, got);
                if (buffer.Length > maxBytes)
                {
                    why = sizeAtOpen == 0 ? "not a regular file" : $"larger than {maxBytes / 1024} KiB";
                    return false;
                }
            }
            bytes = buffer.ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Opens for reading; on Linux without waiting for a writer, so a FIFO is refused instead of hanging the game.</summary>
    static FileStream OpenWithoutBlocking(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is 13 or 1) throw new UnauthorizedAccessException($"permission denied: {path}");
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
