using Velmora.Engine;
using Velmora.Render;

namespace Velmora.Render.Tests;

/// <summary>Every picture file of the game parses and draws, and stays within the art rules (no raster images embedded).</summary>
[Collection("render")]
public class PictureFileTests
{
    static string Assets() => RepoPaths.Assets;

    public static TheoryData<string> Folders()
    {
        var data = new TheoryData<string>();
        foreach (var d in Directory.GetDirectories(Assets()).Order(StringComparer.Ordinal))
            if (Directory.EnumerateFiles(d, "*.svg", SearchOption.AllDirectories).Any()) data.Add(Path.GetFileName(d));
        return data;
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Every_picture_in_the_folder_draws(string folder)
    {
        var root = Assets();
        using var cache = new PictureCache(new ResourceStore(root));
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.svg", SearchOption.AllDirectories))
        {
            var path = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
            var text = File.ReadAllText(file);
            if (text.Contains("<image", StringComparison.Ordinal)) problems.Add($"{path}: embeds a raster image");
            if (cache.Picture(path) is not { } pic || pic.CullRect.Width <= 0) problems.Add($"{path}: does not draw");
            else if (cache.Raster(path, 64, 64, true) is null) problems.Add($"{path}: cannot be rasterised");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
