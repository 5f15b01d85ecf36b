namespace Velmora.Engine;

/// <summary>
/// Receives key presses that no button took, topmost first; return true to stop the key there. A handler is asked only
/// while nothing covers it (see <see cref="InputRouter"/>).
/// </summary>
public interface IKeyHandler
{
    bool OnKey(string key);
}

/// <summary>
/// Queues taps (in design units) and key presses from the host and delivers them at the start of the next frame.
/// <para>
/// Taps: a tap goes to the topmost active element that takes taps (<see cref="UiTree.HitTest"/>); if that is a button
/// it is pressed, otherwise the tap is swallowed. Anything that takes taps is a tap-blocking layer for what lies
/// beneath it: a full-screen cover, a dialog's backdrop, a close-up's panel.
/// </para>
/// <para>
/// Keys reach only what a tap could reach at that moment:
/// <list type="number">
/// <item>A key presses the topmost button that lists it and that a tap at the centre of its own rectangle would press:
/// <see cref="UiTree.HitTest"/> at that centre returns the button itself, and it is interactable. A listing button under
/// a cover, a backdrop or a blocking panel is skipped, and the next listing button below is tried.</item>
/// <item>If no button took it, the key goes to <see cref="IKeyHandler"/> components, topmost first, but only to a handler
/// that is not covered. A handler is covered when a tap at the centre of its object's rectangle would be taken by an
/// element drawn above that object and outside its subtree; the handler's object must also be inside groups that take
/// taps and are interactable. A handler on a full-screen object is thus silenced by any full-screen blocking layer
/// drawn over it (a dialog, the no-network notice, a fade that catches taps), and keeps working under elements of its
/// own subtree.</item>
/// </list>
/// </para>
/// </summary>
public sealed class InputRouter
{
    readonly World world;
    readonly Queue<(bool isTap, float x, float y, string key)> queue = new();

    internal InputRouter(World world) { this.world = world; }

    /// <summary>Raised for every tap before routing (design coordinates).</summary>
    public event Action<float, float>? Tapped;

    /// <summary>Raised for every key press before routing, whether or not anything takes it (a recorder of input listens).</summary>
    public event Action<string>? KeyPressed;

    /// <summary>Set while a button runs its action: the object that was tapped.</summary>
    public GameObject? LastTapped { get; private set; }

    public void QueueTap(float x, float y) => queue.Enqueue((true, x, y, ""));

    public void QueueKey(string key) => queue.Enqueue((false, 0, 0, key));

    /// <summary>Taps the centre of an object, through the normal routing. Returns what took the tap.</summary>
    public GameObject? TapNow(float x, float y)
    {
        Tapped?.Invoke(x, y);
        var hit = UiTree.HitTest(world, x, y);
        if (hit is null) return null;
        LastTapped = hit.Value.Object;
        var b = hit.Value.Object.GetComponent<Button>();
        if (b is not null && hit.Value.Interactable) b.Press();
        return hit.Value.Object;
    }

    /// <summary>Delivers a key at once (rules in the class comment). Returns whether something took it.</summary>
    public bool KeyNow(string key)
    {
        KeyPressed?.Invoke(key);
        var order = UiTree.DrawOrder(world);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.Raycastable || !e.Interactable) continue;
            var b = e.Object.GetComponent<Button>();
            if (b is null || !b.IsActiveAndEnabled || !b.Interactable) continue;
            if (!b.Keys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase))) continue;
            var hit = UiTree.HitTest(order, e.Rect.CenterX, e.Rect.CenterY);
            if (hit?.Object != e.Object) continue;
            LastTapped = e.Object;
            b.Press();
            return true;
        }
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            bool reachable = e.Raycastable && e.Interactable && !Covered(order, i);
            if (!reachable) continue;
            foreach (var c in e.Object.Components)
                if (c is IKeyHandler h && c.IsActiveAndEnabled && h.OnKey(key)) return true;
        }
        return false;
    }

    /// <summary>Whether a tap at the centre of element <paramref name="index"/> would stop above it, outside its subtree.</summary>
    static bool Covered(List<UiElement> order, int index)
    {
        var e = order[index];
        for (int j = order.Count - 1; j > index; j--)
        {
            var above = order[j];
            if (!above.Raycastable || !above.Rect.Contains(e.Rect.CenterX, e.Rect.CenterY)) continue;
            if (!UiTree.TakesTaps(above.Object)) continue;
            return !above.Object.IsDescendantOf(e.Object);
        }
        return false;
    }

    internal void Dispatch()
    {
        while (queue.Count > 0)
        {
            var (isTap, x, y, key) = queue.Dequeue();
            if (isTap) TapNow(x, y); else KeyNow(key);
        }
    }
}
