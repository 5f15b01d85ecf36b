using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Every template of the game builds cleanly: each controller field finds its node, each tap action an
/// operation, each picture a file.</summary>
[Collection(ClassStateCollection.Name)]
public class TemplateCatalogueTests
{
    public static TheoryData<string> AllTemplates()
    {
        var data = new TheoryData<string>();
        var root = RepoPaths.Assets;
        foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "Prefab"), "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Template_builds_without_problems(string path)
    {
        using var t = new TestWorld();
        var template = t.World.Resources.LoadTemplate(path);
        Assert.NotNull(template);
        var built = Templates.Build(template!, t.World.Resources);
        Assert.True(built.Problems.Count == 0, string.Join("\n", built.Problems));
    }
}
