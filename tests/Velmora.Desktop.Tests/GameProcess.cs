using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>Runs the real game binary as a child process.</summary>
public static class GameProcess
{
    public static string Root => RepoPaths.Root;

    /// <summary>The game's entry assembly, of the same build configuration as these tests.</summary>
    public static string Dll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Parent!.Name; // bin/<config>/net10.0/
            var dll = Path.Combine(Root, "src", "Velmora.Desktop", "bin", config, "net10.0", "velmora.dll");
            if (!File.Exists(dll)) dll = Path.Combine(AppContext.BaseDirectory, "velmora.dll");
            return dll;
        }
    }

    /// <summary>The game as it is played: the native program scripts/build-game.sh compiles ahead of time (test.sh builds it).</summary>
    public static string Native => Path.Combine(Root, ".tools", "velmora", "velmora");

    /// <summary>The native build; a test of it fails (or, where skipping is allowed, is skipped) when it could not be made.</summary>
    public static string NeedNative()
    {
        Needs.Present(File.Exists(Native), $"the native build {Native} (scripts/build-game.sh makes it with a C compiler; see .tools/build.log)", "gcc");
        return Native;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(string workDir, params string[] args) => Run(workDir, (Dictionary<string, string?>?)null, args);

    /// <summary>Runs the game with changes to its environment (a null value removes the variable).</summary>
    public static Result Run(string workDir, Dictionary<string, string?>? env, params string[] args) => RunProcess(workDir, Array.Empty<string>(), env, args);

    /// <summary>
    /// Runs the game under another command (<paramref name="wrapper"/> followed by "dotnet velmora.dll ARGS"): a
    /// tracer, a private mount namespace, a run without the right to read other people's files.
    /// </summary>
    public static Result RunWrapped(string workDir, IReadOnlyList<string> wrapper, params string[] args) => RunProcess(workDir, wrapper, null, args);

    /// <summary>Runs a native program of the game (see <see cref="Native"/>) as <see cref="Run(string, string[])"/> runs the plain build.</summary>
    public static Result RunProgram(string program, string workDir, params string[] args) => RunProcess(workDir, Array.Empty<string>(), null, args, program);

    static Result RunProcess(string workDir, IReadOnlyList<string> wrapper, Dictionary<string, string?>? env, string[] args, string? program = null)
    {
        var start = program is null ? new[] { "dotnet", Dll } : new[] { program };
        var command = wrapper.Concat(start).ToArray();
        var psi = new ProcessStartInfo(command[0]) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("VELMORA_DATA_DIR");
        foreach (var (k, v) in env ?? new()) 
        {
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not finish: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A wrapper under which a file with no read permission cannot be read: as root (who reads everything) the
    /// run gives up the capabilities that override file permissions; anyone else needs nothing.
    /// </summary>
    public static string[] WithoutReadOverride => Environment.IsPrivilegedProcess
        ? new[] { "setpriv", "--bounding-set", "-dac_override,-dac_read_search" }
        : Array.Empty<string>();

    /// <summary>
    /// The start of a window script: the game started in the background with <paramref name="gameArgs"/> (its output to
    /// <paramref name="outFile"/>, its process id in $pid), then its window waited for (id in $wid; exit 10 if none).
    /// The plain build runs unless a native <paramref name="program"/> is given.
    /// </summary>
    public static string StartInWindow(string gameArgs, string outFile, string? program = null) => $$"""
        {{(program is null ? $"dotnet \"{Dll}\"" : $"\"{program}\"")}} {{gameArgs}} > "{{outFile}}" 2>&1 &
        pid=$!
        wid=""
        for i in $(seq 1 100); do
          wid=$(xdotool search --name '^Velmora$' 2>/dev/null | head -1)
          [ -n "$wid" ] && break
          sleep 0.1
        done
        [ -n "$wid" ] || { echo "no window"; kill $pid; exit 10; }
        """;

    static int displayRuns;

    /// <summary>
    /// Writes a bash script to <paramref name="dir"/> and runs it under a virtual display (xvfb-run, a 720 × 1000
    /// screen), one rasteriser thread. Fails unless it ends in time, with status 0 and printing "exit=0"; returns what
    /// the script printed followed by what the game printed to out.txt in <paramref name="dir"/>, and the latter alone.
    /// </summary>
    public static (string output, string game) RunInVirtualDisplay(string dir, string name, string script, int limitMs,
        Dictionary<string, string>? env = null)
    {
        var path = Path.Combine(dir, name + ".sh");
        File.WriteAllText(path, script);
        var outFile = Path.Combine(dir, "out.txt");
        string output = "", game = "";
        int exit = -1;
        // A virtual display that the game then cannot open (SDL finds "no available video device" at its very start,
        // about one run in twenty on a busy machine) says nothing about the game: that run is made once more on a
        // new display, and what the display server said goes to the test log.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (attempt > 0) File.Delete(outFile);
            // each run looks for a free display from a number of its own, not all from xvfb-run's default
            int from = 1000 + Environment.ProcessId % 400 * 40 + Interlocked.Increment(ref displayRuns) % 40;
            var xvfbLog = Path.Combine(dir, $"xvfb-{attempt}.txt");
            var psi = new ProcessStartInfo("xvfb-run", $"-a -n {from} -e \"{xvfbLog}\" -s \"-screen 0 720x1000x24\" bash \"{path}\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.Environment["LP_NUM_THREADS"] = "1";
            foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(limitMs), $"the {name} run hung");
            game = File.Exists(outFile) ? File.ReadAllText(outFile) : "";
            output = stdout.Result + stderr.Result + game;
            exit = p.ExitCode;
            if (exit == 0 || !game.Contains("No available video device")) break;
            // what the first run printed is left out of what the tests read; the log keeps why it was made again
            Console.Error.WriteLine($"the {name} run found no display and runs again; the display server said: " +
                                    (File.Exists(xvfbLog) ? File.ReadAllText(xvfbLog) : "nothing"));
        }
        Assert.True(exit == 0, output);
        Assert.Contains("exit=0", output);
        return (output, game);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "velmora-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
