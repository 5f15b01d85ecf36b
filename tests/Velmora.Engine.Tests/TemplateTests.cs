using Velmora.Engine;

namespace Velmora.Engine.Tests;

public sealed class PanelController : Component
{
    public GameObject title = null!;
    public Text label = null!;
    public GameObject[] lamps = null!;
    [Optional] public GameObject? extra;
    [NotBound] public GameObject? setInCode;
    public int Tapped = -1;
    public bool AwakeSawLabel;
    public Color Highlight = Color.White;
    public float Speed { get; set; } = 1;
    protected override void Awake() => AwakeSawLabel = label is not null;
    public void Select(int id) => Tapped = id;
    public void Close() => Tapped = 999;
}

/// <summary>A folder of assets made for one test.</summary>
sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }
    public string Root { get; }
    public TempAssets Add(string relative, string text)
    {
        var f = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
        return this;
    }
    public ResourceStore Store()
    {
        var r = new ResourceStore(Root);
        r.Components.AddAssembly(typeof(TempAssets).Assembly);
        return r;
    }
    public void Dispose() => Directory.Delete(Root, true);
}

[Collection("world")]
public class TemplateTests
{
    const string Panel = """
        name: Panel
        rect: [0, 0, 1080, 1920]
        components: [PanelController]
        children:
          - name: title
            rect: [40, 40, 1000, 100]
            image: UI/title
          - name: label
            rect: [40, 200, 1000, 80]
            text: { value: "こんにちは", size: 40, align: center }
          - name: lamps
            children:
              - { name: lamp1, rect: [0, 400, 100, 100], tap: { op: Select, arg: 1 } }
              - { name: lamp2, rect: [100, 400, 100, 100], tap: { op: Select, arg: 2 } }
          - name: CloseButton
            rect: [900, 1700, 160, 160]
            tap: Close
            keys: [Escape]
        """;

    [Fact]
    public void Instantiating_binds_fields_by_name_and_taps_to_operations()
    {
        using var assets = new TempAssets().Add("Prefab/Panel.yaml", Panel).Add("UI/title.svg", "<svg xmlns='http://www.w3.org/2000/svg'/>");
        var world = new World(assets.Store());
        var parent = world.Create("parent");
        parent.LocalPosition = new(0, 0);
        var root = Templates.Instantiate("Prefab/Panel", parent, world)!;
        var c = root.GetComponent<PanelController>()!;
        Assert.True(c.AwakeSawLabel);
        Assert.Equal("title", c.title.Name);
        Assert.Equal("こんにちは", c.label.Value);
        Assert.Equal(new[] { "lamp1", "lamp2" }, c.lamps.Select(l => l.Name));
        Assert.Null(c.extra);
        world.Input.TapNow(150, 450);
        Assert.Equal(2, c.Tapped);
        world.Input.KeyNow("Escape");
        Assert.Equal(999, c.Tapped);
    }

    [Theory]
    [InlineData("  - name: titel\n    image: UI/title", "PanelController.title: no node named 'title'")]
    [InlineData("  - name: title\n    image: UI/missing", "picture UI/missing has no file")]
    [InlineData("  - name: title\n    tap: Selekt", "tap action 'Selekt()' names no operation")]
    [InlineData("  - name: title\n    tap: Select", "tap action 'Select()' names no operation")] // Select takes an argument
    [InlineData("  - name: title\n    components: [NoSuchController]", "no controller type NoSuchController")]
    public void Every_mistake_in_a_template_is_reported(string titleNode, string expected)
    {
        var yaml = $"""
            name: Panel
            components: [PanelController]
            children:
            {titleNode}
              - name: label
                text: "x"
              - name: lamps
            """;
        using var assets = new TempAssets().Add("Prefab/P.yaml", yaml).Add("UI/title.svg", "<svg xmlns='http://www.w3.org/2000/svg'/>");
        var res = assets.Store();
        var built = Templates.Build(res.LoadTemplate("Prefab/P")!, res);
        Assert.Contains(built.Problems, p => p.Contains(expected));
    }

    [Fact]
    public void Props_set_layout_values_of_controllers_and_mistakes_are_reported()
    {
        const string yaml = """
            name: P
            components: [PanelController]
            props: { Highlight: "#ff8800", Speed: 2.5, Tapped: "3" }
            children:
              - { name: title }
              - { name: label, text: "x" }
              - { name: lamps }
            """;
        using var assets = new TempAssets().Add("Prefab/P.yaml", yaml)
            .Add("Prefab/Q.yaml", yaml.Replace("Speed: 2.5", "Sped: 2.5").Replace("\"3\"", "three"));
        var res = assets.Store();
        var good = Templates.Build(res.LoadTemplate("Prefab/P")!, res);
        Assert.Empty(good.Problems);
        var c = good.Root.GetComponent<PanelController>()!;
        Assert.Equal((Color.Parse("#ff8800"), 2.5f, 3), (c.Highlight, c.Speed, c.Tapped));
        var bad = Templates.Build(res.LoadTemplate("Prefab/Q")!, res);
        Assert.Contains(bad.Problems, p => p.Contains("no controller of the node has a field 'Sped'"));
        Assert.Contains(bad.Problems, p => p.Contains("'three' is not a Int32"));
    }

    [Theory]
    [InlineData("name: A\nrect: [1, 2, 3]", "rect is [x, y, width, height]")]
    [InlineData("name: A\nwidht: 3", "unknown field 'widht'")]
    [InlineData("name: A\nchildren:\n  - name: B\n  - name: B", "two children named 'B'")]
    [InlineData("rect: [0, 0, 1, 1]", "node without a name")]
    [InlineData("name: A\ncolor: purple", "not a colour")]
    public void Malformed_templates_fail_with_the_file_and_line(string yaml, string expected)
    {
        var e = Assert.Throws<TemplateException>(() => TemplateParser.Parse("Prefab/X", yaml));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("Prefab/X", e.Message);
    }

    [Fact]
    public void Missing_resources_give_null_and_one_log_line()
    {
        Log.ResetOnce();
        using var capture = new LogCapture();
        var world = new World(new ResourceStore(Path.GetTempPath()));
        Assert.Null(Templates.Instantiate("Prefab/Nothing", null, world));
        Assert.Null(world.Resources.LoadTemplate("Prefab/Nothing"));
        Assert.Null(world.Resources.LoadClip("Audio/BGM/none"));
        Assert.Null(world.Resources.PictureFile("Item/item_999"));
        Assert.Null(world.Resources.PictureFile("Item/item_999"));
        Assert.Equal(3, capture.Lines.Count);
    }
}
