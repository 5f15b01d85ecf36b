using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Engine.Scripting;

var sinceStart = Stopwatch.StartNew();
_ = Velmora.Render.PictureCache.WarmUp();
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

GameSession opened;
try { opened = GameSession.Create(options, assets, dataDir, replay); }
catch (UnusableFileException e)
{
    Console.Error.WriteLine($"velmora: {PlayScript.Safe(e.Message)}");
    return ExitCodes.DataFolderUnusable;
}
using var session = opened;
// Ctrl+C and a polite kill end the game cleanly after the frame in progress (progress is saved every frame anyway).
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; session.RequestQuit(); });
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; session.RequestQuit(); });
try
{
    return options.Headless ? HeadlessHost.Run(session) : WindowHost.Run(session, options, sinceStart);
}
catch (Exception e)
{
    session.World.Prefs.SaveIfDirty();
    Console.Error.WriteLine($"velmora: the game stopped on an error (your progress is saved): {e}");
    return ExitCodes.InternalError;
}
