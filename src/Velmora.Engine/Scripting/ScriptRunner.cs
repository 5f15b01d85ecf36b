using System.Text.Json;

namespace Velmora.Engine.Scripting;

/// <summary>What the host running a script offers it.</summary>
public sealed class ScriptHost
{
    /// <summary>Draws the screen into a PNG at the given absolute path; null when this host cannot draw (the step is skipped with a note).</summary>
    public Action<string>? SaveSnapshot { get; init; }

    /// <summary>What "key F11" does (the window host toggles fullscreen); null ignores it.</summary>
    public Action? ToggleFullscreen { get; init; }

    /// <summary>Where the files a script writes (snapshots, saved stores) go; null writes them beside the script line's file.</summary>
    public string? OutputFolder { get; init; }

    /// <summary>Where notes and the paths of written files are reported.</summary>
    public Action<string> Report { get; init; } = Console.WriteLine;

    /// <summary>The most game time the whole script may take; null is unbounded (a person watching can close the window).</summary>
    public double? MaxGameSeconds { get; init; }
}

/// <summary>
/// Plays a script against a world, frame by frame: a host calls <see cref="Frame"/> with its own clock (the window's
/// real one, or the manual 1/60 s of a headless run or a test). A tap or key lets one frame pass so that the next line
/// sees its effect; <c>wait</c> and <c>until</c> let game time pass; <c>expect</c> checks at once. The first line that
/// cannot be done ends the script with <see cref="Failure"/>: "FILE:LINE: what was expected; what was seen".
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    /// <summary>The frame of the manual clock: headless runs and tests advance the game 1/60 s at a time.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>
    /// The most game time a headless script may play: far more than any walkthrough needs (the whole game is well
    /// under an hour of game time), so a script that waits on itself ends instead of running for hours.
    /// </summary>
    public const double HeadlessGameSecondsLimit = 4 * 3600;

    /// <summary>Log lines kept for <c>expect log</c>; older ones are dropped.</summary>
    const int LogKept = 20_000;

    readonly World world;
    readonly PlayScript script;
    readonly ScriptHost host;
    readonly List<string> log = new();
    int logCursor;
    int next;
    double waiting;
    double untilElapsed = -1;
    double played;

    public ScriptRunner(World world, PlayScript script, ScriptHost? host = null)
    {
        this.world = world;
        this.script = script;
        this.host = host ?? new ScriptHost();
        Log.Line += OnLog;
    }

    /// <summary>True once the script has ended, by its last line, <c>quit</c>, or a failure.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the script stopped early ("FILE:LINE: ..."), or null when it played to its end.</summary>
    public string? Failure { get; private set; }

    /// <summary>The step the script is on (or failed at).</summary>
    public ScriptStep? Current => next > 0 && next <= script.Steps.Count ? script.Steps[next - 1] : null;

    /// <summary>Runs one frame: the script's next lines, then the world's tick of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        if (Finished) return;
        BeforeTick();
        if (Finished) return;
        world.Tick(dt);
        played += dt;
        if (waiting > 0) waiting -= dt;
        if (untilElapsed >= 0) untilElapsed += dt;
        if (host.MaxGameSeconds is { } max && played > max && !Finished)
            Fail(Current, $"the script has played {max:0} s of game time, the most a headless run allows");
    }

    /// <summary>Plays the whole script on the manual clock, as a headless run does.</summary>
    public void RunHeadless()
    {
        double carry = 0;
        while (!Finished)
        {
            Frame(HeadlessFrameTime);
            world.Mixer.Discard(HeadlessFrameTime, ref carry);
        }
    }

    void BeforeTick()
    {
        if (waiting > 1e-4) return;
        waiting = 0;
        while (next < script.Steps.Count)
        {
            var step = script.Steps[next];
            if (step.Kind == StepKind.Until)
            {
                if (untilElapsed < 0) untilElapsed = 0;
                if (Holds(step.Condition!, out var seen))
                {
                    untilElapsed = -1;
                    next++;
                    continue;
                }
                if (untilElapsed >= step.Seconds - 1e-4)
                {
                    next++;
                    Fail(step, $"expected {Describe(step.Condition!)} within {step.Seconds:0.##} s; after {untilElapsed:0.##} s {seen}");
                }
                return;
            }
            next++;
            switch (step.Kind)
            {
                case StepKind.Wait:
                    waiting = step.Seconds;
                    if (waiting > 1e-4) return;
                    continue;
                case StepKind.TapPoint:
                    world.Input.QueueTap(step.X, step.Y);
                    return; // one frame passes so that the next line sees the tap's effect
                case StepKind.TapPath:
                    TapPath(step);
                    return;
                case StepKind.Key:
                    if (step.Text == "F11") host.ToggleFullscreen?.Invoke();
                    else world.Input.QueueKey(step.Text);
                    return;
                case StepKind.Snapshot:
                    if (!Snapshot(step)) return;
                    continue;
                case StepKind.Expect:
                    if (!Holds(step.Condition!, out var seen))
                    {
                        Fail(step, $"expected {Describe(step.Condition!)}; {seen}");
                        return;
                    }
                    continue;
                case StepKind.LoadStore:
                    if (!LoadStore(step)) return;
                    continue;
                case StepKind.SaveStore:
                    if (!SaveStore(step)) return;
                    continue;
                case StepKind.Quit:
                    Finish();
                    return;
            }
        }
        Finish();
    }

    bool TapPath(ScriptStep step)
    {
        var o = world.FindPath(step.Text);
        if (o is null || !o.ActiveInHierarchy)
        {
            Fail(step, o is null
                ? $"expected '{step.Text}' to tap; there is no such object in scene {world.Scenes.Current}"
                : $"expected '{step.Text}' to tap; it is hidden");
            return false;
        }
        var r = o.WorldRect;
        var hit = UiTree.HitTest(world, r.CenterX, r.CenterY)?.Object;
        if (hit is null || !IsSelfOrBelow(hit, o))
        {
            Fail(step, $"expected the tap on '{step.Text}' to land on it; its centre ({r.CenterX:0}, {r.CenterY:0}) lands on " +
                       (hit is null ? "nothing that takes taps" : $"'{PlayScript.Safe(hit.Path)}'"));
            return false;
        }
        world.Input.QueueTap(r.CenterX, r.CenterY);
        return true;
    }

    static bool IsSelfOrBelow(GameObject hit, GameObject node)
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (o == node) return true;
        return false;
    }

    bool Snapshot(ScriptStep step)
    {
        var path = WritePath(step);
        if (host.SaveSnapshot is null)
        {
            host.Report($"{step.Where}: note: this run cannot draw; snapshot {step.Text} skipped");
            return true;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            host.SaveSnapshot(path);
            host.Report($"snapshot: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(step, $"cannot write the picture {path}: {e.Message}");
            return false;
        }
    }

    bool LoadStore(ScriptStep step)
    {
        var path = Path.GetFullPath(Path.Combine(step.Folder, step.Text));
        if (!ScriptFiles.TryReadText(path, PlayScript.MaxFileBytes, out var text, out var why))
        {
            Fail(step, $"cannot read the store {path}: {why}");
            return false;
        }
        if (!TryReadStore(text, out var found, out var problem))
        {
            Fail(step, $"expected {path} to be a JSON object of key → integer; {PlayScript.Quote(problem)}");
            return false;
        }
        world.Prefs.DeleteAll();
        foreach (var (k, v) in found) world.Prefs.SetInt(k, v);
        world.Prefs.SaveIfDirty();
        host.Report($"store: {found.Count} key(s) loaded from {path}");
        return true;
    }

    /// <summary>A store fixture: one JSON object whose every value is an integer (a fixture is all or nothing).</summary>
    static bool TryReadStore(string text, out Dictionary<string, int> found, out string problem)
    {
        found = new Dictionary<string, int>(StringComparer.Ordinal);
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"found {doc.RootElement.ValueKind}";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    problem = $"'{p.Name}' is not an integer";
                    return false;
                }
                found[p.Name] = v;
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
    }

    bool SaveStore(ScriptStep step)
    {
        var path = WritePath(step);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, PreferenceStore.Serialize(world.Prefs.Values));
            host.Report($"store: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(step, $"cannot write the store {path}: {e.Message}");
            return false;
        }
    }

    string WritePath(ScriptStep step) =>
        Path.GetFullPath(host.OutputFolder is { } o && !Path.IsPathRooted(step.Text)
            ? Path.Combine(o, step.Text)
            : Path.Combine(step.Folder, step.Text));

    /// <summary>Whether the condition holds now; when not, what was seen instead.</summary>
    bool Holds(Condition c, out string seen)
    {
        seen = "";
        switch (c.Kind)
        {
            case ConditionKind.Key:
            {
                int v = world.Prefs.GetInt(c.Subject);
                seen = world.Prefs.HasKey(c.Subject) ? $"it is {v}" : "the key is not set (reads 0)";
                return v == c.Value;
            }
            case ConditionKind.Scene:
            {
                var now = world.Scenes.Current;
                seen = now is null ? "no scene is loaded" : $"the scene is {PlayScript.Safe(now)}";
                return now == c.Subject;
            }
            case ConditionKind.Shown:
            case ConditionKind.Hidden:
            {
                var o = world.FindPath(c.Subject);
                bool shown = o is not null && o.ActiveInHierarchy;
                seen = o is null ? $"there is no such object in scene {PlayScript.Safe(world.Scenes.Current ?? "(none)")}"
                    : shown ? "it is shown" : "it is hidden";
                return shown == (c.Kind == ConditionKind.Shown);
            }
            default:
                lock (log)
                {
                    for (int i = logCursor; i < log.Count; i++)
                    {
                        if (!log[i].Contains(c.Subject, StringComparison.Ordinal)) continue;
                        logCursor = i + 1;
                        return true;
                    }
                    int since = log.Count - logCursor;
                    seen = since == 0 ? "no line was logged since"
                        : $"{since} line(s) since, the last: '{PlayScript.Quote(log[^1])}'";
                }
                return false;
        }
    }

    static string Describe(Condition c) => c.Kind switch
    {
        ConditionKind.Key => $"key {c.Subject} = {c.Value}",
        ConditionKind.Scene => $"scene {c.Subject}",
        ConditionKind.Shown => $"'{c.Subject}' shown",
        ConditionKind.Hidden => $"'{c.Subject}' hidden",
        _ => $"a log line containing '{c.Subject}'",
    };

    void OnLog(string line)
    {
        lock (log)
        {
            log.Add(line);
            if (log.Count > LogKept)
            {
                int drop = LogKept / 2;
                log.RemoveRange(0, drop);
                logCursor = Math.Max(0, logCursor - drop);
            }
        }
    }

    void Fail(ScriptStep? step, string message)
    {
        if (Finished) return;
        Failure = step is null ? message : $"{PlayScript.Safe(step.Where)}: {message}";
        Finished = true;
        world.Prefs.SaveIfDirty();
    }

    void Finish()
    {
        Finished = true;
        world.Prefs.SaveIfDirty();
    }

    public void Dispose() => Log.Line -= OnLog;
}
