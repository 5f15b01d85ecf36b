using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Engine;

/// <summary>
/// Reads a file that someone else may have put in place (the progress and settings files, an input script), so it
/// reads only a regular file and only up to a size: a named pipe would block the game forever, a device such as
/// /dev/zero would fill the memory. Nothing there at all throws <see cref="FileNotFoundException"/>, something that
/// is not a regular file <see cref="NotARegularFileException"/>, a file over the size <see cref="FileTooLargeException"/>;
/// anything else that cannot be read throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
/// Every message says why in words a player can act on.
/// </summary>
public static class RegularFile
{
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (!OperatingSystem.IsLinux()) return ReadPortable(path, maxBytes);
        // O_NONBLOCK: opening a named pipe returns at once instead of waiting for a writer
        int fd = Posix.Open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_NOCTTY | Posix.O_CLOEXEC, out var errno);
        if (fd < 0) throw OpenError(path, errno);
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!Posix.TryStat(fd, out var type, out var size, out errno))
            throw new IOException($"{path} cannot be examined: {Posix.Describe(errno)}");
        if (type != Posix.S_IFREG) throw new NotARegularFileException($"{path} is {KindName(type)}, not a regular file", type == Posix.S_IFDIR);
        if (size > maxBytes) throw TooLarge(path, maxBytes);
        return ReadBounded(handle, path, maxBytes);
    }

    /// <summary>Text of a regular file, in UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static byte[] ReadPortable(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new NotARegularFileException($"{path} is {KindName(Posix.S_IFDIR)}, not a regular file", isFolder: true);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (RandomAccess.GetLength(handle) > maxBytes) throw TooLarge(path, maxBytes);
        return ReadBounded(handle, path, maxBytes);
    }

    // The size was checked before, but the file may grow while it is read: never take more than the limit.
    static byte[] ReadBounded(SafeFileHandle handle, string path, long maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(RandomAccess.GetLength(handle) + 1, 4096))];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(path, maxBytes);
        return total == buffer.Length ? buffer : buffer[..(int)total];
    }

    static Exception OpenError(string path, int errno)
    {
        switch (errno)
        {
            case Posix.ENOENT:
                var link = new FileInfo(path).LinkTarget;
                return link is null
                    ? new FileNotFoundException($"{path} does not exist", path)
                    : new IOException($"{path} is a link to {link}, which does not exist");
            case Posix.ENOTDIR:
                return new DirectoryNotFoundException($"{path}: a part of the path is not a folder");
            case Posix.EACCES or Posix.EPERM:
                return new UnauthorizedAccessException($"{path} cannot be read: permission denied");
            default:
                return new IOException($"{path} cannot be opened: {Posix.Describe(errno)}");
        }
    }

    static FileTooLargeException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than {maxBytes / 1024} KiB, far more than such a file can hold");

    static string KindName(int type) => type switch
    {
        Posix.S_IFDIR => "a folder",
        Posix.S_IFIFO => "a named pipe",
        Posix.S_IFCHR => "a character device",
        Posix.S_IFBLK => "a block device",
        Posix.S_IFSOCK => "a socket",
        _ => "a special file",
    };
}

/// <summary>The path names something other than a regular file: a folder, a named pipe, a device, a socket.</summary>
public sealed class NotARegularFileException(string message, bool isFolder) : IOException(message)
{
    public bool IsFolder { get; } = isFolder;
}

/// <summary>The file holds more than the most it was to be read with.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);
