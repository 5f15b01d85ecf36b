using Velmora.Engine;
using Velmora.Engine.Scripting;
using Velmora.Game;
using Velmora.Render;

namespace Velmora.Desktop;

/// <summary>One run of the game as the hosts drive it: the world, its renderer, its data folder and an optional input script.</summary>
public sealed class GameSession : IDisposable
{
    ScriptRunner? script;

    GameSession(World world, Renderer renderer, string dataDir)
    {
        World = world;
        Renderer = renderer;
        Settings = Velmora.Game.Settings.Current;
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

    public static GameSession Create(Options options, string assetsRoot, string dataDir, PlayScript? replay)
    {
        // a headless run is told the network is up, so a script replays the same on any machine
        World world;
        using (StartupReport.Phase("world: settings, store, sound"))
            world = GameBoot.CreateWorld(assetsRoot, dataDir, options.Development, options.Mute, options.Headless ? () => true : null);
        Renderer renderer;
        using (StartupReport.Phase("renderer and fonts"))
            renderer = new Renderer(world);
        var session = new GameSession(world, renderer, dataDir);
        if (replay is not null)
        {
            session.script = new ScriptRunner(world, replay, new ScriptHost
            {
                SaveSnapshot = path => session.Renderer.SavePng(path),
                ToggleFullscreen = session.RequestFullscreenToggle,
                MaxGameSeconds = options.Headless ? ScriptRunner.HeadlessGameSecondsLimit : null,
            });
        }
        using (StartupReport.Phase("first scene built"))
            GameBoot.Start(world);
        return session;
    }

    volatile bool quitRequested;

    /// <summary>Asks the game to end after the current frame (safe from any thread: a signal, the window's close button).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Runs one frame: the script's next commands, then the world's tick.</summary>
    public void Frame(float dt)
    {
        if (quitRequested) Finish(ExitCodes.Ok);
        if (Finished) return;
        if (script is null)
        {
            World.Tick(dt);
            return;
        }
        script.Frame(dt);
        if (!script.Finished) return;
        if (script.Failure is { } why) Console.Error.WriteLine($"velmora: {why}");
        Finish(script.Failure is null ? ExitCodes.Ok : ExitCodes.ScriptFailed);
    }

    public void Finish(int code)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = code;
        World.Prefs.SaveIfDirty();
    }

    /// <summary>Writes the settings; a failure is logged and shown by the save notice, and play goes on.</summary>
    public void SaveSettings() => Settings.Save(DataDir);

    internal void RequestFullscreenToggle() => FullscreenToggleRequested?.Invoke();

    public void Dispose()
    {
        script?.Dispose();
        World.Prefs.SaveIfDirty();
        Renderer.Dispose();
    }
}
