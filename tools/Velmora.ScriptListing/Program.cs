// Writes docs/script-listing.md from the script files under assets/Story/:
//   dotnet run --project tools/Velmora.ScriptListing            write it (only when it changed)
//   dotnet run --project tools/Velmora.ScriptListing -- --check  exit 1 when the committed file is out of date
using Velmora.Engine;
using Velmora.Tools;

bool check = args is ["--check"];
if (args.Length > 0 && !check)
{
    Console.Error.WriteLine("usage: Velmora.ScriptListing [--check]");
    return 2;
}
var assets = ResourceStore.FindAssetsRoot() ?? throw new InvalidOperationException("assets folder not found");
var root = Path.GetDirectoryName(Path.GetFullPath(assets))!;
var path = Path.Combine(root, ScriptListing.ListingFile);
var text = ScriptListing.Generate(root);
var old = File.Exists(path) ? File.ReadAllText(path) : null;
if (old == text)
{
    Console.WriteLine($"{path} is up to date");
    return 0;
}
if (check)
{
    Console.Error.WriteLine($"{path} is out of date: run {ScriptListing.Command}");
    return 1;
}
File.WriteAllText(path, text);
Console.WriteLine($"wrote {path}");
return 0;
