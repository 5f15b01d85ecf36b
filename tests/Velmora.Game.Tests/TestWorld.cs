using Velmora.Engine;
using Velmora.Tests;

namespace Velmora.Game.Tests;

/// <summary>Tests that touch class-wide state (the current world, static events, the five numbers) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassStateCollection
{
    public const string Name = "class-wide state";
}

/// <summary>
/// A headless world on the repository's assets with a manual clock. Class-wide state is put back first,
/// so each test starts as a fresh process would.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestWorld(string? dataDir = null, bool development = false, bool network = true)
    {
        GameBoot.ResetClassState();
        Log.ResetOnce();
        Log.Enabled = true;
        Log.EchoToStderr = false;
        Capture = new LogCapture();
        Network = network;
        var prefs = new PreferenceStore(dataDir is null ? null : Path.Combine(dataDir, "progress.json"));
        var platform = new Platform
        {
            Code = development ? Platform.DevelopmentCode : Platform.DesktopCode,
            NetworkReachable = () => Network,
        };
        World = new World(new ResourceStore(RepoPaths.Assets), prefs, platform);
        GameBoot.Configure(World, new Settings());
    }

    public World World { get; }
    public LogCapture Capture { get; }

    /// <summary>What the injected network check reports.</summary>
    public bool Network { get; set; }

    public PreferenceStore Prefs => World.Prefs;

    /// <summary>Starts the run at the splash, as the game does.</summary>
    public TestWorld Boot()
    {
        GameBoot.Start(World);
        return this;
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> in frames of 1/60 s (at least one frame).</summary>
    public void Run(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    public void Step() => World.Tick(Frame);

    public string? Scene => World.Scenes.Current;

    /// <summary>Taps the centre of the object at a path of names, through the normal tap routing.</summary>
    public GameObject? Tap(string path)
    {
        var o = World.FindPath(path) ?? throw new InvalidOperationException($"no object {path}");
        var r = o.WorldRect;
        var hit = World.Input.TapNow(r.CenterX, r.CenterY);
        return hit;
    }

    public void Dispose()
    {
        Capture.Dispose();
        Log.EchoToStderr = true;
    }
}
