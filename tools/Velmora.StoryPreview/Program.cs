// Plays a story or pop script in the game's story player, headless, and draws every line as the player sees it
// (fully typed) onto one contact sheet:
//   dotnet run --project tools/Velmora.StoryPreview -- OUT.png story 551
//   dotnet run --project tools/Velmora.StoryPreview -- OUT.png pop 13
//   dotnet run --project tools/Velmora.StoryPreview -- OUT.png pop 13 540x960   (the size of each frame; 360x640 by default)
using SkiaSharp;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Render;

int w = 360, h = 640;
if (args.Length is < 3 or > 4 || (args[1] != "story" && args[1] != "pop") || !int.TryParse(args[2], out var id)
    || (args.Length == 4 && !(args[3].Split('x') is [var sw, var sh] && int.TryParse(sw, out w) && int.TryParse(sh, out h))))
{
    Console.Error.WriteLine("usage: Velmora.StoryPreview OUT.png story|pop ID [WxH]");
    return 2;
}
var assets = ResourceStore.FindAssetsRoot() ?? throw new InvalidOperationException("assets folder not found");
Log.EchoToStderr = true;
var world = new World(new ResourceStore(assets), null, new Platform { NetworkReachable = () => true });
GameBoot.Configure(world, new Settings());
var room = world.Create("room");
room.LocalRect = new RectF(0, 0, 1080, 1920);
room.AddComponent(new Canvas());
room.AddComponent(new Image { Color = new Color(0.16f, 0.2f, 0.22f) }); // stands in for the room under a pop
var view = Templates.Instantiate("Prefab/UIParts/StoryView", null, world)!.GetComponent<StoryView>()!;
var sd = args[1] == "story" ? Util.GetStory(id) : Util.GetPop(id);
bool finished = false;
StoryView.StoryFinish += _ => finished = true;
view.LoadStory(sd);
using var renderer = new Renderer(world);
var frames = new List<SKImage>();
void Tick(float s) { for (float t = 0; t < s; t += 1f / 60) world.Tick(1f / 60); }
int shown = -1;
for (int guard = 0; guard < 400 && !finished && frames.Count < sd.txts.Count; guard++)
{
    Tick(0.7f);
    if (view.TextBox_text.Value.Length > 0 && view.m_currentLine - 1 != shown && view.TextBox.ActiveSelf)
    {
        view.Tap(); // complete the typing
        Tick(0.6f); // let thumbnails and portraits finish fading in
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        renderer.Draw(surface.Canvas, w, h);
        frames.Add(surface.Snapshot());
        shown = view.m_currentLine - 1;
    }
    world.Input.TapNow(540, 1000);
}
int cols = Math.Min(6, Math.Max(1, frames.Count));
int rows = (frames.Count + cols - 1) / cols;
using var sheet = SKSurface.Create(new SKImageInfo(cols * (w + 8) + 8, Math.Max(1, rows) * (h + 8) + 8));
sheet.Canvas.Clear(new SKColor(30, 30, 34));
for (int i = 0; i < frames.Count; i++)
    sheet.Canvas.DrawImage(frames[i], 8 + i % cols * (w + 8), 8 + i / cols * (h + 8), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
using (var png = sheet.Snapshot().Encode(SKEncodedImageFormat.Png, 100))
using (var fs = File.Create(args[0])) png.SaveTo(fs);
Console.WriteLine($"{args[1]} {id}: {sd.txts.Count} lines, {frames.Count} drawn → {Path.GetFullPath(args[0])}");
return 0;
