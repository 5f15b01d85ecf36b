using System.Collections;

namespace Velmora.Engine;

/// <summary>Yield this from a timed routine to wait that many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield this from a timed routine to wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Frames.Push(body); }
    public Component Owner { get; }
    public bool Finished { get; internal set; }
    internal double WakeAt;
    internal Func<bool>? WaitCondition;
}

/// <summary>
/// Runs timed routines: C# iterators that yield <c>null</c> (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitUntil"/> or another iterator (run to its end first). A routine ends with its owner:
/// when the owner is destroyed or its object is hidden.
/// </summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> routines = new();

    internal RoutineRunner(World world) { this.world = world; }

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warn($"timed routine not started: {owner.GetType().Name} is inactive");
            r.Finished = true;
            return r;
        }
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.Finished = true;
        routines.Remove(r);
    }

    internal void StopFor(Component owner)
    {
        foreach (var r in routines.ToArray())
            if (r.Owner == owner) Stop(r);
    }

    internal void StopFor(GameObject obj)
    {
        foreach (var r in routines.ToArray())
            if (r.Owner.GameObject == obj) Stop(r);
    }

    internal void Advance()
    {
        foreach (var r in routines.ToArray())
        {
            if (r.Finished) continue;
            if (r.WaitCondition is not null)
            {
                if (!r.WaitCondition()) continue;
                r.WaitCondition = null;
            }
            else if (world.Time + 1e-9 < r.WakeAt) continue;
            Step(r);
        }
    }

    void Step(Routine r)
    {
        while (!r.Finished)
        {
            if (r.Frames.Count == 0) { Stop(r); return; }
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Warn($"timed routine of {r.Owner.GetType().Name} failed: {e}");
                Stop(r);
                return;
            }
            if (r.Finished) return;
            if (!more) { r.Frames.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.WakeAt = world.Time + 1e-6; // next frame
                    return;
                case WaitForSeconds w:
                    r.WakeAt = world.Time + w.Seconds;
                    return;
                case WaitUntil u:
                    r.WaitCondition = u.Condition;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    r.WakeAt = world.Time + 1e-6;
                    return;
            }
        }
    }
}
