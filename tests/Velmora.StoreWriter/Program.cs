// A child process for the crash tests: it plays frames as the game does and, on every frame, writes to the progress
// store (a counter and a batch of keys) and saves the settings (the same counter in one of them), so that a kill at
// any moment lands while one of the two files is being saved. It prints what it found at the start.
using Velmora.Engine;
using Velmora.Game;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Velmora.StoreWriter DATA_DIR");
    return 2;
}
Log.EchoToStderr = false;
var dir = args[0];

// Warm up first (in a scratch folder): the first save of the real run then starts right after "start" is printed,
// so a kill a few milliseconds later lands inside it.
var scratch = Directory.CreateTempSubdirectory("velmora-writer-").FullName;
var warm = new PreferenceStore(Path.Combine(scratch, "progress.json"));
var warmWorld = new World(prefs: warm);
for (int i = 0; i < 3; i++)
{
    warm.SetInt("COUNTER", i);
    warmWorld.Tick(1f / 60f);
    new Settings { SupportUrl = $"#{i}" }.Save(scratch);
}
_ = new PreferenceStore(Path.Combine(scratch, "progress.json"));
_ = Settings.Load(scratch);
Directory.Delete(scratch, true);

var settings = Settings.Load(dir);
var prefs = new PreferenceStore(Path.Combine(dir, "progress.json"));
var world = new World(prefs: prefs);
int counter = prefs.GetInt("COUNTER");
var url = settings.SupportUrl;
int mark = url.LastIndexOf('#');
int settingsCounter = mark < 0 ? 0 : int.Parse(url[(mark + 1)..], System.Globalization.CultureInfo.InvariantCulture);
Console.WriteLine($"start {counter} {settingsCounter}");
Console.Out.Flush();
var baseUrl = mark < 0 ? url : url[..mark];
while (true)
{
    counter++;
    prefs.SetInt("COUNTER", counter);
    for (int i = 0; i < 40; i++) prefs.SetInt($"ITEM_GET_KEY_item_{i:00}", counter & 1);
    world.Tick(1f / 60f);
    settings.TextSpeed = counter % 101;
    settings.SupportUrl = $"{baseUrl}#{counter}";
    settings.Save(dir);
}
