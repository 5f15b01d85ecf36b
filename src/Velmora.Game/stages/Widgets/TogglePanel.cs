namespace Velmora.Game.Stages.Widgets;

/// <summary>
/// Groups of on/off toggles: the switch panel (a group per column) and the lamp panel (a group per colour).
/// It matches while every toggle agrees with the accepted pattern (1 on, 0 off); a pattern of another
/// shape never matches.
/// </summary>
public sealed class TogglePanel
{
    readonly bool[][] start;
    readonly bool[][] on;
    readonly IReadOnlyList<IReadOnlyList<int>> accepted;

    public TogglePanel(IReadOnlyList<IReadOnlyList<int>> start, IReadOnlyList<IReadOnlyList<int>> accepted)
    {
        this.start = start.Select(g => g.Select(v => v != 0).ToArray()).ToArray();
        on = this.start.Select(g => (bool[])g.Clone()).ToArray();
        this.accepted = accepted;
    }

    /// <summary>A panel of <paramref name="groups"/> × <paramref name="size"/> toggles, all starting off.</summary>
    public static TogglePanel AllOff(int groups, int size, IReadOnlyList<IReadOnlyList<int>> accepted) =>
        new(Enumerable.Range(0, groups).Select(_ => (IReadOnlyList<int>)new int[size]).ToArray(), accepted);

    public int Groups => on.Length;

    /// <summary>The toggles in group <paramref name="group"/>; 0 for a group outside.</summary>
    public int Size(int group) => group >= 0 && group < on.Length ? on[group].Length : 0;

    /// <summary>Whether toggle i of the group is on; false for one outside.</summary>
    public bool IsOn(int group, int i) => InRange(group, i) && on[group][i];

    /// <summary>Flips a toggle; false (and no change) for one outside.</summary>
    public bool Toggle(int group, int i)
    {
        if (!InRange(group, i)) return false;
        on[group][i] = !on[group][i];
        return true;
    }

    /// <summary>Turns a toggle on or off; false (and no change) for one outside.</summary>
    public bool Set(int group, int i, bool value)
    {
        if (!InRange(group, i)) return false;
        on[group][i] = value;
        return true;
    }

    /// <summary>Every toggle back to the start state.</summary>
    public void Reset()
    {
        for (var g = 0; g < on.Length; g++) Array.Copy(start[g], on[g], on[g].Length);
    }

    /// <summary>Every toggle agrees with the accepted pattern.</summary>
    public bool Matches
    {
        get
        {
            if (accepted.Count != on.Length) return false;
            for (var g = 0; g < on.Length; g++)
            {
                if (accepted[g].Count != on[g].Length) return false;
                for (var i = 0; i < on[g].Length; i++)
                    if ((accepted[g][i] == 1) != on[g][i] || accepted[g][i] is not (0 or 1)) return false;
            }
            return true;
        }
    }

    bool InRange(int group, int i) => group >= 0 && group < on.Length && i >= 0 && i < on[group].Length;
}
