using Velmora.Engine;
using Velmora.Render;
using Xunit.Abstractions;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Velmora.Playthrough;

/// <summary>
/// Every input script under scripts/ is played in-process from a fresh data folder, as
/// <c>./run.sh --headless --play FILE</c> plays it; a script that fails fails its test with its own FILE:LINE message.
/// A new walkthrough is picked up by dropping its .play file there.
/// </summary>
public sealed class WalkthroughTests(ITestOutputHelper output) : IDisposable
{
    public static string ScriptFolder => Path.Combine(RepoPaths.Root, "tests", "Velmora.Playthrough", "scripts");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ScriptFolder, "*.play", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ScriptFolder, f));
        return data;
    }

    readonly List<Renderer> renderers = new();

    /// <summary>The snapshot saver of a run: the game's renderer, made on the first snapshot only.</summary>
    Action<string> Snapshots(World world)
    {
        Renderer? r = null;
        return path =>
        {
            if (r is null) renderers.Add(r = new Renderer(world));
            r.SavePng(path);
        };
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_script_plays_to_its_end(string script)
    {
        ScriptPlay.Pass(Path.Combine(ScriptFolder, script), Snapshots, output.WriteLine);
    }

    [Fact]
    public void The_readme_points_at_its_example_and_quotes_it_as_it_stands()
    {
        var readme = File.ReadAllText(Path.Combine(RepoPaths.Root, "README.md"));
        Assert.Contains("tests/Velmora.Playthrough/scripts/readme-title.play", readme);
        var example = File.ReadAllLines(Path.Combine(ScriptFolder, "readme-title.play")).Skip(1); // the first line says whose example it is
        foreach (var line in example) Assert.Contains(line, readme);
    }

    [Fact]
    public void The_readme_example_takes_the_title_picture_and_reaches_the_story()
    {
        var r = ScriptPlay.Pass(Path.Combine(ScriptFolder, "readme-title.play"), Snapshots, output.WriteLine);
        Assert.Equal("StoryScene", r.World.Scenes.Current);
        var png = Path.Combine(r.OutputDir, "title.png");
        Assert.Contains($"snapshot: {png}", r.Reports);
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        Assert.Equal((1080, 1920), (bitmap.Width, bitmap.Height));
    }

    public void Dispose()
    {
        foreach (var r in renderers) r.Dispose();
    }
}
