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

    /// <summary>Where the children of a node that includes this template go (at most one per template; else its root).</summary>
    public bool Slot;
    public float Scale = 1;

    /// <summary>Turn of the object's drawing about its centre, in degrees clockwise.</summary>
    public float Rotation;
    public int? CanvasSort;
    public List<string> Components = new();

    /// <summary>Values for public fields or properties of the node's controllers, by name (layout-set values).</summary>
    public List<(string name, string value, int line)> Props = new();
    public string? Include;

    /// <summary>The parameters passed to the included template (already resolved in this template's scope).</summary>
    public Dictionary<string, string> IncludeParams = new(StringComparer.Ordinal);
    public List<TemplateNode> Children = new();
}

public sealed class Template
{
    readonly YamlMappingNode? source;
    readonly Dictionary<string, TemplateNode> variants = new(StringComparer.Ordinal);

    public Template(string path, TemplateNode root) { Path = path; Root = root; }

    internal Template(string path, TemplateNode root, YamlMappingNode source, IReadOnlyDictionary<string, string> parameters)
        : this(path, root)
    {
        this.source = source;
        Parameters = parameters;
    }

    public string Path { get; }

    /// <summary>The tree built with the declared parameters' defaults.</summary>
    public TemplateNode Root { get; }

    /// <summary>The parameters the template declares, with their defaults.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; } = new Dictionary<string, string>();

