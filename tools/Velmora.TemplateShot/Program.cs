// Draws a template of the room area (a close-up, a widget) with the game's own renderer, over a room picture if
// asked, so that a layout can be looked at against its art:
//   dotnet run --project tools/Velmora.TemplateShot -- OUT.png TEMPLATE [options]
// TEMPLATE is a template path ("Prefab/Widgets/Keyboard"). Options:
//   --bg PICTURE          a picture drawn under it over the whole room area ("Room/ST10/4/zoomView")
//   --frame               put it inside the close-up frame (Prefab/Widgets/CloseUp)
//   --param NAME=VALUE    a parameter of the template (repeatable)
//   --text PATH=VALUE     set the text of a node, by its path under the template (repeatable)
//   --show PATH, --hide PATH, --rotate PATH=DEGREES
//   --width PIXELS        width of the picture (default 1080; the height follows 1080 x 1400)
// Problems of the build are printed; taps that find no controller are expected here (rooms bind them).
using System.Globalization;
using SkiaSharp;
using Velmora.Engine;
using Velmora.Render;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Velmora.TemplateShot OUT.png TEMPLATE [--bg PICTURE] [--frame] [--param K=V] [--text PATH=V] [--show PATH] [--hide PATH] [--rotate PATH=DEG] [--width PX]");
    return 2;
}
var assets = ResourceStore.FindAssetsRoot() ?? throw new InvalidOperationException("assets folder not found");
var resources = new ResourceStore(assets);
string output = args[0], template = args[1];
string? bg = null;
bool frame = false;
int width = 1080;
var parameters = new List<(string, string)>();
var edits = new List<(string kind, string path, string value)>();
for (int i = 2; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    (string, string) Pair(string s) => s.IndexOf('=') is var k and > 0 ? (s[..k], s[(k + 1)..]) : throw new ArgumentException($"'{s}' is not NAME=VALUE");
    switch (args[i])
    {
        case "--bg": bg = Next(); break;
        case "--frame": frame = true; break;
        case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--param": parameters.Add(Pair(Next())); break;
        case "--text": { var (p, v) = Pair(Next()); edits.Add(("text", p, v)); break; }
        case "--rotate": { var (p, v) = Pair(Next()); edits.Add(("rotate", p, v)); break; }
        case "--show": edits.Add(("show", Next(), "")); break;
        case "--hide": edits.Add(("hide", Next(), "")); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
var paramText = parameters.Count == 0 ? "" : ", params: { " + string.Join(", ", parameters.Select(p => $"{p.Item1}: {Quote(p.Item2)}")) + " }";
var widget = $"{{ name: shot, rect: [0, 0, 1080, 1400], template: {template}{paramText} }}";
var background = bg is null ? "" : $"{{ name: bg, rect: [0, 0, 1080, 1400], image: {bg} }}";
var yaml = "name: Room\nrect: [0, 0, 1080, 1400]\ncanvas: { sort: 0 }\nchildren:\n"
    + (frame
        ? "  - name: zoomView\n    template: Prefab/Widgets/CloseUp\n    children:\n" + (bg is null ? "" : $"      - {background}\n") + $"      - {widget}\n"
        : (bg is null ? "" : $"  - {background}\n") + $"  - {widget}\n");
var built = Templates.Build(TemplateParser.Parse("Shot", yaml), resources);
foreach (var p in built.Problems.Where(p => !p.Contains("names no operation", StringComparison.Ordinal)))
    Console.Error.WriteLine(p);

var world = new World(resources);
world.Add(built.Root);
var shot = built.Root.FindDeep("shot")!;
foreach (var (kind, path, value) in edits)
{
    var node = shot.Find(path);
    if (node is null) { Console.Error.WriteLine($"no node {path} under {template}"); return 1; }
    switch (kind)
    {
        case "text": node.GetComponent<Text>()!.Value = value; break;
        case "rotate": node.Rotation = float.Parse(value, CultureInfo.InvariantCulture); break;
        case "show": node.SetActive(true); break;
        case "hide": node.SetActive(false); break;
    }
}

using var renderer = new Renderer(world);
int fullHeight = (int)MathF.Round(width * Design.Height / Design.Width), height = (int)MathF.Round(width * 1400f / 1080f);
using var surface = SKSurface.Create(new SKImageInfo(width, fullHeight));
renderer.Draw(surface.Canvas, width, fullHeight);
using var image = surface.Snapshot(new SKRectI(0, 0, width, height));
using var data = image.Encode(SKEncodedImageFormat.Png, 100);
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
using (var fs = File.Create(output)) data.SaveTo(fs);
Console.WriteLine($"{template} → {output} ({width} x {height})");
return 0;
