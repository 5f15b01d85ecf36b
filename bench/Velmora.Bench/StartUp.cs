using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Bench;

/// <summary>
/// Whole-process start-up to the first frame on the screen, the game against bench/BareWindow (the smallest SDL3
/// program), run after one another in turn on the same display so that a busy machine weighs on both alike. The games
/// are the one ./run.sh builds (.tools/velmora, native where it could be made) and the plain build; the bare windows
/// the plain one and, when it has been made, the native one (see <see cref="Programs"/>). The game's own start-up report
/// gives the phases, averaged. Needs a display: xvfb-run -a dotnet run -c Release --project bench/Velmora.Bench -- startup
/// </summary>
public static class StartUp
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 10;
        var bares = new List<(string name, string program)> { ("bench/BareWindow, plain build", Programs.PlainBareWindow) };
        if (Programs.NativeBareWindow is { } nativeBare) bares.Add(("bench/BareWindow, native", nativeBare));
        var games = new List<(string name, string program)>();
        if (Programs.PlayedGame is { } played) games.Add(($"game as ./run.sh builds it ({Programs.Describe(played)})", played));
        games.Add(("game, plain build", Programs.PlainGame));
        foreach (var f in games.Concat(bares).Select(g => g.program))
            if (!File.Exists(f)) throw new FileNotFoundException("build it first (dotnet build -c Release, ./run.sh --help)", f);

        var times = new Dictionary<string, List<double>>();
        var phases = new Dictionary<string, Dictionary<string, List<double>>>();
        foreach (var b in bares) times[b.name] = new();
        foreach (var g in games) { times[g.name] = new(); phases[g.name] = new(); }
        for (int i = 0; i < runs + 1; i++)
        {
            foreach (var (name, program) in bares)
            {
                var (t, _) = Launch(program, null);
                if (i > 0) times[name].Add(t);
            }
            foreach (var (name, dll) in games)
            {
                var dir = Directory.CreateTempSubdirectory("velmora-startup-").FullName;
                var (tg, report) = Launch(dll, dir);
                Directory.Delete(dir, true);
                if (i == 0) continue; // the first round warms the disk cache
                times[name].Add(tg);
                foreach (Match m in Regex.Matches(report, @"^\s+(.+?)\s+(main|worker)\s+(\d+)\s+(\d+)\s+(\d+)\s*$", RegexOptions.Multiline))
                {
                    var key = $"{m.Groups[1].Value.Trim()} ({m.Groups[2].Value})";
                    if (!phases[name].TryGetValue(key, out var list)) phases[name][key] = list = new();
                    list.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                    list.Add(double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
                }
            }
        }
        foreach (var (name, _) in bares)
            Console.WriteLine($"{name}: median {Median(times[name]):0} ms ({string.Join(", ", times[name].Select(x => x.ToString("0")))})");
        foreach (var (name, program) in games)
        {
            // a native game is compared with the native bare window where there is one, a managed game with the managed one
            var bare = Programs.IsNative(program) ? bares[^1].name : bares[0].name;
            double bareMedian = Median(times[bare]);
            var ratios = times[name].Zip(times[bare], (a, b) => a / b).ToList();
            Console.WriteLine($"{name}: median {Median(times[name]):0} ms, {Median(times[name]) / bareMedian:0.00}x {bare} " +
                $"(median of the runs' ratios {Median(ratios):0.00}x; {string.Join(", ", times[name].Select(x => x.ToString("0")))})");
            Console.WriteLine($"  {"phase (median of runs)",-46} {"from",6} {"takes",6}");
            foreach (var (phase, list) in phases[name].OrderBy(p => Median(p.Value.Where((_, k) => k % 2 == 0).ToList())))
                Console.WriteLine($"  {phase,-46} {Median(list.Where((_, k) => k % 2 == 0).ToList()),6:0} {Median(list.Where((_, k) => k % 2 == 1).ToList()),6:0}");
        }
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Starts a program and times it until it says its first frame is on the screen; returns that and what it wrote.</summary>
    static (double ms, string report) Launch(string dll, string? dataDir)
    {
        var psi = Programs.Start(dll, dataDir is null ? [] : ["--data-dir", dataDir]);
        psi.Environment["VELMORA_REPORT_STARTUP"] = "1";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var text = new System.Text.StringBuilder();
        double at = double.NaN;
        string? line;
        // the time is taken at the line saying the frame is up; the game's phase table follows it (the bare window has none)
        while ((line = p.StandardError.ReadLine()) is not null)
        {
            text.AppendLine(line);
            if (line.Contains("first frame presented"))
            {
                at = clock.Elapsed.TotalMilliseconds;
                if (dataDir is null) break;
            }
            if (line.Contains("end of the start-up report")) break;
        }
        try { p.Kill(true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        if (double.IsNaN(at)) throw new InvalidOperationException($"{dll} showed no frame: {text}");
        return (at, text.ToString());
    }
}
