using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Velmora.Engine;

public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }
}

/// <summary>A tap action: an operation of a controller by name, with an optional integer argument.</summary>
public sealed record TapAction(string Op, int? Arg);

public sealed class TextSpec
{
    public string Value = "";
    public float Size = 40;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Left;
    public TextVAlign VAlign = TextVAlign.Top;
    public bool Bold;
    public float LineSpacing = 1.35f;
    public float Tracking;
    public Color? Outline;
    public float OutlineWidth = 0;
}

/// <summary>One node of a template: a named object with its placement, looks, tap action and controllers.</summary>
public sealed class TemplateNode
{
    public string Name = "";
    public int Line;
    public RectF? Rect;
    public string? Picture;
    public Color? Color;
    public float Radius;
    public Color? Border;
    public float BorderWidth;
    public bool PreserveAspect;
    public TextSpec? Text;
    public bool Active = true;
    public string? Tag;
    public TapAction? Tap;
    public List<string> Keys = new();
    public float? Alpha;
    public bool Block;
    public float Scale = 1;
    public int? CanvasSort;
    public List<string> Components = new();

    /// <summary>Values for public fields or properties of the node's controllers, by name (layout-set values).</summary>
    public List<(string name, string value, int line)> Props = new();
    public string? Include;
    public List<TemplateNode> Children = new();
}

public sealed class Template
{
    public Template(string path, TemplateNode root) { Path = path; Root = root; }
    public string Path { get; }
    public TemplateNode Root { get; }
}

