using Velmora.Engine;
using Velmora.Engine.Scripting;
using Velmora.Game;

namespace Velmora.Tests;

/// <summary>
/// Plays an input script in-process, the way <c>./run.sh --headless --play FILE</c> does: class-wide state as a new
/// process has it, a fresh temporary data folder, the world built by <see cref="GameBoot.CreateWorld"/>, the splash
/// first, the manual clock of 1/60 s frames, the network reported up, no window and no sound device. Files the script
/// writes (snapshots, saved stores) go to a temporary output folder, never into the repository. It resets class-wide
/// state, so in Velmora.Game.Tests a test using it belongs to the class-wide state collection.
/// </summary>
public static class ScriptPlay
{
    public sealed class Result
    {
        public required World World { get; init; }
        public required string DataDir { get; init; }
        public required string OutputDir { get; init; }
        public string? Failure { get; init; }
        public required IReadOnlyList<string> Reports { get; init; }
    }

    /// <summary>Plays the script file to its end and fails the test with the script's own "FILE:LINE: ..." message.</summary>
    /// <param name="snapshots">Makes the snapshot saver of a run (a test project that references the renderer); without it snapshots are skipped with a note.</param>
    public static Result Pass(string path, Func<World, Action<string>>? snapshots = null, Action<string>? report = null)
    {
        var r = Play(path, snapshots, report);
        if (r.Failure is not null) Assert.Fail(r.Failure);
        return r;
    }

    /// <summary>Plays the script text as if it were a file in <paramref name="folder"/> (for tests of the format itself).</summary>
    public static Result PlayText(string text, string folder, string name = "test.play", Func<World, Action<string>>? snapshots = null)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return Play(path, snapshots, null, null, name);
    }

    /// <param name="afterReset">Runs once class-wide state has been put back, before the game starts (to listen to class-wide events).</param>
    public static Result Play(string path, Func<World, Action<string>>? snapshots = null, Action<string>? report = null, Action? afterReset = null, string? name = null)
    {
        name ??= DisplayName(path);
        var script = PlayScript.Load(path, out var problems, name);
        if (script is null) Assert.Fail(string.Join("\n", problems.Report()));

        GameBoot.ResetClassState();
        afterReset?.Invoke();
        Log.ResetOnce();
        Log.Enabled = true;
        bool echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        var root = Path.Combine(Path.GetTempPath(), "velmora-play-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "data");
        var outputDir = Path.Combine(root, "out");
        Directory.CreateDirectory(dataDir);
        var reports = new List<string>();
        try
        {
            var world = GameBoot.CreateWorld(RepoPaths.Assets, dataDir, network: () => true);
            var host = new ScriptHost
            {
                SaveSnapshot = snapshots?.Invoke(world),
                OutputFolder = outputDir,
                Report = line => { reports.Add(line); report?.Invoke(line); },
                MaxGameSeconds = ScriptRunner.HeadlessGameSecondsLimit,
            };
            using var runner = new ScriptRunner(world, script!, host);
            GameBoot.Start(world);
            runner.RunHeadless();
            return new Result { World = world, DataDir = dataDir, OutputDir = outputDir, Failure = runner.Failure, Reports = reports };
        }
        finally
        {
            Log.EchoToStderr = echo;
        }
    }

    /// <summary>A script's path as messages show it: from the repository's root when it is inside it.</summary>
    public static string DisplayName(string path)
    {
        var full = Path.GetFullPath(path);
        var rel = Path.GetRelativePath(RepoPaths.Root, full);
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel;
    }
}
