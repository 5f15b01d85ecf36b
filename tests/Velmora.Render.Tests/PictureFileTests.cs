using Velmora.Engine;
using Velmora.Render;

namespace Velmora.Render.Tests;

/// <summary>
/// Every picture file of the game parses and draws, and stays within the art rules: no raster images embedded. An
/// &lt;image&gt; may only draw another picture of the game (a story picture's blurred ambience draws the picture).
/// </summary>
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
            foreach (var image in ImagesThatAreNotPictures(file, text)) problems.Add($"{path}: embeds a raster image ({image})");
            if (cache.Picture(path) is not { } pic || pic.CullRect.Width <= 0) problems.Add($"{path}: does not draw");
            else if (cache.Raster(path, 64, 64, true) is null) problems.Add($"{path}: cannot be rasterised");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The &lt;image&gt; references of a picture file that are not an SVG picture of the game beside it.</summary>
    static IEnumerable<string> ImagesThatAreNotPictures(string file, string text)
    {
        var root = Path.GetFullPath(Assets()) + Path.DirectorySeparatorChar;
        foreach (System.Text.RegularExpressions.Match image in System.Text.RegularExpressions.Regex.Matches(text, "<image\\b[^>]*>"))
        {
            var href = System.Text.RegularExpressions.Regex.Match(image.Value, "href=\"([^\"]*)\"").Groups[1].Value;
            var target = href.Contains(':') ? "" : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, href));
            if (!href.EndsWith(".svg", StringComparison.Ordinal) || !target.StartsWith(root, StringComparison.Ordinal) || !File.Exists(target))
                yield return href.Length > 40 ? href[..40] + "…" : href;
        }
    }
}
