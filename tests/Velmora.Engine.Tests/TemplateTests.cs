/*
 * Checks how YAML templates become trees of game objects wired to their controllers. Most tests
 * write template text into a throwaway TempAssets folder, load it through a ResourceStore and hand
 * it to Templates.Build or Templates.Instantiate, while the syntax tests give text straight to
 * TemplateParser.Parse. Mistakes surface in two ways: malformed text throws a TemplateException,
 * whereas faults of binding, pictures and passed parameters are collected in the result's
 * Problems. The controllers declared here are the binding targets, and their public methods record
 * which tap operation ran. Names of nodes, fields and methods must therefore match the YAML
 * exactly.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// The controller that the panel templates name under components. Its bound fields are matched to
/// nodes by name, so renaming one here without renaming the node in the YAML turns into a reported
/// problem.
/// </summary>
public sealed class PanelController : Component
{
    public GameObject title = null!;
    public Text label = null!;
    /// <summary>
    /// An array takes the children of the node with the field's name, in template order, not the
    /// node itself.
    /// </summary>
    public GameObject[] lamps = null!;
    /// <summary>
    /// No template here has a node named extra: the field then stays null and adds no entry to
    /// Problems, unlike title or label.
    /// </summary>
    [Optional] public GameObject? extra;
    [NotBound] public GameObject? setInCode;
    /// <summary>
    /// Starts at -1, a value that no tap in these templates sets, so an operation that never ran
    /// can be told from Select(1), Select(2) and Close, which gives 999.
    /// </summary>
    public int Tapped = -1;
    public bool AwakeSawLabel;
    public Color Highlight = Color.White;
    /// <summary>
    /// A property, where Highlight is a plain field; the props test sets both, so it covers the two
    /// kinds of member.
    /// </summary>
    public float Speed { get; set; } = 1;
    /// <summary>
    /// Records whether label was already filled when Awake ran, which pins the order: binding
    /// first, then Awake.
    /// </summary>
    protected override void Awake() => AwakeSawLabel = label is not null;
    public void Select(int id) => Tapped = id;
    public void Close() => Tapped = 999;
}

/// <summary>A folder of assets made for one test.</summary>
sealed class TempAssets : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so files of one test are never found by
    /// another.
    /// </summary>
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }
    public string Root { get; }
    /// <summary>
    /// Creates the subfolders on the way to the file, overwrites a file of the same path, and
    /// returns the instance so that calls can be chained inside a using declaration.
    /// </summary>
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
        // Templates name controllers by bare type name. Registering this test assembly lets the
        // store resolve PanelController, DialRoom and ZoomRoom; a name it can't resolve is
        // reported as "no controller type".
        r.Components.AddAssembly(typeof(TempAssets).Assembly);
        return r;
    }
    public void Dispose() => Directory.Delete(Root, true);
}

/// <summary>
/// Test classes in the same xUnit collection don't run in parallel with each other. Tests here
/// reset and capture the log through static state, which a parallel test could disturb.
/// </summary>
[Collection("world")]
public class TemplateTests
{
    /// <summary>
    /// The lamps lie side by side and call the same operation with different arguments, so a tap
    /// shows both which node was hit and which argument was passed. CloseButton has a key as well
    /// as a tap, and both lead to Close.
    /// </summary>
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
        // With the parent at the origin, the template's rects are also the world coordinates used
        // for the tap below.
        parent.LocalPosition = new(0, 0);
        var root = Templates.Instantiate("Prefab/Panel", parent, world)!;
        var c = root.GetComponent<PanelController>()!;
        Assert.True(c.AwakeSawLabel);
        Assert.Equal("title", c.title.Name);
        Assert.Equal("こんにちは", c.label.Value);
        Assert.Equal(new[] { "lamp1", "lamp2" }, c.lamps.Select(l => l.Name));
        Assert.Null(c.extra);
        // Lamp2 covers x 100 to 200 and y 400 to 500, while lamp1 ends at x 100. The point (150,
        // 450) therefore hits only lamp2 and runs Select(2).
        world.Input.TapNow(150, 450);
        Assert.Equal(2, c.Tapped);
        world.Input.KeyNow("Escape");
        Assert.Equal(999, c.Tapped);
    }

    /// <summary>
    /// Each case replaces the title node of an otherwise valid panel. The strings carry their own
    /// indentation, because text interpolated into the raw literal is inserted as it is, and a
    /// wrong indent would change the YAML's structure.
    /// </summary>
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
        // Build returns normally despite the mistake. Contains, not Single, lets one mistake cause
        // further problems without failing the case.
        Assert.Contains(built.Problems, p => p.Contains(expected));
    }

    [Fact]
    public void Props_set_layout_values_of_controllers_and_mistakes_are_reported()
    {
        // Tapped is given as the quoted string "3" and still arrives as the integer 3: a value is
        // converted to the type of the member it sets.
        const string yaml = """
            name: P
            components: [PanelController]
            props: { Highlight: "#ff8800", Speed: 2.5, Tapped: "3" }
            children:
              - { name: title }
              - { name: label, text: "x" }
              - { name: lamps }
            """;
        // Q is the same template with two mistakes put in by text replacement, a misspelt member
        // and a word for a number. Both replacements depend on the exact spelling in the YAML
        // above; if it changes, they silently replace nothing.
        using var assets = new TempAssets().Add("Prefab/P.yaml", yaml)
            .Add("Prefab/Q.yaml", yaml.Replace("Speed: 2.5", "Sped: 2.5").Replace("\"3\"", "three"));
        var res = assets.Store();
        var good = Templates.Build(res.LoadTemplate("Prefab/P")!, res);
        Assert.Empty(good.Problems);
        var c = good.Root.GetComponent<PanelController>()!;
        Assert.Equal((Color.Parse("#ff8800"), 2.5f, 3), (c.Highlight, c.Speed, c.Tapped));
        var bad = Templates.Build(res.LoadTemplate("Prefab/Q")!, res);
        // Both mistakes must be found in one build, so the first doesn't stop the check of the
        // remaining props.
        Assert.Contains(bad.Problems, p => p.Contains("no controller of the node has a field 'Sped'"));
        Assert.Contains(bad.Problems, p => p.Contains("'three' is not a Int32"));
    }

    /// <summary>
    /// These faults lie in the text itself, so parsing throws and there is no result with a list of
    /// problems.
    /// </summary>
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
        // Some messages are logged once only. Clearing that memory keeps an earlier test that
        // asked for the same resource from swallowing a line counted here.
        Log.ResetOnce();
        using var capture = new LogCapture();
        var world = new World(new ResourceStore(Path.GetTempPath()));
        Assert.Null(Templates.Instantiate("Prefab/Nothing", null, world));
        Assert.Null(world.Resources.LoadTemplate("Prefab/Nothing"));
        Assert.Null(world.Resources.LoadClip("Audio/BGM/none"));
        Assert.Null(world.Resources.PictureFile("Item/item_999"));
        Assert.Null(world.Resources.PictureFile("Item/item_999"));
        // Five lookups but three different resources: the template and the picture are each asked
        // for twice and the clip once, and a repeated miss adds no line.
        Assert.Equal(3, capture.Lines.Count);
    }

    [Fact]
    public async Task Templates_parsed_ahead_are_what_the_game_store_gets_and_other_stores_parse_their_own()
    {
        Log.ResetOnce();
        using var a = new TempAssets()
            .Add("Prefab/Scenes/Ahead.yaml", "name: Ahead\nchildren:\n  - { name: part, template: Prefab/UIParts/Part }\n  - { name: again, template: Prefab/UIParts/Part }\n")
            .Add("Prefab/UIParts/Part.yaml", "name: Part\nchildren:\n  - { name: inner, template: Prefab/UIParts/Missing }\n");
        // The task finishes once the scene and the templates it includes, directly or through
        // Part, have been looked up. The time limit turns a hang into a failure.
        await TemplatesAhead.Start(a.Root, "Prefab/Scenes/Ahead").WaitAsync(TimeSpan.FromSeconds(10));
        File.Delete(Path.Combine(a.Root, "Prefab/Scenes/Ahead.yaml")); // from here on, only what was parsed ahead has them
        File.Delete(Path.Combine(a.Root, "Prefab/UIParts/Part.yaml"));

        using var capture = new LogCapture();
        Assert.Null(a.Store().LoadTemplate("Prefab/Scenes/Ahead")); // a store that does not take them reads the folder
        var game = new ResourceStore(a.Root) { TakesTemplatesAhead = true };
        Assert.Equal("Ahead", game.LoadTemplate("Prefab/Scenes/Ahead")?.Root.Name);
        Assert.Equal("Part", game.LoadTemplate("Prefab/UIParts/Part")?.Root.Name);
        Assert.Null(game.LoadTemplate("Prefab/UIParts/Missing")); // a problem found ahead is told when it is taken
        // The filter matters, since the plain store's failed lookup of the deleted scene can log a
        // line of its own.
        Assert.Single(capture.Lines, l => l.Contains("template not found: Prefab/UIParts/Missing"));
        Assert.Null(new ResourceStore(a.Root) { TakesTemplatesAhead = true }.LoadTemplate("Prefab/Scenes/Ahead")); // taken once
    }

    /// <summary>A room-like controller: dials bound by index and an array over repeated children.</summary>
    const string Widget = """
        name: Dials
        params: { count: 4, x: 160, pitch: 200, up: Up, label: "▲" }
        children:
          - name: ups
            children:
              - name: up$i
                repeat: { count: $count, step: [$pitch, 0] }
                rect: [$x, 420, 160, 120]
                tap: { op: $up, arg: $i }
                text: "$label${i + 1}"
          - name: input_txts
            children:
              - name: dial
                repeat: { count: $count, step: [$pitch, 0] }
                rect: [$x, 560, 160, 200]
                text: "0"
        """;

    /// <summary>
    /// The widget has no controller, so its taps and its input_txts node bind to the DialRoom of
    /// the room that includes it. The room overrides four of the five parameters; label keeps its
    /// default.
    /// </summary>
    [Fact]
    public void An_included_widget_takes_params_repeats_its_nodes_and_binds_taps_and_arrays_to_the_room()
    {
        const string room = """
            name: Room
            components: [DialRoom]
            children:
              - name: zoomView
                children:
                  - name: lock
                    rect: [0, 0, 1080, 1400]
                    template: Prefab/Widgets/Dials
                    params: { count: 6, x: 90, pitch: 154, up: Right }
            """;
        using var assets = new TempAssets().Add("Prefab/Widgets/Dials.yaml", Widget).Add("Prefab/Room.yaml", room);
        var res = assets.Store();
        var built = Templates.Build(res.LoadTemplate("Prefab/Room")!, res);
        Assert.Empty(built.Problems);
        var c = built.Root.GetComponent<DialRoom>()!;
        // The widget's node is named plain "dial": when a repeated name doesn't use the index, the
        // index is appended.
        Assert.Equal(new[] { "dial0", "dial1", "dial2", "dial3", "dial4", "dial5" }, c.input_txts.Select(t => t.GameObject.Name));
        var ups = built.Root.Find("zoomView/lock/ups")!.Children;
        // Each x is 90 + 154 × i, from the room's x and pitch, which gives 860 for i = 5.
        Assert.Equal(new[] { 90f, 244f, 398f, 552f, 706f, 860f }, ups.Select(u => u.LocalRect.X));
        Assert.Equal("▲6", ups[5].GetComponent<Text>()!.Value);
        Assert.Equal("up5", ups[5].Name);

        var world = new World(res);
        world.Add(built.Root);
        // The centre of up5, whose rect is 160 by 120 at (860, 420). It runs Right because the
        // room passes that name as up, and 5 because arg is $i.
        world.Input.TapNow(860 + 80, 420 + 60);
        Assert.Equal(("Right", 5), c.Last);

        // built on its own, the widget uses its defaults: four dials calling Up
        var alone = Templates.Build(res.LoadTemplate("Prefab/Widgets/Dials")!, res);
        Assert.Equal(4, alone.Root.Find("input_txts")!.Children.Count);
        // With the defaults, x is 160 + 1 × 200 = 360.
        Assert.Equal(360f, alone.Root.Find("ups/up1")!.LocalRect.X);
    }

    [Fact]
    public void Each_repeats_over_letters_and_wraps_into_rows()
    {
        const string yaml = """
            name: Keyboard
            children:
              - name: keys
                children:
                  - name: key
                    repeat: { each: abcdefghijklmnopqrstuvwxyz, step: [144, 0], wrap: 7, wrap_step: [0, 144] }
                    rect: [44, 420, 128, 128]
                    text: $item
                    rotation: ${i * 45 % 360}
              - name: persons
                children:
                  - name: p$n
                    repeat: { each: [甲, 乙], as: n }
                    text: "$item:$n$$"
            """;
        var root = TemplateParser.Parse("Prefab/K", yaml).Root;
        var keys = root.Children[0].Children;
        Assert.Equal(26, keys.Count);
        Assert.Equal(("key0", "a"), (keys[0].Name, keys[0].Text!.Value));
        Assert.Equal(("key25", "z"), (keys[25].Name, keys[25].Text!.Value));
        // key 9 ("j") is column 2 of row 1; key 21 ("v") column 0 of row 3
        Assert.Equal(new RectF(44 + 288, 420 + 144, 128, 128), keys[9].Rect);
        Assert.Equal(new RectF(44, 420 + 432, 128, 128), keys[21].Rect);
        // Rotation is an expression of the index: 7 × 45 = 315, and the remainder by 360 leaves it
        // unchanged.
        Assert.Equal(315f, keys[7].Rotation);
        // "as: n" renames the index while $item stays available, and $$ writes one literal dollar
        // sign.
        Assert.Equal(new[] { ("p0", "甲:0$"), ("p1", "乙:1$") }, root.Children[1].Children.Select(c => (c.Name, c.Text!.Value)));
    }

    /// <summary>
    /// Repeats are expanded before names are compared: b repeated twice yields b0 and b1, which
    /// collides with a sibling written as b1.
    /// </summary>
    [Theory]
    [InlineData("name: A\ntext: $nope", "unknown parameter '$nope'")]
    [InlineData("name: A\nparams: { n: x }\nrect: [\"${n * 2}\", 0, 1, 1]", "'$n' is 'x', not a number")]
    [InlineData("name: A\ntext: \"cost $\"", "a lone '$'")]
    [InlineData("name: A\ntext: \"${1 +}\"", "ends too soon")]
    [InlineData("name: A\ntext: \"${4 / (2 - 2)}\"", "division by zero")]
    [InlineData("name: A\nrepeat: { count: 2 }", "the root of a template cannot repeat")]
    [InlineData("name: A\nchildren:\n  - { name: b, repeat: { count: 2, each: [x, y] } }", "either count or each")]
    [InlineData("name: A\nchildren:\n  - { name: b, repeat: { count: -1 } }", "outside 0 to 1000")]
    [InlineData("name: A\nchildren:\n  - { name: b, repeat: { count: 2, stride: [1, 0] } }", "not 'stride'")]
    [InlineData("name: A\nchildren:\n  - { name: b, repeat: { count: 2, step: [10, 0] } }", "needs a rect")]
    [InlineData("name: A\nchildren:\n  - { name: b, repeat: { count: 2 } }\n  - { name: b1 }", "two children named 'b1'")]
    [InlineData("name: A\nchildren:\n  - { name: b, params: { x: 1 } }", "includes no template")]
    public void Mistakes_in_repeats_and_params_fail_with_the_file_and_line(string yaml, string expected)
    {
        var e = Assert.Throws<TemplateException>(() => TemplateParser.Parse("Prefab/X", yaml));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("Prefab/X:", e.Message);
    }

    [Fact]
    public void A_param_the_included_template_does_not_declare_is_a_problem_of_the_includer()
    {
        const string room = """
            name: Room
            components: [DialRoom]
            children:
              - { name: lock, template: Prefab/Widgets/Dials, params: { cuont: 6 } }
              - { name: other, template: Prefab/Widgets/Dials, params: { count: many } }
            """;
        using var assets = new TempAssets().Add("Prefab/Widgets/Dials.yaml", Widget).Add("Prefab/Room.yaml", room);
        var res = assets.Store();
        var built = Templates.Build(res.LoadTemplate("Prefab/Room")!, res);
        Assert.Contains(built.Problems, p => p.StartsWith("Prefab/Room:4 'lock'") && p.Contains("takes no parameter 'cuont'"));
        Assert.Contains(built.Problems, p => p.StartsWith("Prefab/Room:5 'other'") && p.Contains("'many' is not a whole number"));
    }

    [Fact]
    public void An_includers_children_go_into_the_slot_and_its_looks_change_the_included_root()
    {
        const string frame = """
            name: Frame
            rect: [0, 0, 1080, 1400]
            color: "#101010"
            block: true
            children:
              - { name: content, rect: [0, 0, 1080, 1400], slot: true }
              - { name: back, rect: [380, 1240, 320, 104], tap: HidezoomView, keys: [Escape] }
            """;
        const string room = """
            name: Room
            components: [ZoomRoom]
            children:
              - name: zoomView
                template: Prefab/Frame
                color: "#203040"
                children:
                  - { name: zoomView_bg01, rect: [0, 0, 1080, 1400], color: "#ffffff", tap: Open }
            """;
        using var assets = new TempAssets().Add("Prefab/Frame.yaml", frame).Add("Prefab/Room.yaml", room);
        var res = assets.Store();
        var built = Templates.Build(res.LoadTemplate("Prefab/Room")!, res);
        Assert.Empty(built.Problems);
        var zoom = built.Root.Find("zoomView")!;
        // The includer's child isn't added beside these two; it goes below content, the node
        // marked as the slot.
        Assert.Equal(new[] { "content", "back" }, zoom.Children.Select(c => c.Name));
        Assert.NotNull(zoom.Find("content/zoomView_bg01"));
        // The includer's colour replaces that of the frame's own image and doesn't add a second
        // Image, while block: true from the frame survives as RaycastTarget.
        var image = Assert.Single(zoom.Components.OfType<Image>());
        Assert.Equal((Color.Parse("#203040"), true), (image.Color, image.RaycastTarget));

        var world = new World(res);
        world.Add(built.Root);
        var c = built.Root.GetComponent<ZoomRoom>()!;
        // The point lies in back (x 380 to 700, y 1240 to 1344) and also in zoomView_bg01, which
        // covers the whole area. The later sibling takes the tap.
        world.Input.TapNow(540, 1290);          // the back plate lies above the content
        Assert.Equal("HidezoomView", c.Last);
        world.Input.TapNow(540, 600);
        Assert.Equal("Open", c.Last);

        // Marks back as a slot too, next to content, which makes it impossible to tell where an
        // includer's children belong; the parser refuses it.
        var twoSlots = frame.Replace("tap: HidezoomView,", "slot: true, tap: HidezoomView,");
        var e = Assert.Throws<TemplateException>(() => TemplateParser.Parse("Prefab/F2", twoSlots));
        Assert.Contains("a second slot ('back'", e.Message);
    }
}

public sealed class ZoomRoom : Component
{
    /// <summary>
    /// NotBound keeps the binder from looking for a node of this name; the room must build without
    /// any problem.
    /// </summary>
    [NotBound] public string Last = "";
    public void HidezoomView() => Last = nameof(HidezoomView);
    public void Open() => Last = nameof(Open);
}

public sealed class DialRoom : Component
{
    /// <summary>
    /// The name must equal that of the widget's input_txts node; the array receives the Text
    /// component of each of its children, found deep inside the included widget.
    /// </summary>
    public Text[] input_txts = null!;
    [NotBound] public (string, int) Last;
    /// <summary>
    /// Up and Right record their own names, so a test can tell the widget's default operation from
    /// the one passed as a parameter.
    /// </summary>
    public void Up(int i) => Last = ("Up", i);
    public void Right(int i) => Last = ("Right", i);
}

