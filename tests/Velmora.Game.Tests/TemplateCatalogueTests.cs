using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Every template of the game builds cleanly: each controller field finds its node, each tap action an
/// operation, each picture a file; and every close-up of a room stops taps to the room beneath it.</summary>
[Collection(ClassStateCollection.Name)]
public class TemplateCatalogueTests
{
    const string WidgetFolder = "Prefab/Widgets/";

    public static TheoryData<string> AllTemplates()
    {
        var data = new TheoryData<string>();
        foreach (var p in TemplatePaths()) data.Add(p);
        return data;
    }

    static IEnumerable<string> TemplatePaths()
    {
        var root = RepoPaths.Assets;
        return Directory.EnumerateFiles(Path.Combine(root, "Prefab"), "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'));
    }

    /// <summary>
    /// A shared widget binds its taps to the room that includes it; on its own it is built inside a stand-in room
    /// that has every operation the widgets may call, so a tap naming anything else still fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Template_builds_without_problems(string path)
    {
        using var t = new TestWorld();
        var template = t.World.Resources.LoadTemplate(path);
        Assert.NotNull(template);
        if (path.StartsWith(WidgetFolder, StringComparison.Ordinal))
        {
            t.World.Resources.Components.AddAssembly(typeof(WidgetRoom).Assembly);
            template = TemplateParser.Parse("WidgetRoom", $"""
                name: WidgetRoom
                components: [WidgetRoom]
                children:
                  - {"{"} name: widget, template: {path} {"}"}
                """);
        }
        var built = Templates.Build(template!, t.World.Resources);
        Assert.True(built.Problems.Count == 0, string.Join("\n", built.Problems));
    }

    [Fact]
    public void Every_close_up_of_every_room_template_blocks_taps()
    {
        using var t = new TestWorld();
        var problems = new List<string>();
        foreach (var path in TemplatePaths().Where(IsRoomTemplate))
        {
            var built = Templates.Build(t.World.Resources.LoadTemplate(path)!, t.World.Resources);
            problems.AddRange(CloseUpProblems(built.Root).Select(p => $"{path}: {p}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The rule above on small rooms of its own, so that it is known to catch what it must.</summary>
    [Theory]
    [InlineData("- { name: zoomView, rect: [0, 0, 1080, 1400], template: Prefab/Widgets/CloseUp, active: false }", "")]
    [InlineData("- { name: zoomView, rect: [0, 0, 1080, 1400], color: \"#000000\" }", "'zoomView' does not block taps")]
    [InlineData("- { name: zoomView2, rect: [0, 0, 1080, 1400], color: \"#000000\", active: false }", "'zoomView2' does not block taps")]
    [InlineData("- { name: zoomView, rect: [0, 0, 540, 1400], color: \"#000000\", block: true }", "'zoomView' covers (0, 0, 540, 1400)")]
    [InlineData("- { name: zoomView, rect: [0, 0, 1080, 1400], template: Prefab/Widgets/CloseUp }\n- { name: late, rect: [0, 0, 100, 100], tap: HidezoomView }",
        "'late' takes taps but is drawn above the close-up 'zoomView'")]
    public void The_close_up_rule_catches_a_close_up_that_lets_taps_through(string zoomNodes, string expected)
    {
        using var t = new TestWorld();
        t.World.Resources.Components.AddAssembly(typeof(WidgetRoom).Assembly);
        var yaml = "name: Stage9_9\nrect: [0, 0, 1080, 1400]\ncomponents: [WidgetRoom]\nchildren:\n"
            + "- { name: door, rect: [300, 300, 200, 400], tap: Reset }\n" + zoomNodes;
        var built = Templates.Build(TemplateParser.Parse("Prefab/ST09/Stage9_9", yaml), t.World.Resources);
        Assert.Empty(built.Problems);
        var problems = CloseUpProblems(built.Root);
        if (expected == "") Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    static bool IsRoomTemplate(string path) =>
        path.StartsWith("Prefab/ST", StringComparison.Ordinal) && path.Length > 10 && char.IsAsciiDigit(path[9]);

    static bool IsCloseUp(GameObject o) => o.Name.StartsWith("zoomView", StringComparison.Ordinal);

    static bool TakesTaps(GameObject o) =>
        o.GetComponent<Button>() is not null || o.GetComponent<Image>() is { RaycastTarget: true };

    /// <summary>
    /// Each outermost close-up node (named "zoomView" or starting with it) must stop taps over the whole room area
    /// with a picture of its own, and nothing outside close-ups that takes taps may be drawn above it.
    /// </summary>
    static List<string> CloseUpProblems(GameObject room)
    {
        var problems = new List<string>();
        var order = room.SelfAndDescendants().ToList();   // tree order is drawing order
        var origin = room.WorldRect;
        for (int k = 0; k < order.Count; k++)
        {
            var c = order[k];
            if (!IsCloseUp(c) || Ancestors(c).Any(IsCloseUp)) continue;
            if (c.GetComponent<Image>() is not { RaycastTarget: true })
                problems.Add($"close-up '{c.Name}' does not block taps");
            var r = c.WorldRect;
            var (x, y) = (r.X - origin.X, r.Y - origin.Y);
            if (x > 0 || y > 0 || x + r.Width < 1080 || y + r.Height < 1400)
                problems.Add($"close-up '{c.Name}' covers ({x:0}, {y:0}, {r.Width:0}, {r.Height:0}), not the whole room area");
            foreach (var later in order.Skip(k + 1))
                if (TakesTaps(later) && !later.IsDescendantOf(c) && !Ancestors(later).Prepend(later).Any(IsCloseUp))
                    problems.Add($"'{later.Name}' takes taps but is drawn above the close-up '{c.Name}'");
        }
        return problems;
    }

    static IEnumerable<GameObject> Ancestors(GameObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent) yield return p;
    }
}

/// <summary>A stand-in room controller with every operation the shared widgets call.</summary>
public sealed class WidgetRoom : Component
{
    public void HidezoomView() { }
    public void Up(int i) { }
    public void Down(int i) { }
    public void Left(int i) { }
    public void Right(int i) { }
    public void Reset() { }
    public void InputValue(int i) { }
    public void TapLeft(int i) { }
    public void TapRight(int i) { }
    public void TapRed_Off(int i) { }
    public void TapRed_On(int i) { }
    public void TapGreen_Off(int i) { }
    public void TapGreen_On(int i) { }
    public void TapYellow_Off(int i) { }
    public void TapYellow_On(int i) { }
    public void Tap(int i) { }
}
