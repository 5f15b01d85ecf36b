/*
 * Supplies the shared palette and the small building steps from which the banner and full-screen
 * advertisements are assembled. Node creates and places an object under its parent, and Picture,
 * Label, Badge and CanvasRoot start from it, while Fill and Tappable add a component to an object
 * the caller already has. Nothing is remembered between calls, so callers keep whatever they want
 * to change or destroy later.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Builds the house advertisement panels out of interface objects.</summary>
static class HouseAdUi
{
    public static readonly Color Ink = Color.Parse("#f1ece0");
    public static readonly Color Sub = Color.Parse("#b9cfc8");
    public static readonly Color Ground = Color.Parse("#14232a");
    public static readonly Color Edge = Color.Parse("#9fb8b0aa");
    public static readonly Color Accent = Color.Parse("#d9b36a");

    /// <summary>
    /// The rect becomes the object's LocalRect, so callers give coordinates relative to the parent:
    /// Badge places its text at (0, 0) inside the 84 by 40 box, wherever that box sits.
    /// </summary>
    public static GameObject Node(World world, string name, GameObject? parent, RectF rect)
    {
        var o = world.Create(name, parent);
        o.LocalRect = rect;
        return o;
    }

    /// <summary>
    /// A border width counts only together with a border colour; without one, both border
    /// properties keep the component's own defaults.
    /// </summary>
    public static Image Fill(GameObject o, Color color, float radius = 0, Color? border = null, float borderWidth = 0)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        if (border is { } b) { img.BorderColor = b; img.BorderWidth = borderWidth; }
        return img;
    }

    public static Image Picture(World world, string name, GameObject parent, RectF rect, string picture)
    {
        var img = Node(world, name, parent, rect).AddComponent<Image>();
        img.Picture = picture;
        img.PreserveAspect = true;
        img.PictureOnly = true;
        return img;
    }

    public static Text Label(World world, string name, GameObject parent, RectF rect, string value, float size,
        Color color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var t = Node(world, name, parent, rect).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.VAlign = TextVAlign.Middle;
        t.Bold = bold;
        return t;
    }

    /// <summary>The small "広告" badge every house panel carries.</summary>
    public static void Badge(World world, GameObject parent, float x, float y)
    {
        var b = Node(world, "AdBadge", parent, new RectF(x, y, 84, 40));
        Fill(b, Accent, 8);
        Label(world, "Text", b, new RectF(0, 0, 84, 40), "広告", 26, Ground, TextAlign.Center, bold: true);
    }

    /// <summary>
    /// The button is returned so that a caller can extend it, as the full-screen close control does
    /// by adding the Escape key.
    /// </summary>
    public static Button Tappable(GameObject o, Action onClick)
    {
        var button = o.AddComponent<Button>();
        button.Click += onClick;
        return button;
    }

    /// <summary>A root with its own canvas at <paramref name="sort"/>, under the host.</summary>
    public static GameObject CanvasRoot(World world, string name, GameObject host, RectF rect, int sort)
    {
        var root = Node(world, name, host, rect);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sort;
        Util.ApplyLayoutRule(canvas);
        return root;
    }
}
