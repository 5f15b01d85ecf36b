using Velmora.Engine;
using Velmora.Game;
using Velmora.Render;

namespace Velmora.Desktop;

/// <summary>One run of the game as the hosts drive it: the world, its renderer, its data folder and an optional input script.</summary>
public sealed class GameSession : IDisposable
{
    ScriptDriver? script;

    GameSession(World world, Renderer renderer, Settings settings, string dataDir)
    {
        World = world;
        Renderer = renderer;
        Settings = settings;
        DataDir = dataDir;
    }

    public World World { get; }
    public Renderer Renderer { get; }
    public Settings Settings { get; }
    public string DataDir { get; }

    /// <summary>Set when the game should end; <see cref="ExitCode"/> says how.</summary>
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Asked by a script's "key F11" (the window host toggles fullscreen).</summary>
    public event Action? FullscreenToggleRequested;

    public static GameSession Create(Options options, string assetsRoot, string dataDir, ReplayScript? replay)
    {
        var settings = Velmora.Game.Settings.Load(dataDir);
        Velmora.Game.Settings.DataDir = dataDir;
        var prefs = new PreferenceStore(Path.Combine(dataDir, "progress.json"));
        var platform = new Platform { Code = options.Development ? Platform.DevelopmentCode : Platform.DesktopCode };
        var world = new World(new ResourceStore(assetsRoot), prefs, platform);
        GameBoot.Configure(world, settings);
        world.Mixer.Muted = options.Mute;
        var session = new GameSession(world, new Renderer(world), settings, dataDir);
        if (replay is not null) session.script = new ScriptDriver(session, replay);
        GameBoot.Start(world);
        return session;
    }

    volatile bool quitRequested;

    /// <summary>Asks the game to end after the current frame (safe from any thread: a signal, the window's close button).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Runs one frame: the script's next commands, then the world's tick.</summary>
    public void Frame(float dt)
    {
        if (quitRequested) Finish(0);
        if (Finished) return;
        script?.BeforeTick();
        if (Finished) return;
        World.Tick(dt);
        script?.AfterTick(dt);
    }

    public void Finish(int code)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = code;
        World.Prefs.SaveIfDirty();
    }

    public void SaveSettings()
    {
        try { Settings.Save(DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings could not be saved: {e.Message}");
        }
    }

    internal void RequestFullscreenToggle() => FullscreenToggleRequested?.Invoke();

    public void Dispose()
    {
        World.Prefs.SaveIfDirty();
        Renderer.Dispose();
    }

    /// <summary>Feeds a replay script into the game, frame by frame.</summary>
    sealed class ScriptDriver
    {
        readonly GameSession session;
        readonly ReplayScript replay;
        int next;
        double waiting;

        public ScriptDriver(GameSession session, ReplayScript replay) { this.session = session; this.replay = replay; }

        public void BeforeTick()
        {
            if (waiting > 1e-4) return;
            waiting = 0;
            while (next < replay.Commands.Count)
            {
                var c = replay.Commands[next++];
                var world = session.World;
                switch (c.Kind)
                {
                    case ReplayScript.Kind.Wait:
                        waiting = c.Seconds;
                        if (waiting > 1e-4) return;
                        continue;
                    case ReplayScript.Kind.TapPoint:
                        world.Input.QueueTap(c.X, c.Y);
                        return; // let one frame pass so that the next command sees the tap's effect
                    case ReplayScript.Kind.TapPath:
                    {
                        var o = world.FindPath(c.Text);
                        if (o is null || !o.ActiveInHierarchy)
                        {
                            Fail(c, o is null ? $"no object '{c.Text}' in scene {world.Scenes.Current}" : $"'{c.Text}' is hidden");
                            return;
                        }
                        var r = o.WorldRect;
                        var hit = UiTree.HitTest(world, r.CenterX, r.CenterY);
                        if (hit is null || (hit.Value.Object != o && !hit.Value.Object.Path.StartsWith(o.Path + "/", StringComparison.Ordinal)))
                            Console.Error.WriteLine($"{replay.Name}:{c.Line}: note: the tap on '{c.Text}' lands on '{hit?.Object.Path ?? "nothing"}'");
                        world.Input.QueueTap(r.CenterX, r.CenterY);
                        return;
                    }
                    case ReplayScript.Kind.Key:
                        if (c.Text == "F11") session.RequestFullscreenToggle();
                        else world.Input.QueueKey(c.Text);
                        return;
                    case ReplayScript.Kind.Snapshot:
                        try
                        {
                            session.Renderer.SavePng(c.Text);
                            Console.WriteLine($"snapshot: {Path.GetFullPath(c.Text)}");
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            Fail(c, "cannot write the picture: " + e.Message);
                            return;
                        }
                        continue;
                    case ReplayScript.Kind.Quit:
                        session.Finish(0);
                        return;
                }
            }
            session.Finish(0);
        }

        public void AfterTick(float dt)
        {
            if (waiting > 0) waiting -= dt;
        }

        void Fail(ReplayScript.Command c, string message)
        {
            Console.Error.WriteLine($"velmora: {replay.Name}:{c.Line}: {message}");
            session.Finish(3);
        }
    }
}
