using Velmora.Engine;
using Velmora.Engine.Scripting;
using Velmora.Game;

namespace Velmora.WindowReplay;

/// <summary>Something that happened in a recorded run, at a game time (seconds since the first frame).</summary>
public abstract record ReplayEvent(double Time, string Where);

/// <summary>A tap the script gave the game, in design units.</summary>
public sealed record TapEvent(double Time, float X, float Y, string Where) : ReplayEvent(Time, Where);

/// <summary>A key press the script gave the game (the game's own key name: Enter, Left, A, 7...).</summary>
public sealed record KeyEvent(double Time, string Key, string Where) : ReplayEvent(Time, Where);

/// <summary>The progress-store values one frame changed; a null value is a key removed.</summary>
public sealed record StoreWrite(double Time, IReadOnlyList<KeyValuePair<string, int?>> Changes, string Where) : ReplayEvent(Time, Where);

/// <summary>A moment worth a screenshot: a script's snapshot line, a scene shown, a stage cleared, an object shown, the end.
/// <see cref="Hold"/>: the replay waits for the picture before the next input (the next tap may answer what it shows).</summary>
public sealed record ShotEvent(double Time, string Name, int Stage, string Where, bool Hold = false) : ReplayEvent(Time, Where);

/// <summary>Where a recording stops: the first frame after which the condition holds.</summary>
public sealed record StopCondition(ConditionKind Kind, string Subject, int Value = 0)
{
    /// <summary>"key NAME=V", "shown PATH" or "scene NAME".</summary>
    public static StopCondition? Parse(string kind, string text) => kind switch
    {
        "key" when text.Split('=') is [var k, var v] && k.Length > 0 && int.TryParse(v, out var n) => new(ConditionKind.Key, k, n),
        "shown" when text.Length > 0 => new(ConditionKind.Shown, text),
        "scene" when text.Length > 0 => new(ConditionKind.Scene, text),
        _ => null,
    };

    public bool Holds(World w) => Kind switch
    {
        ConditionKind.Key => w.Prefs.GetInt(Subject) == Value,
        ConditionKind.Shown => w.FindPath(Subject) is { ActiveInHierarchy: true },
        _ => w.Scenes.Current == Subject,
    };

    public override string ToString() => Kind switch
    {
        ConditionKind.Key => $"key {Subject} = {Value}",
        ConditionKind.Shown => $"'{Subject}' shown",
        _ => $"scene {Subject}",
    };
}

/// <summary>What a headless run of a script gave the game and what the game wrote, in order.</summary>
public sealed class Recording
{
    /// <summary>The store the script loaded before its first input (the window's data folder starts with it), or null for a fresh folder.</summary>
    public IReadOnlyDictionary<string, int>? InitialStore { get; init; }
    public required IReadOnlyList<ReplayEvent> Events { get; init; }
    /// <summary>The game time at which the recording ended.</summary>
    public double EndTime { get; init; }
    /// <summary>Why it ended: the stop condition, the script's end, or the script's failure.</summary>
    public required string Ending { get; init; }
    public string? Failure { get; init; }
}

/// <summary>
/// Plays a script exactly as <c>velmora --headless --play</c> does (the world of <see cref="GameBoot.CreateWorld"/> on a
/// fresh data folder, the network reported up, 1/60 s frames, the sound mixed and discarded) and records every tap
/// and key it gives the game, every change to the progress store, and the moments worth a screenshot.
/// </summary>
public static class Recorder
{
    /// <summary>How long after a scene appears or a stage is cleared its screenshot is taken (game seconds).</summary>
    public const double ShotDelay = 2.0;

    static readonly string ClearKeyPrefix = "STAGE_CLEAR_KEY_";

