using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// The few Linux calls .NET does not offer: opening a file without blocking on a named pipe, asking what kind of
/// file an open descriptor is, and flushing a folder. Flags and the statx layout are the same on every Linux
/// architecture.
/// </summary>
static class Posix
{
    public const int O_RDONLY = 0;
    public const int O_NOCTTY = 0x100;
    public const int O_NONBLOCK = 0x800;
    public const int O_CLOEXEC = 0x80000;
    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;

    public const int ENOENT = 2, EACCES = 13, EPERM = 1, ENOTDIR = 20, EINVAL = 22, EROFS = 30;

    public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatxNative(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>Opens a path; returns the descriptor, or -1 with <paramref name="errno"/> set.</summary>
    public static int Open(string path, int flags, out int errno)
    {
        int fd = OpenNative(path, flags);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>The file type bits (S_IFREG, S_IFIFO, …) and size of an open descriptor.</summary>
    public static bool TryStat(int fd, out int type, out long size, out int errno)
    {
        var buf = new byte[256];
        if (StatxNative(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            type = 0;
            size = 0;
            return false;
        }
        errno = 0;
        type = BitConverter.ToUInt16(buf, 28) & S_IFMT;
        size = (long)BitConverter.ToUInt64(buf, 40);
        return true;
    }

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
