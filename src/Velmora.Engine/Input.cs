namespace Velmora.Engine;

/// <summary>Receives key presses that no button took, topmost first; return true to stop the key there.</summary>
public interface IKeyHandler
{
    bool OnKey(string key);
}

/// <summary>
/// Queues taps (in design units) and key presses from the host and delivers them at the start of the next frame.
/// A tap goes to the topmost active element that takes taps; if that is a button it is pressed, otherwise the tap
/// is swallowed. A key presses the topmost reachable button that lists it, else goes to the key handlers.
/// </summary>
public sealed class InputRouter
{
    readonly World world;
    readonly Queue<(bool isTap, float x, float y, string key)> queue = new();

    internal InputRouter(World world) { this.world = world; }

    /// <summary>Raised for every tap before routing (design coordinates).</summary>
    public event Action<float, float>? Tapped;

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

    public bool KeyNow(string key)
    {
        var order = UiTree.DrawOrder(world);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.Raycastable || !e.Interactable) continue;
            var b = e.Object.GetComponent<Button>();
            if (b is null || !b.IsActiveAndEnabled || !b.Interactable) continue;
            if (b.Keys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)))
            {
                LastTapped = e.Object;
                b.Press();
                return true;
            }
        }
        for (int i = order.Count - 1; i >= 0; i--)
        {
            foreach (var c in order[i].Object.Components)
                if (c is IKeyHandler h && c.IsActiveAndEnabled && h.OnKey(key)) return true;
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
