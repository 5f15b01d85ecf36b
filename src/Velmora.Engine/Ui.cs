namespace Velmora.Engine;

/// <summary>The design space every canvas is laid out in: 1080 × 1920, portrait.</summary>
public static class Design
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>
    /// Where the design space sits in a window of the given pixel size: uniform scale and offset.
    /// A canvas that matches the height (match 1) fits the window's height, one that matches the width (0)
    /// fits the width; either way the whole design space stays visible and the rest is letterboxed.
    /// </summary>
    public static (float scale, float offsetX, float offsetY) Fit(float windowWidth, float windowHeight, float match = 0)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (1, 0, 0);
        float byWidth = windowWidth / Width, byHeight = windowHeight / Height;
        float scale = match >= 0.5f ? byHeight : byWidth;
        scale = MathF.Min(scale, MathF.Min(byWidth, byHeight));
        return (scale, (windowWidth - Width * scale) / 2, (windowHeight - Height * scale) / 2);
    }
}

/// <summary>The root of a piece of interface. Canvases are drawn in <see cref="SortOrder"/>, then in tree order.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>0 fits the window's width, 1 its height.</summary>
    public float MatchWidthOrHeight { get; set; }
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A picture (by resource path) or, without one, a filled rectangle, multiplied by <see cref="Color"/>.</summary>
public sealed class Image : Component
{
    public string? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }

    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Taps on it stop here even if it is not a button.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>A frame for pictures only: with no picture it draws nothing (instead of a filled rectangle).</summary>
    public bool PictureOnly { get; set; }
}

/// <summary>Text drawn in the game's font, wrapped to the rectangle with Japanese line-breaking rules.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public TextVAlign VAlign { get; set; } = TextVAlign.Top;
    public bool Bold { get; set; }
    public float LineSpacing { get; set; } = 1.35f;

    /// <summary>Extra space after every character, in design units.</summary>
    public float LetterSpacing { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>How many characters are shown (the typewriter); negative shows all. The whole text is laid out either way.</summary>
    public int VisibleCharacters { get; set; } = -1;
}

/// <summary>Group opacity of an object and everything below it; it can also stop taps.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}

/// <summary>A tappable element. Its action runs when the player taps it (or presses one of its keys).</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Keys that press this button while it is the topmost button reachable for them.</summary>
    public List<string> Keys { get; } = new();

    public event Action? Click;

    /// <summary>Presses the button as a tap would.</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Click?.Invoke();
    }

    public void ClearClickHandlers() => Click = null;
}

/// <summary>
/// One element in drawing order with its resolved placement. <see cref="Turn"/>, when set, is the drawing transform in
/// design space that the turns (<see cref="GameObject.Rotation"/>) of the element and its parents add; tap routing
/// ignores it.
/// </summary>
public readonly record struct UiElement(GameObject Object, RectF Rect, float Alpha, bool Raycastable, bool Interactable, int CanvasOrder)
{
    public System.Numerics.Matrix3x2? Turn { get; init; }
}

/// <summary>The shared walk of the interface tree, used for drawing and for tap routing alike.</summary>
public static class UiTree
{
    /// <summary>
    /// Every active object, in drawing order (back to front): tree order, regrouped by the sort order of the nearest
    /// canvas above each object (a canvas deep in the tree with a higher sort order draws above everything lower).
    /// </summary>
    public static List<UiElement> DrawOrder(World world)
    {
        var list = new List<UiElement>(256);
        foreach (var root in world.Roots.ToArray())
            Walk(root, 0, 0, 1, 1, true, true, 0, null, list);
        bool mixed = false;
        for (int i = 1; i < list.Count && !mixed; i++) mixed = list[i].CanvasOrder != list[0].CanvasOrder;
        return mixed ? list.OrderBy(e => e.CanvasOrder).ToList() : list;
    }

    static void Walk(GameObject o, float ox, float oy, float parentScale, float alpha, bool ray, bool inter, int order,
        System.Numerics.Matrix3x2? turn, List<UiElement> list)
    {
        if (!o.ActiveInHierarchy) return;
        var (rect, childScale) = o.Place(ox, oy, parentScale);
        if (o.Rotation != 0)
        {
            var own = System.Numerics.Matrix3x2.CreateRotation(o.Rotation * MathF.PI / 180f,
                new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
            turn = turn is { } t ? own * t : own;
        }
        var canvas = o.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsActiveAndEnabled) order = canvas.SortOrder;
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            alpha *= Math.Clamp(group.Alpha, 0, 1);
            ray &= group.BlocksRaycasts;
            inter &= group.Interactable;
        }
        list.Add(new UiElement(o, rect, alpha, ray, inter, order) { Turn = turn });
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], rect.X, rect.Y, childScale, alpha, ray, inter, order, turn, list);
    }

    /// <summary>The topmost element under a point (design units) that takes taps, or null.</summary>
    public static UiElement? HitTest(World world, float x, float y) => HitTest(DrawOrder(world), x, y);

    /// <summary>The same, over a drawing order already walked this frame.</summary>
    public static UiElement? HitTest(IReadOnlyList<UiElement> order, float x, float y)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.Raycastable || !e.Rect.Contains(x, y)) continue;
            if (TakesTaps(e.Object)) return e;
        }
        return null;
    }

    internal static bool TakesTaps(GameObject o)
    {
        var b = o.GetComponent<Button>();
        if (b is not null && b.IsActiveAndEnabled) return true;
        var img = o.GetComponent<Image>();
        return img is not null && img.IsActiveAndEnabled && img.RaycastTarget;
    }
}
