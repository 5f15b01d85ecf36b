using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// How the C allocator serves the native libraries (Skia's rasters, SDL, fontconfig), on Linux with glibc: one arena
/// for every thread, so that pictures made on the workers do not each leave a private arena half full, and large
/// blocks (rasters) always mapped on their own, so that a raster let go gives its memory straight back.
/// </summary>
static class NativeAllocator
{
    const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>Gives the allocator's free pages back to the system (after a scene load let many things go).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Called first thing, before the workers start.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(M_ARENA_MAX, 1);
            MallOpt(M_MMAP_THRESHOLD, 256 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: its own defaults
        }
    }
}
