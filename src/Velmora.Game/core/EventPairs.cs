namespace Velmora.Game;

/// <summary>
/// Class-wide event subscriptions registered once as pairs: each handler is added to its event while the owner is
/// enabled and removed with the same handler when it is disabled, so adding and removing cannot drift apart.
/// </summary>
public sealed class EventPairs
{
    readonly List<(Action add, Action remove)> pairs = new();

    public bool Attached { get; private set; }

    /// <summary>Registers a handler with the way to add it to and remove it from its event.</summary>
    public void Listen<T>(T handler, Action<T> add, Action<T> remove) where T : Delegate
    {
        pairs.Add((() => add(handler), () => remove(handler)));
        if (Attached) add(handler);
    }

    /// <summary>Adds every handler, in the order they were registered (once; a second call does nothing).</summary>
    public void Attach()
    {
        if (Attached) return;
        Attached = true;
        foreach (var (add, _) in pairs) add();
    }

    /// <summary>Removes every handler (once; a second call does nothing).</summary>
    public void Detach()
    {
        if (!Attached) return;
        Attached = false;
        foreach (var (_, remove) in pairs) remove();
    }
}