    /// <summary>
    /// The tree built with <paramref name="args"/> in place of the defaults (every name must be declared).
    /// Throws <see cref="TemplateException"/> for an undeclared name or a value that does not fit.
    /// </summary>
    public TemplateNode With(IReadOnlyDictionary<string, string> args)
    {
        if (args.Count == 0) return Root;
        foreach (var k in args.Keys)
            if (!Parameters.ContainsKey(k))
                throw new TemplateException($"{Path}: takes no parameter '{k}' (it declares {(Parameters.Count == 0 ? "none" : string.Join(", ", Parameters.Keys))})");
        var key = string.Join("\n", args.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => a.Key + "=" + a.Value));
        lock (variants)
        {
            if (variants.TryGetValue(key, out var cached)) return cached;
            var scope = new Dictionary<string, string>(Parameters, StringComparer.Ordinal);
            foreach (var (k, v) in args) scope[k] = v;
            var node = TemplateParser.ParseRoot(Path, source!, scope);
            variants[key] = node;
            return node;
        }
    }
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
///     rotation: 45                     # degrees clockwise, about the centre (drawing only; taps use the plain rectangle)
///     components: [TitleManager]
///     template: Prefab/UIParts/Dialog  # an instance of another template here
///     slot: true                       # in a template that others include: their node's children go here (else under the root)
/// </code>
/// Repeated nodes and parameters:
/// <code>
/// name: DialRow
/// params: { count: 4, x: 160, up: Up }  # on a template's root: the parameters it takes, with their defaults
/// children:
///   - name: ups                        # a plain node holding the repeated children (an array field binds to them)
///     children:
///       - name: up$i                   # the node is made count times; a name without "$" gets the index appended
///         repeat: { count: $count, step: [200, 0] }
///         rect: [$x, 420, 160, 120]    # copy k is moved by k × step
///         tap: { op: $up, arg: $i }
///         text: "${i + 1}"
///   - name: keys
///     children:
///       - name: key
///         repeat: { each: abcdefghijklmnopqrstuvwxyz, step: [144, 0], wrap: 7, wrap_step: [0, 144] }
///         rect: [44, 420, 128, 128]    # copy k at column k % wrap (× step), row k / wrap (× wrap_step)
///         text: $item                  # the entry of "each" (a list, or a string taken letter by letter)
/// </code>
/// Including a template with parameters: <c>template: Prefab/Widgets/DialRow</c> with
/// <c>params: { count: 6, up: Right }</c> on the including node; every name must be declared by the included
/// template, the rest keep their defaults. In any value, <c>$name</c> is a parameter or a repeat variable,
/// <c>${expr}</c> a parameter or arithmetic on numbers and names (+ − × as *, /, %, parentheses), and <c>$$</c> a
/// literal dollar sign. Repeat variables: <c>$i</c> the index from 0 (another name with <c>as: j</c>) and <c>$item</c>
/// the entry of <c>each</c>; an inner repeat's variables hide outer ones of the same name. An unknown name is an error.
/// </summary>
public static class TemplateParser
{
    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "name", "rect", "image", "color", "radius", "border", "border_width", "preserve_aspect", "text", "active", "tag",
        "tap", "keys", "alpha", "block", "slot", "scale", "rotation", "canvas", "components", "props", "template", "params", "repeat", "children",
    };

    /// <summary>The most copies one repeat makes; a larger count is a mistake in the data.</summary>
    public const int MaxRepeat = 1000;

    public static Template Parse(string path, string yaml)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e) { throw new TemplateException($"{path}: {e.Message}"); }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new TemplateException($"{path}: a template is a mapping with a name");
        var declared = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.Children.TryGetValue(new YamlScalarNode("params"), out var pv))
        {
            if (pv is not YamlMappingNode pm) throw new TemplateException($"{path}:{pv.Start.Line}: params is a mapping of name: default");
            var plain = new Reader(path, new Dictionary<string, string>());
            foreach (var (k, v) in pm.Children)
            {
                var name = plain.Raw(k);
                if (!IsName(name)) throw new TemplateException($"{path}:{k.Start.Line}: '{name}' is not a parameter name (letters, digits, _)");
                declared[name] = plain.Raw(v);
            }
        }
        return new Template(path, ParseRoot(path, root, declared), root, declared);
    }

    internal static TemplateNode ParseRoot(string path, YamlMappingNode root, IReadOnlyDictionary<string, string> scope)
    {
        if (root.Children.ContainsKey(new YamlScalarNode("repeat")))
            throw new TemplateException($"{path}:{root.Start.Line}: the root of a template cannot repeat");
        var node = new Reader(path, scope).Node(root, isRoot: true);
        var slots = Flatten(node).Where(n => n.Slot).ToList();
        if (slots.Count > 1)
            throw new TemplateException($"{path}:{slots[1].Line}: a second slot ('{slots[1].Name}'; the first is '{slots[0].Name}')");
        return node;
    }

    static IEnumerable<TemplateNode> Flatten(TemplateNode n) => n.Children.SelectMany(Flatten).Prepend(n);

    static bool IsName(string s) => s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Reads nodes in one scope of parameters and repeat variables; every scalar is resolved through it.</summary>
    sealed class Reader(string path, IReadOnlyDictionary<string, string> scope)
    {
        string Where(YamlNode n) => $"{path}:{n.Start.Line}";

        public TemplateNode Node(YamlMappingNode map, bool isRoot = false)
        {
            var node = new TemplateNode { Line = (int)map.Start.Line };
            foreach (var (k, v) in map.Children)
            {
                var key = ((YamlScalarNode)k).Value ?? "";
                if (!Known.Contains(key)) throw new TemplateException($"{Where(k)}: unknown field '{key}'");
                switch (key)
                {
                    case "name": node.Name = Scalar(v); break;
                    case "rect":
                    {
                        var f = Floats(v);
                        if (f.Length != 4) throw new TemplateException($"{Where(v)}: rect is [x, y, width, height]");
                        node.Rect = new RectF(f[0], f[1], f[2], f[3]);
                        break;
                    }
                    case "image": node.Picture = Scalar(v); break;
                    case "color": node.Color = ParseColor(v); break;
                    case "radius": node.Radius = Float(v); break;
                    case "border": node.Border = ParseColor(v); break;
                    case "border_width": node.BorderWidth = Float(v); break;
                    case "preserve_aspect": node.PreserveAspect = Bool(v); break;
                    case "text": node.Text = ParseText(v); break;
                    case "active": node.Active = Bool(v); break;
                    case "tag": node.Tag = Scalar(v); break;
                    case "tap": node.Tap = ParseTap(v); break;
                    case "keys": node.Keys = Strings(v); break;
                    case "alpha": node.Alpha = Float(v); break;
                    case "block": node.Block = Bool(v); break;
                    case "slot": node.Slot = Bool(v); break;
                    case "scale": node.Scale = Float(v); break;
                    case "rotation": node.Rotation = Float(v); break;
                    case "canvas":
                        node.CanvasSort = v is YamlMappingNode cm && cm.Children.TryGetValue(new YamlScalarNode("sort"), out var so)
                            ? (int)Float(so) : 0;
                        break;
                    case "components": node.Components = Strings(v); break;
                    case "props":
                        if (v is not YamlMappingNode pm) throw new TemplateException($"{Where(v)}: props is a mapping of name: value");
                        foreach (var (pk, pv) in pm.Children)
                            node.Props.Add((Scalar(pk), Scalar(pv), (int)pk.Start.Line));
                        break;
                    case "template": node.Include = Scalar(v); break;
                    case "params":
                        if (isRoot) break;   // the declarations, read by Parse
                        if (v is not YamlMappingNode am) throw new TemplateException($"{Where(v)}: params is a mapping of name: value");
                        foreach (var (ak, av) in am.Children) node.IncludeParams[Scalar(ak)] = Scalar(av);
                        break;
                    case "repeat": break;    // expanded by the parent
                    case "children":
                        if (v is not YamlSequenceNode seq) throw new TemplateException($"{Where(v)}: children is a list");
                        foreach (var c in seq.Children)
                        {
                            if (c is not YamlMappingNode cm2) throw new TemplateException($"{Where(c)}: a child is a mapping");
                            if (cm2.Children.TryGetValue(new YamlScalarNode("repeat"), out var rv)) node.Children.AddRange(Repeat(cm2, rv));
                            else node.Children.Add(Node(cm2));
                        }
                        break;
                }
            }
            if (string.IsNullOrEmpty(node.Name)) throw new TemplateException($"{Where(map)}: node without a name");
            if (node.IncludeParams.Count > 0 && node.Include is null)
                throw new TemplateException($"{Where(map)}: params on '{node.Name}', which includes no template");
            var dup = node.Children.GroupBy(c => c.Name).FirstOrDefault(g => g.Count() > 1);
            if (dup is not null) throw new TemplateException($"{path}:{node.Line}: two children named '{dup.Key}' under '{node.Name}'");
            return node;
        }

        /// <summary>The copies of a repeated node, each read in a scope with its index (and entry).</summary>
        IEnumerable<TemplateNode> Repeat(YamlMappingNode map, YamlNode rule)
        {
            if (rule is not YamlMappingNode rm) throw new TemplateException($"{Where(rule)}: repeat is {{count or each, step, wrap, wrap_step, as}}");
            int? count = null; List<string>? each = null; string var = "i";
            float[] step = [0, 0], wrapStep = [0, 0];
            int wrap = 0;
            foreach (var (k, v) in rm.Children)
            {
                switch (((YamlScalarNode)k).Value)
                {
                    case "count": count = Int(v); break;
                    case "each":
                        each = v is YamlSequenceNode ? Strings(v) : Scalar(v).EnumerateRunes().Select(r => r.ToString()).ToList();
                        break;
                    case "as":
                        var = Scalar(v);
                        if (!IsName(var)) throw new TemplateException($"{Where(v)}: '{var}' is not a variable name");
                        break;
                    case "step": step = Pair(v, "step"); break;
                    case "wrap": wrap = Int(v); break;
                    case "wrap_step": wrapStep = Pair(v, "wrap_step"); break;
                    case var other: throw new TemplateException($"{Where(k)}: repeat takes count, each, as, step, wrap and wrap_step, not '{other}'");
                }
            }
            if ((count is null) == (each is null)) throw new TemplateException($"{Where(rule)}: repeat takes either count or each");
            var n = count ?? each!.Count;
            if (n < 0 || n > MaxRepeat) throw new TemplateException($"{Where(rule)}: repeat count {n} is outside 0 to {MaxRepeat}");
            if (wrap < 0) throw new TemplateException($"{Where(rule)}: wrap {wrap} is negative");
            bool nameHasVariable = map.Children.TryGetValue(new YamlScalarNode("name"), out var nameNode)
                && nameNode is YamlScalarNode ns && (ns.Value ?? "").Contains('$');

            var copies = new List<TemplateNode>(n);
            for (int k = 0; k < n; k++)
            {
                var inner = new Dictionary<string, string>(scope, StringComparer.Ordinal) { [var] = k.ToString(CultureInfo.InvariantCulture) };
                if (each is not null) inner["item"] = each[k];
                var node = new Reader(path, inner).Node(map);
                if (!nameHasVariable) node.Name += k.ToString(CultureInfo.InvariantCulture);
                int col = wrap > 0 ? k % wrap : k, row = wrap > 0 ? k / wrap : 0;
                float dx = step[0] * col + wrapStep[0] * row, dy = step[1] * col + wrapStep[1] * row;
                if (node.Rect is { } r) node.Rect = new RectF(r.X + dx, r.Y + dy, r.Width, r.Height);
                else if (dx != 0 || dy != 0) throw new TemplateException($"{Where(map)}: a repeat with a step needs a rect on '{node.Name}'");
                copies.Add(node);
            }
            return copies;
        }

        float[] Pair(YamlNode v, string what)
        {
            var f = Floats(v);
            return f.Length == 2 ? f : throw new TemplateException($"{Where(v)}: {what} is [dx, dy]");
        }

        /// <summary>A scalar as written, without resolving anything.</summary>
        public string Raw(YamlNode v) =>
            v is YamlScalarNode s ? s.Value ?? "" : throw new TemplateException($"{Where(v)}: expected a single value");

        string Scalar(YamlNode v) => Resolve(Raw(v), v);

        /// <summary>Replaces <c>$name</c>, <c>${expr}</c> and <c>$$</c> in a value.</summary>
        string Resolve(string text, YamlNode at)
        {
            if (!text.Contains('$')) return text;
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c != '$') { sb.Append(c); continue; }
                if (i + 1 < text.Length && text[i + 1] == '$') { sb.Append('$'); i++; continue; }
                if (i + 1 < text.Length && text[i + 1] == '{')
                {
                    int end = text.IndexOf('}', i + 2);
                    if (end < 0) throw new TemplateException($"{Where(at)}: '${{' without a closing '}}' in '{text}'");
                    sb.Append(Evaluate(text.Substring(i + 2, end - i - 2).Trim(), at));
                    i = end;
                    continue;
                }
                int j = i + 1;
                while (j < text.Length && (char.IsAsciiLetterOrDigit(text[j]) || text[j] == '_')) j++;
                var name = text.Substring(i + 1, j - i - 1);
                if (name.Length == 0) throw new TemplateException($"{Where(at)}: a lone '$' in '{text}' (write $$ for a dollar sign)");
                sb.Append(Lookup(name, at));
                i = j - 1;
            }
            return sb.ToString();
        }

        string Lookup(string name, YamlNode at) =>
            scope.TryGetValue(name, out var v) ? v
                : throw new TemplateException($"{Where(at)}: unknown parameter '${name}' (known: {(scope.Count == 0 ? "none" : string.Join(", ", scope.Keys.Order(StringComparer.Ordinal)))})");

        /// <summary>A name's value, or the arithmetic of numbers and names.</summary>
        string Evaluate(string expr, YamlNode at)
        {
            if (IsName(expr)) return Lookup(expr, at);
            var value = new Arithmetic(expr, name =>
            {
                var s = Lookup(name, at);
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    ? d : throw new TemplateException($"{Where(at)}: '${name}' is '{s}', not a number, in '{expr}'");
            }, m => new TemplateException($"{Where(at)}: {m} in '${{{expr}}}'")).Run();
            return value == Math.Floor(value) && Math.Abs(value) < 1e15
                ? ((long)value).ToString(CultureInfo.InvariantCulture)
                : value.ToString("R", CultureInfo.InvariantCulture);
        }

        float Float(YamlNode v)
        {
            var s = Scalar(v);
            return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f : throw new TemplateException($"{Where(v)}: '{s}' is not a number");
        }

        int Int(YamlNode v)
        {
            var s = Scalar(v);
            return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                ? n : throw new TemplateException($"{Where(v)}: '{s}' is not a whole number");
        }

        bool Bool(YamlNode v) => Scalar(v) switch
        {
            "true" or "yes" => true,
            "false" or "no" => false,
            var s => throw new TemplateException($"{Where(v)}: '{s}' is not true or false"),
        };

        float[] Floats(YamlNode v) =>
            v is YamlSequenceNode seq ? seq.Children.Select(Float).ToArray()
                : throw new TemplateException($"{Where(v)}: expected a list of numbers");

        List<string> Strings(YamlNode v) =>
            v is YamlSequenceNode seq ? seq.Children.Select(Scalar).ToList() : new List<string> { Scalar(v) };

        Color ParseColor(YamlNode v)
        {
            var s = Scalar(v);
            return Color.TryParse(s, out var c) ? c : throw new TemplateException($"{Where(v)}: '{s}' is not a colour (#rrggbb or #rrggbbaa)");
        }

        TapAction ParseTap(YamlNode v)
        {
            if (v is YamlScalarNode) return new TapAction(Scalar(v), null);
            if (v is not YamlMappingNode m) throw new TemplateException($"{Where(v)}: tap is an operation name or {{op, arg}}");
            string? op = null; int? arg = null;
            foreach (var (k, val) in m.Children)
            {
                switch (((YamlScalarNode)k).Value)
                {
                    case "op": op = Scalar(val); break;
                    case "arg": arg = (int)Float(val); break;
                    default: throw new TemplateException($"{Where(k)}: tap takes op and arg");
                }
            }
            return new TapAction(op ?? throw new TemplateException($"{Where(v)}: tap without op"), arg);
        }

        TextSpec ParseText(YamlNode v)
        {
            var t = new TextSpec();
            if (v is YamlScalarNode) { t.Value = Scalar(v); return t; }
            if (v is not YamlMappingNode m) throw new TemplateException($"{Where(v)}: text is a string or a mapping");
            foreach (var (k, val) in m.Children)
            {
                var key = ((YamlScalarNode)k).Value;
                switch (key)
                {
                    case "value": t.Value = Scalar(val); break;
                    case "size": t.Size = Float(val); break;
                    case "color": t.Color = ParseColor(val); break;
                    case "bold": t.Bold = Bool(val); break;
                    case "spacing": t.LineSpacing = Float(val); break;
                    case "tracking": t.Tracking = Float(val); break;
                    case "outline": t.Outline = ParseColor(val); break;
                    case "outline_width": t.OutlineWidth = Float(val); break;
                    case "align":
                        t.Align = Scalar(val) switch
                        {
                            "left" => TextAlign.Left, "center" => TextAlign.Center, "right" => TextAlign.Right,
                            var s => throw new TemplateException($"{Where(val)}: align is left, center or right, not '{s}'"),
                        };
                        break;
                    case "valign":
                        t.VAlign = Scalar(val) switch
                        {
                            "top" => TextVAlign.Top, "middle" => TextVAlign.Middle, "bottom" => TextVAlign.Bottom,
                            var s => throw new TemplateException($"{Where(val)}: valign is top, middle or bottom, not '{s}'"),
                        };
                        break;
                    default: throw new TemplateException($"{Where(k)}: unknown text field '{key}'");
                }
            }
            return t;
        }
    }

    /// <summary>Numbers, names, + − * / %, unary minus and parentheses, by the usual precedence.</summary>
    sealed class Arithmetic(string text, Func<string, double> name, Func<string, TemplateException> error)
    {
        int pos;

        public double Run()
        {
            var v = Sum();
            Skip();
            if (pos < text.Length) throw error($"unexpected '{text[pos]}'");
            return v;
        }

        void Skip() { while (pos < text.Length && text[pos] == ' ') pos++; }

        bool Eat(char c)
        {
            Skip();
            if (pos < text.Length && text[pos] == c) { pos++; return true; }
            return false;
        }

        double Sum()
        {
            var v = Product();
            while (true)
            {
                if (Eat('+')) v += Product();
                else if (Eat('-')) v -= Product();
                else return v;
            }
        }

        double Product()
        {
            var v = Unary();
            while (true)
            {
                if (Eat('*')) v *= Unary();
                else if (Eat('/')) { var d = Unary(); if (d == 0) throw error("division by zero"); v /= d; }
                else if (Eat('%')) { var d = Unary(); if (d == 0) throw error("division by zero"); v %= d; }
                else return v;
            }
        }

        double Unary() => Eat('-') ? -Unary() : Atom();

        double Atom()
        {
            Skip();
            if (Eat('('))
            {
                var v = Sum();
                if (!Eat(')')) throw error("a '(' without its ')'");
                return v;
            }
            int start = pos;
            if (pos < text.Length && (char.IsAsciiDigit(text[pos]) || text[pos] == '.'))
            {
                while (pos < text.Length && (char.IsAsciiDigit(text[pos]) || text[pos] == '.')) pos++;
                return double.TryParse(text.AsSpan(start, pos - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                    ? number : throw error($"'{text[start..pos]}' is not a number");
            }
            if (pos < text.Length && (char.IsAsciiLetter(text[pos]) || text[pos] == '_'))
            {
                while (pos < text.Length && (char.IsAsciiLetterOrDigit(text[pos]) || text[pos] == '_')) pos++;
                return name(text[start..pos]);
            }
            throw error(pos < text.Length ? $"unexpected '{text[pos]}'" : "an expression that ends too soon");
        }
    }
}
