// Draws pictures of the game with the game's own renderer onto one contact sheet, so that art can be looked at
// exactly as the game will show it:
//   dotnet run --project tools/Velmora.SvgSheet -- OUT.png [--size WxH] PICTURE...
// PICTURE is a picture path under assets/ without ".svg" ("Chara/nell_01"), or a folder under assets/ ("Item"),
// which takes every picture in it. --size is the size each picture is drawn at (default 270x270).
using SkiaSharp;
using Velmora.Engine;
using Velmora.Render;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Velmora.SvgSheet OUT.png [--size WxH] PICTURE_OR_FOLDER...");
    return 2;
}
var assets = ResourceStore.FindAssetsRoot() ?? throw new InvalidOperationException("assets folder not found");
var resources = new ResourceStore(assets);
int cw = 270, ch = 270;
var pictures = new List<string>();
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--size" && i + 1 < args.Length)
    {
        var p = args[++i].Split('x');
        cw = int.Parse(p[0]); ch = int.Parse(p[1]);
        continue;
    }
    var dir = Path.Combine(assets, args[i]);
    if (Directory.Exists(dir))
        pictures.AddRange(Directory.GetFiles(dir, "*.svg").Order(StringComparer.Ordinal)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(assets, f), null).Replace('\\', '/')));
    else pictures.Add(args[i].EndsWith(".svg") ? args[i][..^4] : args[i]);
}
int cols = Math.Max(1, Math.Min(pictures.Count, 1600 / (cw + 10)));
int rows = (pictures.Count + cols - 1) / cols;
const int label = 26;
using var surface = SKSurface.Create(new SKImageInfo(cols * (cw + 10) + 10, rows * (ch + label + 10) + 10));
var canvas = surface.Canvas;
canvas.Clear(new SKColor(40, 40, 44));
using var cache = new PictureCache(resources);
var fonts = new Fonts();
using var font = new SKFont(fonts.Regular, 18);
using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
using var check = new SKPaint { Color = new SKColor(60, 60, 66) };
int bad = 0;
for (int k = 0; k < pictures.Count; k++)
{
    float x = 10 + k % cols * (cw + 10), y = 10 + k / cols * (ch + label + 10);
    for (int cy = 0; cy < ch; cy += 16)
        for (int cx = (cy / 16) % 2 * 16; cx < cw; cx += 32)
            canvas.DrawRect(x + cx, y + cy, Math.Min(16, cw - cx), Math.Min(16, ch - cy), check);
    var img = cache.Raster(pictures[k], cw, ch, keepAspect: true);
    if (img is null) { bad++; canvas.DrawText("MISSING", x + 8, y + ch / 2, SKTextAlign.Left, font, white); }
    else canvas.DrawImage(img, new SKRect(x, y, x + cw, y + ch), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    canvas.DrawText(pictures[k], x, y + ch + 20, SKTextAlign.Left, font, white);
}
using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
using (var fs = File.Create(args[0])) png.SaveTo(fs);
Console.WriteLine($"{pictures.Count} pictures, {bad} unreadable → {Path.GetFullPath(args[0])}");
return bad == 0 ? 0 : 1;
