namespace Velmora.Engine;

/// <summary>
/// Asks the renderer to parse and rasterise pictures ahead of their first showing, off the main loop.
/// The renderer installs <see cref="Handler"/>; without one (headless, tests) a request does nothing.
/// </summary>
public static class PicturePrefetch
{
    /// <summary>Set by the renderer: takes picture paths (as in templates, without ".svg").</summary>
    public static Action<IReadOnlyCollection<string>>? Handler { get; set; }

    public static void Request(IEnumerable<string> pictures)
    {
        var h = Handler;
        if (h is null) return;
        var list = pictures.Where(p => !string.IsNullOrEmpty(p)).Distinct(StringComparer.Ordinal).ToArray();
        if (list.Length > 0) h(list);
    }
}
