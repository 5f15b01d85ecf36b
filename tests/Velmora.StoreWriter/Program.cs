// A child process for the crash tests: it plays frames as the game does and writes to the progress store on
// every frame (a counter and a batch of keys), so that a kill at any moment lands while it is saving.
using Velmora.Engine;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Velmora.StoreWriter DATA_DIR");
    return 2;
}
Log.EchoToStderr = false;
var prefs = new PreferenceStore(Path.Combine(args[0], "progress.json"));
var world = new World(prefs: prefs);
int counter = prefs.GetInt("COUNTER");
Console.WriteLine($"start {counter}");
Console.Out.Flush();
while (true)
{
    counter++;
    prefs.SetInt("COUNTER", counter);
    for (int i = 0; i < 40; i++) prefs.SetInt($"ITEM_GET_KEY_item_{i:00}", counter & 1);
    world.Tick(1f / 60f);
}
