using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// The scheduling weight of the calling thread, on Linux (elsewhere, and where not permitted, nothing happens):
/// the sound's feeder asks for more than the rest, the picture workers for less, so a busy machine starves the sound last.
/// </summary>
public static class ThreadNice
{
    const int PRIO_PROCESS = 0;

    [DllImport("libc", EntryPoint = "setpriority")]
    static extern int SetPriority(int which, uint who, int prio);

    [DllImport("libc", EntryPoint = "gettid")]
    static extern int GetTid();

    /// <summary>Sets the calling thread's nice value (-20 most favoured, 19 least); false when it could not be set.</summary>
    public static bool Set(int nice)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetPriority(PRIO_PROCESS, (uint)GetTid(), nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
