using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Engine.Scripting;

StartupReport.Begin();
NativeAllocator.Configure();
var commandLine = StartupReport.Phase("command line, assets, data folder");
var options = Options.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"velmora: {PlayScript.Quote(error ?? "")}");
    Console.Error.WriteLine("velmora: run 'velmora --help' for the options.");
    return ExitCodes.Usage;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}

var assets = ResourceStore.FindAssetsRoot();
if (assets is null)
{
    Console.Error.WriteLine("velmora: the game's assets folder was not found (set VELMORA_ASSETS to it)");
    return ExitCodes.InternalError;
}

if (options.ExportAudioDir is not null)
{
    Velmora.Game.Settings exportSettings;
    try { exportSettings = Velmora.Game.Settings.Load(options.ResolveDataDir()); }
    catch (UnusableFileException e)
    {
        Console.Error.WriteLine($"velmora: {PlayScript.Safe(e.Message)}");
        return ExitCodes.DataFolderUnusable;
    }
    return AudioExportCommand.Run(assets, options.ExportAudioDir, exportSettings);
}

PlayScript? replay = null;
if (options.PlayFile is not null)
{
    replay = PlayScript.Load(options.PlayFile, out var problems);
    if (replay is null)
    {
        foreach (var p in problems.Report()) Console.Error.WriteLine($"velmora: {p}");
        return problems.Unreadable ? ExitCodes.ScriptUnreadable : ExitCodes.ScriptInvalid;
    }
}
else if (options.Headless)
{
    Console.Error.WriteLine("velmora: --headless runs an input script; give one with --play FILE");
    return ExitCodes.Usage;
}

var dataDir = options.ResolveDataDir();
if (!DataFolder.Check(dataDir, out var why))
{
    Console.Error.WriteLine(DataFolder.Refusal(PlayScript.Safe(dataDir), PlayScript.Safe(why)));
    return ExitCodes.DataFolderUnusable;
}

if (options.Headless)
{
    GameSession opened;
    try { opened = GameSession.Create(options, assets, dataDir, replay); }
    catch (UnusableFileException e)
    {
        Console.Error.WriteLine($"velmora: {PlayScript.Safe(e.Message)}");
        return ExitCodes.DataFolderUnusable;
    }
    using var session = opened;
    return Play(session, () => HeadlessHost.Run(session));
}

commandLine.Dispose();

// Slow first uses, started once the game is sure to open its window (a worker still in them when the process ends
// early would take the process down with it): the fonts, and the SVG library on the splash's and the title's pictures.
Velmora.Game.GameBoot.PrepareAhead(assets);
_ = Velmora.Render.Renderer.WarmUpFonts();
_ = Velmora.Render.PictureCache.WarmUp(assets, "SplashScene", "TitleScene");

// The world, its first scene and that scene's first frame are made on workers while the window opens on this thread.
var windowSize = new TaskCompletionSource<(int w, int h)>(TaskCreationOptions.RunContinuationsAsynchronously);
var building = Task.Run(() =>
{
    var session = GameSession.Create(options, assets, dataDir, replay);
    if (!options.Mute) Velmora.Game.GameBoot.Sound?.WarmUpMusic(); // before the title's music starts
    // at the window's size if it is known by now, else at the size asked for (only a small screen changes it)
    var (w, h) = windowSize.Task.IsCompleted ? windowSize.Task.Result : (options.WindowWidth, options.WindowHeight);
    if (w > 0 && h > 0)
        using (StartupReport.Phase("first frame drawn ahead"))
            session.Renderer.DrawAhead(w, h);
    return session;
});
using (var host = WindowHost.Open(options, out var noWindow))
{
    windowSize.SetResult(host?.PixelSize ?? (0, 0));
    GameSession windowed;
    try { windowed = building.GetAwaiter().GetResult(); }
    catch (UnusableFileException e)
    {
        Console.Error.WriteLine($"velmora: {PlayScript.Safe(e.Message)}");
        return ExitCodes.DataFolderUnusable;
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"velmora: the game could not start: {e}");
        return ExitCodes.InternalError;
    }
    using (windowed)
    {
        if (host is null)
        {
            Console.Error.WriteLine($"velmora: {noWindow}");
            Console.Error.WriteLine("velmora: there is no display to open a window on; run with --headless (and --play FILE) to play without one.");
            return ExitCodes.NoDisplay;
        }
        return Play(windowed, () => host.Run(windowed));
    }
}

// Ctrl+C and a polite kill end the game cleanly after the frame in progress (progress is saved every frame anyway).
static int Play(GameSession session, Func<int> run)
{
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; session.RequestQuit(); });
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; session.RequestQuit(); });
    try
    {
        return run();
    }
    catch (Exception e)
    {
        session.World.Prefs.SaveIfDirty();
        Console.Error.WriteLine($"velmora: the game stopped on an error (your progress is saved): {e}");
        return ExitCodes.InternalError;
    }
}