    /// <param name="shotsWhenShown">Paths of objects worth a screenshot each time they appear (a question, say): taken at
    /// once, before the input that may answer it.</param>
    public static Recording Record(PlayScript script, string assetsRoot, StopCondition? until = null, Action<string>? report = null,
        IReadOnlyList<string>? shotsWhenShown = null)
    {
        shotsWhenShown ??= [];
        report ??= _ => { };
        int firstInput = script.Steps.ToList().FindIndex(s => s.Kind is StepKind.TapPoint or StepKind.TapPath or StepKind.Key);
        var lateLoad = script.Steps.Select((s, i) => (s, i)).FirstOrDefault(p => p.s.Kind == StepKind.LoadStore && firstInput >= 0 && p.i > firstInput).s;
        if (lateLoad is not null)
            throw new InvalidOperationException($"{lateLoad.Where}: a load-store after the first input cannot be replayed in a window");

        GameBoot.ResetClassState();
        Log.ResetOnce();
        var root = Path.Combine(Path.GetTempPath(), "velmora-window-replay-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "data");
        Directory.CreateDirectory(dataDir);
        try
        {
            var world = GameBoot.CreateWorld(assetsRoot, dataDir, network: () => true);
            var events = new List<ReplayEvent>();
            var pending = new List<ShotEvent>();
            Dictionary<string, int>? initial = null;
            var last = new Dictionary<string, int>(StringComparer.Ordinal);
            ScriptRunner? runner = null;
            string Where() => runner?.Current?.Where ?? "";
            int Stage()
            {
                int cleared = 0;
                for (int n = 1; n <= 10; n++)
                    if (world.Prefs.GetInt($"{ClearKeyPrefix}{n:00}") == 1) cleared = n;
                return Math.Min(cleared + 1, 10);
            }

            world.Input.Tapped += (x, y) => events.Add(new TapEvent(world.Time, x, y, Where()));
            world.Input.KeyPressed += k => events.Add(new KeyEvent(world.Time, k, Where()));
            runner = new ScriptRunner(world, script, new ScriptHost
            {
                SaveSnapshot = path => events.Add(new ShotEvent(world.Time, "snapshot-" + Path.GetFileNameWithoutExtension(path), Stage(), Where())),
                ToggleFullscreen = () => report($"{Where()}: note: key F11 is not replayed in the window"),
                OutputFolder = Path.Combine(root, "out"),
                MaxGameSeconds = ScriptRunner.HeadlessGameSecondsLimit,
                Report = line =>
                {
                    report(line);
                    if (line.StartsWith("store: ", StringComparison.Ordinal) && line.Contains(" loaded from ", StringComparison.Ordinal))
                    {
                        initial = new Dictionary<string, int>(world.Prefs.Values, StringComparer.Ordinal);
                        last = new Dictionary<string, int>(initial, StringComparer.Ordinal);
                    }
                },
            });
            GameBoot.Start(world);
            string? scene = null;
            var shown = new bool[shotsWhenShown.Count];
            int saves = world.Prefs.SaveCount;
            double carry = 0;
            string ending = "the script's end";
            try
            {
                while (!runner.Finished)
                {
                    runner.Frame(ScriptRunner.HeadlessFrameTime);
                    world.Mixer.Discard(ScriptRunner.HeadlessFrameTime, ref carry);
                    double now = world.Time;
                    if (world.Prefs.SaveCount != saves)
                    {
                        saves = world.Prefs.SaveCount;
                        var changes = Diff(last, world.Prefs.Values);
                        if (changes.Count > 0)
                        {
                            events.Add(new StoreWrite(now, changes, Where()));
                            foreach (var (k, v) in changes)
                                if (k.StartsWith(ClearKeyPrefix, StringComparison.Ordinal) && v == 1)
                                    pending.Add(new ShotEvent(now + ShotDelay, $"clear-{k[ClearKeyPrefix.Length..]}", Stage() - 1, Where()));
                        }
                        last = new Dictionary<string, int>(world.Prefs.Values, StringComparer.Ordinal);
                    }
                    if (world.Scenes.Current != scene)
                    {
                        scene = world.Scenes.Current;
                        if (scene is not null) pending.Add(new ShotEvent(now + ShotDelay, "scene-" + scene, Stage(), Where()));
                    }
                    for (int i = 0; i < shown.Length; i++)
                    {
                        bool isShown = world.FindPath(shotsWhenShown[i]) is { ActiveInHierarchy: true };
                        if (isShown && !shown[i])
                            events.Add(new ShotEvent(now, "shown-" + shotsWhenShown[i].Split('/')[^1], Stage(), Where(), Hold: true));
                        shown[i] = isShown;
                    }
                    foreach (var s in pending.Where(s => s.Time <= now + 1e-6).ToList())
                    {
                        events.Add(s with { Time = now });
                        pending.Remove(s);
                    }
                    if (until is not null && until.Holds(world))
                    {
                        ending = until.ToString();
                        break;
                    }
                }
                if (until is not null && runner.Finished && runner.Failure is null)
                    ending = $"the script's end (it never reached {until})";
                events.Add(new ShotEvent(world.Time + ShotDelay, "end", Stage(), Where()));
                return new Recording
                {
                    InitialStore = initial,
                    Events = events,
                    EndTime = world.Time + ShotDelay,
                    Ending = runner.Failure is null ? ending : "the script's failure",
                    Failure = runner.Failure,
                };
            }
            finally
            {
                runner.Dispose();
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static List<KeyValuePair<string, int?>> Diff(IReadOnlyDictionary<string, int> before, IReadOnlyDictionary<string, int> after)
    {
        var changes = new List<KeyValuePair<string, int?>>();
        foreach (var (k, v) in after.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (!before.TryGetValue(k, out var old) || old != v) changes.Add(new(k, v));
        foreach (var k in before.Keys.Where(k => !after.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal))
            changes.Add(new(k, null));
        return changes;
    }
}
