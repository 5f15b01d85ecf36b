// Records a walkthrough script headless (every tap and key it gives the game, every progress-store change, with the
// game time of each) and writes a bash script that replays it in the real window with xdotool, kept to the game's
// pace by the store's writes:
//   dotnet run -c Release --project tools/Velmora.WindowReplay -- SCRIPT.play --out replay.sh [--until-key NAME=V]
//       [--until-shown PATH] [--until-scene NAME] [--size 540x960] [--shots DIR] [--shot-every 60]
//       [--shot-shown PATH]...   (a screenshot each time that object appears, besides scenes, stage clears and the end)
//   dotnet build -c Release src/Velmora.Desktop && bash replay.sh
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Scripting;
using Velmora.WindowReplay;

const string usage = "usage: Velmora.WindowReplay SCRIPT.play --out FILE.sh [--until-key NAME=V | --until-shown PATH | --until-scene NAME] [--size WxH] [--shots DIR] [--shot-every S] [--shot-shown PATH]...";
string? scriptPath = null, outPath = null, shots = null;
StopCondition? until = null;
var shotsWhenShown = new List<string>();
int w = 540, h = 960;
double every = 60;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--out": outPath = Next(); break;
        case "--shots": shots = Next(); break;
        case "--shot-shown": if (Next() is not { Length: > 0 } path) return Usage(); shotsWhenShown.Add(path); break;
        case "--until-key": until = StopCondition.Parse("key", Next() ?? ""); if (until is null) return Usage(); break;
        case "--until-shown": until = StopCondition.Parse("shown", Next() ?? ""); if (until is null) return Usage(); break;
        case "--until-scene": until = StopCondition.Parse("scene", Next() ?? ""); if (until is null) return Usage(); break;
        case "--size":
            if (Next()?.Split('x') is not [var sw, var sh] || !int.TryParse(sw, out w) || !int.TryParse(sh, out h) || w < 100 || h < 100) return Usage();
            break;
        case "--shot-every":
            if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out every) || every < 5) return Usage();
            break;
        default:
            if (args[i].StartsWith('-') || scriptPath is not null) return Usage();
            scriptPath = args[i];
            break;
    }
}
if (scriptPath is null || outPath is null) return Usage();
if (w * Design.Height != h * Design.Width)
{
    Console.Error.WriteLine($"velmora-window-replay: the size must have the design's aspect ({Design.Width}:{Design.Height}), as 540x960");
    return 2;
}

var assets = ResourceStore.FindAssetsRoot();
if (assets is null)
{
    Console.Error.WriteLine("velmora-window-replay: the game's assets folder was not found (set VELMORA_ASSETS to it)");
    return 1;
}
var script = PlayScript.Load(scriptPath, out var problems);
if (script is null)
{
    foreach (var p in problems.Report()) Console.Error.WriteLine($"velmora-window-replay: {p}");
    return 3;
}

Recording rec;
try { rec = Recorder.Record(script, assets, until, shotsWhenShown: shotsWhenShown); }
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"velmora-window-replay: {e.Message}");
    return 3;
}
if (rec.Failure is not null)
{
    Console.Error.WriteLine($"velmora-window-replay: the script fails headless, so it cannot be replayed: {rec.Failure}");
    return 5;
}
outPath = Path.GetFullPath(outPath);
var repo = Path.GetDirectoryName(Path.GetFullPath(assets))!;
File.WriteAllText(outPath, WindowScript.Write(rec, new WindowScriptOptions
{
    Width = w,
    Height = h,
    GameDll = Path.Combine(repo, "src", "Velmora.Desktop", "bin", "Release", "net10.0", "velmora.dll"),
    ShotsDir = Path.GetFullPath(shots ?? Path.ChangeExtension(outPath, null) + "-shots"),
    ShotEvery = every,
    Source = Path.GetFileName(scriptPath),
    AssetsDir = Path.GetFullPath(assets),
    AssetsFingerprint = WindowScript.Fingerprint(assets),
}));
int taps = rec.Events.Count(e => e is TapEvent), keys = rec.Events.Count(e => e is KeyEvent), writes = rec.Events.Count(e => e is StoreWrite);
Console.WriteLine($"{outPath}: {taps} taps, {keys} keys, {writes} store writes over {rec.EndTime:0.0} s of game time, recorded up to {rec.Ending}");
return 0;

static int Usage()
{
    Console.Error.WriteLine(usage);
    return 2;
}
