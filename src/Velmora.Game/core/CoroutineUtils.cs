using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The delayed call: run an action once, on the main loop, after a number of seconds.</summary>
public static class CoroutineUtils
{
    /// <summary>
    /// Schedules <paramref name="action"/> to run once after <paramref name="seconds"/>; returns at once. Two calls
    /// schedule two runs, and a run scheduled in one scene still fires after that scene has been replaced.
    /// </summary>
    public static void CallWaitForSeconds(float seconds, Action action) =>
        World.Current.Timers.After(seconds, action);

    /// <summary>The same, but the run is dropped if <paramref name="owner"/> is destroyed first.</summary>
    public static void CallWaitForSeconds(GameObject owner, float seconds, Action action) =>
        World.Current.Timers.After(seconds, action, owner);
}
