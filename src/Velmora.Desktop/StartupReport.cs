using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Desktop;

/// <summary>
/// Times the phases of start-up, from the process's start to the first frame on the screen, on whichever thread they
/// run (several overlap). With VELMORA_REPORT_STARTUP=1 the table is written to stderr once the first frame is shown.
/// </summary>
public static class StartupReport
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("VELMORA_REPORT_STARTUP") == "1";

    static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly double processStarted = ProcessAge();
    static readonly ConcurrentQueue<(string phase, double from, double to, string thread)> phases = new();

    /// <summary>Milliseconds from the process's start to this class's first use (the runtime's own start-up), when reporting.</summary>
    static double ProcessAge()
    {
        if (!Enabled || !OperatingSystem.IsLinux()) return 0;
        try
        {
            // the process's start in clock ticks since boot (field 22 of /proc/self/stat), against the time since boot
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double started = double.Parse(fields[19], System.Globalization.CultureInfo.InvariantCulture) / 100;
            double up = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            return Math.Max(0, (up - started) * 1000);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => processStarted + clock.Elapsed.TotalMilliseconds;

    /// <summary>Times a phase until the returned scope is disposed.</summary>
    public static Scope Phase(string name) => new(name, Now);

    public readonly struct Scope : IDisposable
    {
        readonly string name;
        readonly double from;
        public Scope(string name, double from) { this.name = name; this.from = from; }
        public void Dispose()
        {
            if (!Enabled || name is null) return;
            var t = Thread.CurrentThread;
            phases.Enqueue((name, from, Now, t.ManagedThreadId == MainThread ? "main" : "worker"));
        }
    }

    static int MainThread = -1;

    /// <summary>Called first thing in Main.</summary>
    public static void Begin()
    {
        MainThread = Environment.CurrentManagedThreadId;
        if (Enabled) phases.Enqueue(("runtime start-up (to Main)", 0, processStarted, "main"));
    }

    /// <summary>
    /// Writes the total, then the table (phases in order of their start) and a closing line: the total first, so that a
    /// tool timing the start-up from outside is not also timing the writing of the table.
    /// </summary>
    public static void Print(double firstFrameShown)
    {
        if (!Enabled) return;
        var w = Console.Error;
        w.WriteLine($"velmora: first frame presented after {firstFrameShown:0} ms");
        w.WriteLine("velmora: start-up (ms since the process started)");
        w.WriteLine($"  {"phase",-34} {"thread",-7} {"from",7} {"to",7} {"takes",7}");
        foreach (var (phase, from, to, thread) in phases.OrderBy(p => p.from))
            w.WriteLine($"  {phase,-34} {thread,-7} {from,7:0} {to,7:0} {to - from,7:0}");
        w.WriteLine("velmora: end of the start-up report");
    }
}
