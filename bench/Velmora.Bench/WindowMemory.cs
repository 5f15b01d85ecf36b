using System.Diagnostics;

namespace Velmora.Bench;

/// <summary>
/// Peak resident memory of the game in its window while an input script plays in real time (the stages 1-3
/// walkthrough by default, from a fresh data folder), stopped after a time limit (five minutes by default), against
/// bench/BareWindow held open with its window for a few seconds. The resident set is read from /proc every 200 ms.
/// The game is the one ./run.sh builds (.tools/velmora, native where it could be made) when it exists, else the plain
/// build; the bare window is its plain build and, when it has been made, its native one (see <see cref="Programs"/>).
/// Needs a display: xvfb-run -a dotnet run -c Release --project bench/Velmora.Bench -- memory [SECONDS] [SCRIPT]
/// </summary>
public static class WindowMemory
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 300;
        var root = Path.GetDirectoryName(BenchAssets.Root)!;
        string script = args.Length > 2 ? Path.GetFullPath(args[2])
            : Path.Combine(root, "tests", "Velmora.Playthrough", "scripts", "walkthrough-stages-1-3.play");
        var game = Programs.PlayedGame ?? Programs.PlainGame;
        var bares = new[] { Programs.PlainBareWindow, Programs.NativeBareWindow }.OfType<string>().ToList();
        foreach (var f in bares.Append(game))
            if (!File.Exists(f)) throw new FileNotFoundException("build it first (dotnet build -c Release, ./run.sh --help)", f);

        double barePeak = 0;
        foreach (var bare in bares)
        {
            (barePeak, _, _) = Watch(bare, ["--hold", "3"], 10);
            Console.WriteLine($"{Programs.Describe(bare)} held open 3 s: peak {barePeak:0} MiB resident");
        }

        var data = Directory.CreateTempSubdirectory("velmora-memory-").FullName;
        try
        {
            var (peak, samples, wall) = Watch(game, ["--data-dir", data, "--play", script], seconds);
            Console.WriteLine($"game ({Programs.Describe(game)}) playing {Path.GetFileName(script)} for {wall:0} s: " +
                              $"peak {peak:0} MiB resident, {peak / barePeak:0.00}x {Programs.Describe(bares[^1])}");
            // the resident set over the run, a line a minute
            foreach (var (t, mib) in samples.Where((x, i) => i == 0 || (int)(x.t / 60) != (int)(samples[i - 1].t / 60)))
                Console.WriteLine($"  at {t,5:0} s: {mib,4:0} MiB");
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Runs a program until it ends or the time is up, sampling its resident set; returns the peak (MiB).</summary>
    static (double peak, List<(double t, double mib)> samples, double wall) Watch(string dll, string[] arguments, double seconds)
    {
        var psi = Programs.Start(dll, arguments);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        double peak = 0;
        var samples = new List<(double, double)>();
        while (!p.HasExited && clock.Elapsed.TotalSeconds < seconds)
        {
            double hwm = StatusMiB(p.Id, "VmHWM:");
            if (hwm > 0) { peak = Math.Max(peak, hwm); samples.Add((clock.Elapsed.TotalSeconds, StatusMiB(p.Id, "VmRSS:"))); }
            Thread.Sleep(200);
        }
        double wall = clock.Elapsed.TotalSeconds;
        if (!p.HasExited)
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
        }
        p.WaitForExit();
        return (peak, samples, wall);
    }

    static double StatusMiB(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return double.Parse(line[field.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
