/*
 * Builds live object trees from parsed templates in three passes: the first creates the nodes and
 * their components, the second fills controller fields with nodes or components, the third
 * connects buttons to controller methods. The first pass collects controllers and tap actions in
 * lists that run through the whole recursion, included templates too, because names and parents
 * can be resolved only once the tree is complete. Misfits go into one shared problem list and the
 * build carries on, so the result has a root even when parts of it failed. Instantiating logs
 * those problems and then adds the finished tree to a world.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>A public field of a controller that may stay unbound when its template has no node of that name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalAttribute : Attribute { }

/// <summary>A public field of a controller that is set by code, never from a template.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotBoundAttribute : Attribute { }

/// <summary>The result of building a template: the new tree (not yet in a world) and what did not fit.</summary>
public sealed class BuiltTemplate
{
    public BuiltTemplate(GameObject root, List<string> problems) { Root = root; Problems = problems; }
    public GameObject Root { get; }
    /// <summary>
    /// One text per misfit, in the order found. Entries don't prevent a tree: the root is there all
    /// the same, with a bare object, an unset field or an unconnected button where something
    /// failed.
    /// </summary>
    public List<string> Problems { get; }
}

/// <summary>
/// Turns templates into objects. Controllers named by a node are created on it, and their public fields of object,
/// component or array type are bound to the nodes of the same name (their own subtree first, then the whole instance;
/// an array takes the children of that node in order). Tap actions are bound to the operation of that name on the
/// nearest controller above the node. Everything that does not fit is reported, so a test can check every template.
/// </summary>
public static class Templates
{
    /// <summary>Instantiates a template by path under a parent (or at the top), keeping its local placement. Null if missing.</summary>
    public static GameObject? Instantiate(string path, GameObject? parent = null, World? world = null)
    {
        world ??= World.Current;
        var t = world.Resources.LoadTemplate(path);
        if (t is null) return null;
        return Instantiate(t, parent, world);
    }

    /// <summary>
    /// Problems are warnings here, so a template with mistakes still appears. The tree enters the
    /// world last, when its fields and tap handlers are already set.
    /// </summary>
    public static GameObject Instantiate(Template template, GameObject? parent, World world)
    {
        var built = Build(template, world.Resources);
        foreach (var p in built.Problems) Log.Warn(p);
        world.Add(built.Root, parent);
        return built.Root;
    }

    /// <summary>Builds the object tree of a template without starting anything.</summary>
    public static BuiltTemplate Build(Template template, ResourceStore resources)
    {
        var problems = new List<string>();
        var controllers = new List<Component>();
        var buttons = new List<(GameObject obj, TapAction tap, string where)>();
        // The stack starts with this template's own path, so a template that directly includes
        // itself is caught at its first include.
        var root = BuildNode(template.Path, template.Root, resources, problems, controllers, buttons, new Stack<string>(new[] { template.Path }));
        // Controllers from included templates are bound here too, against the outermost root. They
        // can therefore pick up nodes of the including template, and their problems are reported
        // under the outer path.
        foreach (var c in controllers) Bind(template.Path, c, root, problems);
        foreach (var (obj, tap, where) in buttons) BindTap(obj, tap, where, problems);
        return new BuiltTemplate(root, problems);
    }

    /// <param name="slots">collects the nodes of this template marked as the slot for an includer's children</param>
    static GameObject BuildNode(string path, TemplateNode n, ResourceStore res, List<string> problems, List<Component> controllers,
        List<(GameObject, TapAction, string)> buttons, Stack<string> including, List<GameObject>? slots = null)
    {
        string where = $"{path}:{n.Line} '{n.Name}'";
        GameObject o;
        GameObject? childParent = null;
        if (n.Include is not null)
        {
            // The stack holds just the includes still being built, not all those seen. If A
            // includes B and B includes A, the stack is A, B when A comes up again, and the chain
            // ends; A including B twice side by side is fine, since B is popped in between.
            if (including.Contains(n.Include))
            {
                problems.Add($"{where}: template {n.Include} includes itself");
                o = new GameObject(n.Name);
            }
            else
            {
                var inner = res.LoadTemplate(n.Include);
                if (inner is null)
                {
                    problems.Add($"{where}: no template {n.Include}");
                    // A failed include leaves a bare object under the node's name. The node's own
                    // settings, components and children are still applied to it below, so the rest
                    // of the template can be checked.
                    o = new GameObject(n.Name);
                }
                else
                {
                    TemplateNode? innerRoot = null;
                    try { innerRoot = inner.With(n.IncludeParams); }
                    catch (TemplateException e) { problems.Add($"{where}: {e.Message}"); }
                    if (innerRoot is null) o = new GameObject(n.Name);
                    else
                    {
                        // A fresh list keeps the included template's slots apart from those of the
                        // template that includes it.
                        var innerSlots = new List<GameObject>();
                        including.Push(n.Include);
                        o = BuildNode(n.Include, innerRoot, res, problems, controllers, buttons, including, innerSlots);
                        including.Pop();
                        // The included root takes the including node's name, so field binding
                        // finds it by that name and no longer by the one in its own template.
                        o.Name = n.Name;
                        // A node joins the list before its children do, so with several slots the
                        // first in tree order wins. With none, the including node's children go
                        // directly under the included root.
                        if (innerSlots.Count > 0) childParent = innerSlots[0];
                    }
                }
            }
        }
        else o = new GameObject(n.Name);

        if (n.Rect is { } r) o.LocalRect = r;
        if (n.Tag is not null) o.Tag = n.Tag;
        // On an include, the default values mean "not stated" and leave the included root as it
        // was: if its scale is 2 and this node says 1, it stays 2. In the same way an inactive
        // included root stays inactive.
        if (n.Scale != 1) o.Scale = n.Scale;
        if (n.Rotation != 0) o.Rotation = n.Rotation;
        if (!n.Active) o.SetActive(false);

        if (n.CanvasSort is { } sort) o.AddComponent(new Canvas { SortOrder = sort });
        if (n.Alpha is { } a) o.AddComponent(new CanvasGroup { Alpha = a });
        // The outermost template is built without a list, so a slot mark there has no effect.
        if (n.Slot) slots?.Add(o);
        if (n.Picture is not null && !res.HasPicture(n.Picture))
            problems.Add($"{where}: picture {n.Picture} has no file ({n.Picture}.svg)");
        if (o.GetComponent<Image>() is { } own && n.Include is not null)
        {
            // an included root's picture: the including node changes only what it names, and may make it block taps
            if (n.Picture is not null) own.Picture = n.Picture;
            if (n.Color is { } col) own.Color = col;
            if (n.Radius != 0) own.CornerRadius = n.Radius;
            // A border colour without a width gives a width of at least 1, otherwise the border
            // would be set but have no thickness.
            if (n.Border is { } bc) { own.BorderColor = bc; own.BorderWidth = Math.Max(1, n.BorderWidth); }
            if (n.PreserveAspect) own.PreserveAspect = true;
            // Blocking can be switched on by the including node but not off.
            own.RaycastTarget |= n.Block;
        }
        else if (n.Picture is not null || n.Color is not null || n.Block || n.Border is not null)
        {
            // The default colour depends on why the image exists. A node that merely blocks taps
            // gets a clear one and stays invisible; a picture gets white, which leaves its colours
            // unchanged when multiplied.
            o.AddComponent(new Image
            {
                Picture = n.Picture,
                Color = n.Color ?? (n.Picture is null && n.Border is null ? Color.Clear : Color.White),
                CornerRadius = n.Radius,
                BorderColor = n.Border ?? Color.Clear,
                BorderWidth = n.Border is null ? 0 : Math.Max(1, n.BorderWidth),
                PreserveAspect = n.PreserveAspect,
                RaycastTarget = n.Block,
            });
        }
        if (n.Text is { } ts)
        {
            // An included root may already have a text; it is reused, and all the settings below
            // replace its old ones.
            var t = o.GetComponent<Text>() ?? (Text)o.AddComponent(new Text());
            t.Value = ts.Value; t.FontSize = ts.Size; t.Color = ts.Color; t.Align = ts.Align; t.VAlign = ts.VAlign; t.Bold = ts.Bold;
            t.LineSpacing = ts.LineSpacing; t.LetterSpacing = ts.Tracking; t.OutlineColor = ts.Outline ?? Color.Clear; t.OutlineWidth = ts.OutlineWidth;
        }
        if (n.Tap is not null || n.Keys.Count > 0)
        {
            // On an included root that is already a button, these keys are added to its own. Its
            // own tap action also stays, so after a tap on both nodes two handlers run, the
            // included one first.
            var b = o.GetComponent<Button>() ?? (Button)o.AddComponent(new Button());
            b.Keys.AddRange(n.Keys);
            // Connecting waits until the tree is complete: this object has no parent yet, and the
            // search for the operation climbs through parents.
            if (n.Tap is not null) buttons.Add((o, n.Tap, where));
        }
        foreach (var name in n.Components)
        {
            var type = res.Components.Find(name);
            if (type is null) { problems.Add($"{where}: no controller type {name}"); continue; }
            // Needs a public parameterless constructor; without one this throws instead of adding
            // a problem.
            var c = (Component)Activator.CreateInstance(type)!;
            o.AddComponent(c);
            controllers.Add(c);
        }
        // Runs after the components are added, since it looks for the named member on them, and
        // before the children are built.
        foreach (var (name, value, line) in n.Props) SetProp(o, name, value, $"{path}:{line} '{n.Name}'", problems);
        foreach (var child in n.Children)
        {
            // These children belong to the current template even when they end up inside an
            // included one, so they keep its path and its slot list.
            var co = BuildNode(path, child, res, problems, controllers, buttons, including, slots);
            co.SetParent(childParent ?? o);
        }
        return o;
    }

    /// <summary>Sets a public field or property of one of the node's components from its text in the template.</summary>
    static void SetProp(GameObject o, string name, string text, string where, List<string> problems)
    {
        // The first component with a public field or writable property of that exact name takes
        // the value, built-in ones included: LetterSpacing reaches a Text. On a node with both,
        // Color goes to the Image if that was added first. A text that can't be converted ends the
        // search with a problem.
        foreach (var c in o.Components)
        {
            var t = c.GetType();
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            var p = f is null ? t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) : null;
            var type = f?.FieldType ?? (p is { CanWrite: true } ? p.PropertyType : null);
            if (type is null) continue;
            if (!TryConvert(text, type, out var value))
            {
                problems.Add($"{where}: '{text}' is not a {type.Name} for {t.Name}.{name}");
                return;
            }
            if (f is not null) f.SetValue(c, value); else p!.SetValue(c, value);
            return;
        }
        problems.Add($"{where}: no controller of the node has a field '{name}'");
    }

    /// <summary>
    /// Numbers are read the same way on any system language: "1.5" is a float with a point
    /// everywhere, and fails for an int. Types not listed here, such as enums, are refused.
    /// </summary>
    static bool TryConvert(string text, Type type, out object? value)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        value = null;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, System.Globalization.NumberStyles.Float, inv, out var fl)) { value = fl; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (type == typeof(Color) && Color.TryParse(text, out var col)) { value = col; return true; }
        return false;
    }

    // ---- binding ---------------------------------------------------------------------

    static bool IsBindable(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Null means the field holds a single value. GameObject[] and List&lt;GameObject&gt; both give
    /// GameObject; other collection types are not recognised.
    /// </summary>
    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The public fields of a controller that a template must fill.</summary>
    public static IEnumerable<FieldInfo> BoundFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type controller) =>
        controller.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.GetCustomAttribute<NotBoundAttribute>() is null)
            .Where(f => IsBindable(f.FieldType) || (ElementType(f.FieldType) is { } e && IsBindable(e)));

    static void Bind(string path, Component c, GameObject instanceRoot, List<string> problems)
    {
        foreach (var f in BoundFields(c.GetType()))
        {
            var node = FindNode(c.GameObject, f.Name) ?? FindNode(instanceRoot, f.Name);
            // Being optional excuses a missing node, not a wrong one: a node of that name without
            // the needed component is still reported.
            bool optional = f.GetCustomAttribute<OptionalAttribute>() is not null;
            string who = $"{path}: {c.GetType().Name}.{f.Name}";
            if (node is null)
            {
                if (!optional) problems.Add($"{who}: no node named '{f.Name}'");
                continue;
            }
            var elem = ElementType(f.FieldType);
            if (elem is null)
            {
                var value = Convert(node, f.FieldType);
                if (value is null) problems.Add($"{who}: node '{node.Path}' has no {f.FieldType.Name}");
                else f.SetValue(c, value);
                continue;
            }
            // A node without children gives an empty array or list, not null. A child without the
            // component is reported and left out, so later ones move up: with A, B, C and B unfit,
            // index 1 holds C.
            var items = new List<object>();
            foreach (var child in node.Children)
            {
                var v = Convert(child, elem);
                if (v is null) problems.Add($"{who}: node '{child.Path}' has no {elem.Name}");
                else items.Add(v);
            }
            if (f.FieldType.IsArray)
            {
                // Takes the array type the field already declares, so none has to be constructed
                // from the element type at run time.
                var arr = Array.CreateInstanceFromArrayType(f.FieldType, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                f.SetValue(c, arr);
            }
            else
            {
                var list = NewList(f.FieldType);
                foreach (var i in items) list.Add(i);
                f.SetValue(c, list);
            }
        }
    }

    // a List<T> of components or objects: List<T> of a reference type shares its compiled code and constructor
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "List<T> keeps its public constructor")]
    static IList NewList(Type listType) => (IList)Activator.CreateInstance(listType)!;

    static object? Convert(GameObject node, Type t) => t == typeof(GameObject) ? node : node.GetComponent(t);

    /// <summary>
    /// Searches level by level, starting with the scope itself, so a controller's own node can
    /// match. The shallowest match wins: a child named "title" beats a grandchild of that name,
    /// even one that comes earlier in the tree.
    /// </summary>
    static GameObject? FindNode(GameObject scope, string name)
    {
        var queue = new Queue<GameObject>();
        queue.Enqueue(scope);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.Name == name) return o;
            foreach (var ch in o.Children) queue.Enqueue(ch);
        }
        return null;
    }

    // ---- tap actions -----------------------------------------------------------------

    static void BindTap(GameObject obj, TapAction tap, string where, List<string> problems)
    {
        var target = ResolveOp(obj, tap);
        if (target is null)
        {
            problems.Add($"{where}: tap action '{tap.Op}{(tap.Arg is null ? "()" : "(int)")}' names no operation of a controller above it");
            return;
        }
        var (component, method) = target.Value;
        // Never null here, because a tap action is put on the list right after its node's button
        // is found or created.
        var button = obj.GetComponent<Button>()!;
        object?[]? args = tap.Arg is { } a ? new object?[] { a } : null;
        // The controller and method are looked up once, at build time, and kept by the handler.
        // The controller can sit higher in the tree and be destroyed before the button, hence the
        // check at each press. An exception from the operation arrives wrapped in a
        // TargetInvocationException.
        button.Click += () =>
        {
            if (component.IsDestroyed) return;
            method.Invoke(component, args);
        };
    }

    /// <summary>The controller and operation a tap action of this node calls.</summary>
    public static (Component, MethodInfo)? ResolveOp(GameObject node, TapAction tap)
    {
        // The argument picks the overload: Open with argument 3 looks for Open(int), and without
        // an argument for Open().
        var sig = tap.Arg is null ? Type.EmptyTypes : new[] { typeof(int) };
        for (var o = node; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                // Built-in components are passed over so that an operation named Press reaches a
                // controller above, not the button's own Press method.
                if (c is Image or Text or Button or CanvasGroup or Canvas) continue;
                var m = c.GetType().GetMethod(tap.Op, BindingFlags.Instance | BindingFlags.Public, sig);
                if (m is not null) return (c, m);
            }
        }
        return null;
    }
}
