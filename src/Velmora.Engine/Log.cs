namespace Velmora.Engine;

/// <summary>
/// The log facade. Development diagnostics (<see cref="Debug"/>) are written only while
/// <see cref="Enabled"/> is on, which the splash switches off outside development mode.
/// Warnings (<see cref="Warn"/>) are problems a maintainer must hear about in any build
/// (a save file set aside, a missing asset, no audio device) and are always written.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly HashSet<string> Once = new();

    /// <summary>Development diagnostics on or off.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Where lines go; stderr by default. Tests add a capture.</summary>
    public static event Action<string>? Line;

    /// <summary>Whether lines are also echoed to stderr.</summary>
    public static bool EchoToStderr { get; set; } = true;

    public static void Debug(string message)
    {
        if (Enabled) Emit(message);
    }

    public static void Warn(string message) => Emit(message);

    /// <summary>A warning written only the first time this exact text comes up.</summary>
    public static void WarnOnce(string message)
    {
        lock (Gate) { if (!Once.Add(message)) return; }
        Emit(message);
    }

    static void Emit(string message)
    {
        Line?.Invoke(message);
        if (EchoToStderr)
        {
            lock (Gate) Console.Error.WriteLine("velmora: " + message);
        }
    }

    /// <summary>Forgets the once-only warnings (between tests).</summary>
    public static void ResetOnce()
    {
        lock (Gate) Once.Clear();
    }
}

/// <summary>Collects log lines while alive; for tests.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<string> lines = new();
    public LogCapture() { Log.Line += OnLine; }
    void OnLine(string s) { lock (lines) lines.Add(s); }
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }
    public void Clear() { lock (lines) lines.Clear(); }
    public void Dispose() => Log.Line -= OnLine;
}
