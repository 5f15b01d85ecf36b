namespace Velmora.Engine;

/// <summary>
/// One-shot delayed calls on the main loop. A call runs once, in the frame where its time has come;
/// calls due in the same frame run in the order they were scheduled. There is no de-duplication.
/// A call with an owner is dropped when the owner (object or component) is destroyed first;
/// a call without one survives scene loads.
/// </summary>
public sealed class TimerQueue
{
    readonly World world;
    readonly List<Entry> entries = new();
    long sequence;

    sealed record Entry(double Due, long Seq, Action Action, GameObject? OwnerObject, Component? OwnerComponent);

    internal TimerQueue(World world) { this.world = world; }

    public int Pending => entries.Count;

    public void After(float seconds, Action action) => Add(seconds, action, null, null);

    public void After(float seconds, Action action, GameObject owner) => Add(seconds, action, owner, null);

    public void After(float seconds, Action action, Component owner) => Add(seconds, action, null, owner);

    void Add(float seconds, Action action, GameObject? o, Component? c)
    {
        ArgumentNullException.ThrowIfNull(action);
        entries.Add(new Entry(world.Time + Math.Max(0, seconds), sequence++, action, o, c));
    }

    internal void CancelFor(Component owner) => entries.RemoveAll(e => e.OwnerComponent == owner);

    internal void Advance()
    {
        if (entries.Count == 0) return;
        var due = entries.Where(e => e.Due <= world.Time + 1e-9).OrderBy(e => e.Due).ThenBy(e => e.Seq).ToList();
        foreach (var e in due)
        {
            if (!entries.Remove(e)) continue; // cancelled by an earlier call this frame
            if (e.OwnerObject is { IsDestroyed: true }) continue;
            if (e.OwnerComponent is { IsDestroyed: true }) continue;
            try { e.Action(); }
            catch (Exception ex) { Log.Warn($"delayed call failed: {ex}"); }
        }
    }
}
