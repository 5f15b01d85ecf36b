namespace Velmora.Engine;

/// <summary>The pictures a template shows, for preparing them before it is built (see <see cref="PicturePrefetch"/>).</summary>
public static class TemplatePictures
{
    /// <summary>Every picture of the template's nodes and of the templates it includes (with their defaults), each once.</summary>
    public static IEnumerable<string> Of(Template? template, ResourceStore resources)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (template is not null) Walk(template.Root, resources, seen, 0);
        return seen;
    }

    /// <summary>The pictures of a scene's template, by scene name.</summary>
    public static IEnumerable<string> OfScene(string scene, ResourceStore resources) =>
        Of(resources.LoadTemplate(SceneLoader.ScenePrefix + scene), resources);

    static void Walk(TemplateNode node, ResourceStore resources, HashSet<string> seen, int depth)
    {
        if (node.Picture is not null) seen.Add(node.Picture);
        if (node.Include is not null && depth < 8 && resources.LoadTemplate(node.Include) is { } inner)
            Walk(inner.Root, resources, seen, depth + 1);
        foreach (var c in node.Children) Walk(c, resources, seen, depth);
    }
}