/// <summary>
/// Reads the template format (YAML):
/// <code>
/// name: TitleScene
/// children:
///   - name: StartButton
///     rect: [290, 1300, 500, 140]     # x, y, width, height in design units, inside the parent
///     image: UI/button                 # picture path, or
///     color: "#203040"                 # a filled rectangle (also the picture's tint)
///     text: { value: "はじめから", size: 52, color: "#fff", align: center, valign: middle }
///     tap: TapStart                    # or { op: SelectStage, arg: 3 }
///     keys: [Enter]
///     active: false
///     components: [TitleManager]
///     template: Prefab/UIParts/Dialog  # an instance of another template here
/// </code>
/// </summary>
public static class TemplateParser
{
    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "name", "rect", "image", "color", "radius", "border", "border_width", "preserve_aspect", "text", "active", "tag",
        "tap", "keys", "alpha", "block", "scale", "canvas", "components", "props", "template", "children",
    };

    public static Template Parse(string path, string yaml)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e) { throw new TemplateException($"{path}: {e.Message}"); }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new TemplateException($"{path}: a template is a mapping with a name");
        return new Template(path, ParseNode(path, root));
    }

    static TemplateNode ParseNode(string path, YamlMappingNode map)
    {
        var node = new TemplateNode { Line = (int)map.Start.Line };
        string Where(YamlNode n) => $"{path}:{n.Start.Line}";
        foreach (var (k, v) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value ?? "";
            if (!Known.Contains(key)) throw new TemplateException($"{Where(k)}: unknown field '{key}'");
            switch (key)
            {
                case "name": node.Name = Scalar(path, v); break;
                case "rect":
                {
                    var f = Floats(path, v);
                    if (f.Length != 4) throw new TemplateException($"{Where(v)}: rect is [x, y, width, height]");
                    node.Rect = new RectF(f[0], f[1], f[2], f[3]);
                    break;
                }
                case "image": node.Picture = Scalar(path, v); break;
                case "color": node.Color = ParseColor(path, v); break;
                case "radius": node.Radius = Float(path, v); break;
                case "border": node.Border = ParseColor(path, v); break;
                case "border_width": node.BorderWidth = Float(path, v); break;
                case "preserve_aspect": node.PreserveAspect = Bool(path, v); break;
                case "text": node.Text = ParseText(path, v); break;
                case "active": node.Active = Bool(path, v); break;
                case "tag": node.Tag = Scalar(path, v); break;
                case "tap": node.Tap = ParseTap(path, v); break;
                case "keys": node.Keys = Strings(path, v); break;
                case "alpha": node.Alpha = Float(path, v); break;
                case "block": node.Block = Bool(path, v); break;
                case "scale": node.Scale = Float(path, v); break;
                case "canvas":
                    node.CanvasSort = v is YamlMappingNode cm && cm.Children.TryGetValue(new YamlScalarNode("sort"), out var so)
                        ? (int)Float(path, so) : 0;
                    break;
                case "components": node.Components = Strings(path, v); break;
                case "props":
                    if (v is not YamlMappingNode pm) throw new TemplateException($"{Where(v)}: props is a mapping of name: value");
                    foreach (var (pk, pv) in pm.Children)
                        node.Props.Add((Scalar(path, pk), Scalar(path, pv), (int)pk.Start.Line));
                    break;
                case "template": node.Include = Scalar(path, v); break;
                case "children":
                    if (v is not YamlSequenceNode seq) throw new TemplateException($"{Where(v)}: children is a list");
                    foreach (var c in seq.Children)
                    {
                        if (c is not YamlMappingNode cm2) throw new TemplateException($"{Where(c)}: a child is a mapping");
                        node.Children.Add(ParseNode(path, cm2));
                    }
                    break;
            }
        }
        if (string.IsNullOrEmpty(node.Name)) throw new TemplateException($"{Where(map)}: node without a name");
        var dup = node.Children.GroupBy(c => c.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new TemplateException($"{path}:{node.Line}: two children named '{dup.Key}' under '{node.Name}'");
        return node;
    }

    static string Scalar(string path, YamlNode v) =>
        v is YamlScalarNode s ? s.Value ?? "" : throw new TemplateException($"{path}:{v.Start.Line}: expected a single value");

    static float Float(string path, YamlNode v)
    {
        var s = Scalar(path, v);
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f : throw new TemplateException($"{path}:{v.Start.Line}: '{s}' is not a number");
    }

    static bool Bool(string path, YamlNode v) => Scalar(path, v) switch
    {
        "true" or "yes" => true,
        "false" or "no" => false,
        var s => throw new TemplateException($"{path}:{v.Start.Line}: '{s}' is not true or false"),
    };

    static float[] Floats(string path, YamlNode v) =>
        v is YamlSequenceNode seq ? seq.Children.Select(c => Float(path, c)).ToArray()
            : throw new TemplateException($"{path}:{v.Start.Line}: expected a list of numbers");

    static List<string> Strings(string path, YamlNode v) =>
        v is YamlSequenceNode seq ? seq.Children.Select(c => Scalar(path, c)).ToList() : new List<string> { Scalar(path, v) };

    static Color ParseColor(string path, YamlNode v)
    {
        var s = Scalar(path, v);
        return Color.TryParse(s, out var c) ? c : throw new TemplateException($"{path}:{v.Start.Line}: '{s}' is not a colour (#rrggbb or #rrggbbaa)");
    }

    static TapAction ParseTap(string path, YamlNode v)
    {
        if (v is YamlScalarNode) return new TapAction(Scalar(path, v), null);
        if (v is not YamlMappingNode m) throw new TemplateException($"{path}:{v.Start.Line}: tap is an operation name or {{op, arg}}");
        string? op = null; int? arg = null;
        foreach (var (k, val) in m.Children)
        {
            switch (((YamlScalarNode)k).Value)
            {
                case "op": op = Scalar(path, val); break;
                case "arg": arg = (int)Float(path, val); break;
                default: throw new TemplateException($"{path}:{k.Start.Line}: tap takes op and arg");
            }
        }
        return new TapAction(op ?? throw new TemplateException($"{path}:{v.Start.Line}: tap without op"), arg);
    }

    static TextSpec ParseText(string path, YamlNode v)
    {
        var t = new TextSpec();
        if (v is YamlScalarNode) { t.Value = Scalar(path, v); return t; }
        if (v is not YamlMappingNode m) throw new TemplateException($"{path}:{v.Start.Line}: text is a string or a mapping");
        foreach (var (k, val) in m.Children)
        {
            var key = ((YamlScalarNode)k).Value;
            switch (key)
            {
                case "value": t.Value = Scalar(path, val); break;
                case "size": t.Size = Float(path, val); break;
                case "color": t.Color = ParseColor(path, val); break;
                case "bold": t.Bold = Bool(path, val); break;
                case "spacing": t.LineSpacing = Float(path, val); break;
                case "tracking": t.Tracking = Float(path, val); break;
                case "outline": t.Outline = ParseColor(path, val); break;
                case "outline_width": t.OutlineWidth = Float(path, val); break;
                case "align":
                    t.Align = Scalar(path, val) switch
                    {
                        "left" => TextAlign.Left, "center" => TextAlign.Center, "right" => TextAlign.Right,
                        var s => throw new TemplateException($"{path}:{val.Start.Line}: align is left, center or right, not '{s}'"),
                    };
                    break;
                case "valign":
                    t.VAlign = Scalar(path, val) switch
                    {
                        "top" => TextVAlign.Top, "middle" => TextVAlign.Middle, "bottom" => TextVAlign.Bottom,
                        var s => throw new TemplateException($"{path}:{val.Start.Line}: valign is top, middle or bottom, not '{s}'"),
                    };
                    break;
                default: throw new TemplateException($"{path}:{k.Start.Line}: unknown text field '{key}'");
            }
        }
        return t;
    }
}
