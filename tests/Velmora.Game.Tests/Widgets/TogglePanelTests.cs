/*
 * Switches the on/off cells of a TogglePanel and checks when they match an accepted pattern of
 * groups. Toggle flips a cell, Set gives it a state, and Matches follows the cells as they are
 * now, so it can be lost and regained. G and Switches build the inputs, and Permutations supplies
 * every order for the lamp test.
 */
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game.Tests.Widgets;

public sealed class TogglePanelTests
{
    /// <summary>
    /// Lets a pattern be written as plain rows; the array of arrays converts to the read-only lists
    /// without copying.
    /// </summary>
    static IReadOnlyList<IReadOnlyList<int>> G(params int[][] groups) => groups;

    /// <summary>
    /// Two groups of five, all off at the start; the second pattern is the accepted one, with two
    /// switches on in each group.
    /// </summary>
    static TogglePanel Switches() => new(
        G([0, 0, 0, 0, 0], [0, 0, 0, 0, 0]),
        G([0, 1, 0, 0, 1], [1, 0, 0, 1, 0]));

    [Fact]
    public void Toggling_the_accepted_switches_matches_and_a_further_toggle_breaks_it()
    {
        var p = Switches();
        Assert.Equal(2, p.Groups);
        Assert.Equal(5, p.Size(1));
        Assert.False(p.Matches);
        // Three of the four accepted switches, taken across the groups, must not match yet; switch
        // (1, 0) below completes the pattern.
        foreach (var (g, i) in new[] { (0, 1), (1, 3), (0, 4) }) { Assert.True(p.Toggle(g, i)); Assert.False(p.Matches); }
        p.Toggle(1, 0);
        Assert.True(p.Matches);
        p.Toggle(1, 2);
        Assert.False(p.Matches);
        p.Toggle(1, 2);
        Assert.True(p.Matches);
        p.Reset();
        Assert.False(p.Matches);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(p.IsOn(0, i) || p.IsOn(1, i)));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, 5)]
    [InlineData(1, -1)]
    public void A_toggle_outside_changes_nothing(int group, int i)
    {
        var p = Switches();
        Assert.False(p.Toggle(group, i));
        // Set refuses the same cells as Toggle, and IsOn answers false for them instead of
        // throwing.
        Assert.False(p.Set(group, i, true));
        Assert.False(p.IsOn(group, i));
        Assert.All(Enumerable.Range(0, 2), g => Assert.All(Enumerable.Range(0, 5), k => Assert.False(p.IsOn(g, k))));
    }

    [Fact]
    public void Every_order_of_lamp_taps_reaching_the_pattern_matches()
    {
        var accepted = G([1, 1, 0], [0, 1, 0], [1, 0, 1]);
        var on = new List<(int, int)>();
        // Collects the cells that must be lit: (0,0), (0,1), (1,1), (2,0) and (2,2).
        for (var g = 0; g < 3; g++) for (var i = 0; i < 3; i++) if (accepted[g][i] == 1) on.Add((g, i));
        var count = 0;
        foreach (var order in Permutations(on))
        {
            var p = TogglePanel.AllOff(3, 3, accepted);
            // a detour first: a wrong lamp on and off again
            p.Set(2, 1, true); p.Set(2, 1, false);
            for (var k = 0; k < order.Count; k++)
            {
                // Tested before each lamp is lit, so no partial set of the five may match,
                // whatever the order.
                Assert.False(p.Matches);
                Assert.True(p.Set(order[k].Item1, order[k].Item2, true));
            }
            Assert.True(p.Matches);
            count++;
        }
        Assert.Equal(120, count);   // 5! orders of the five lit lamps
    }

    [Fact]
    public void A_pattern_of_another_shape_or_with_other_values_never_matches()
    {
        // All cells are zero here, yet three cells against two, or an extra group, is no match:
        // the shape has to agree too.
        Assert.False(new TogglePanel(G([0, 0]), G([0, 0, 0])).Matches);
        Assert.False(new TogglePanel(G([0, 0]), G([0, 0], [0])).Matches);
        // A 2 in the pattern is not read as "on", so a lit cell does not match it.
        Assert.False(new TogglePanel(G([1, 0]), G([2, 0])).Matches);
        Assert.True(new TogglePanel(G([1, 0]), G([1, 0])).Matches);
    }

    /// <summary>
    /// Takes each item in turn as the first and puts it before every ordering of the rest, which
    /// gives n! lists. The base case yields a copy, because the caller inserts into the list it
    /// receives and would otherwise change its own input.
    /// </summary>
    static IEnumerable<List<T>> Permutations<T>(List<T> items)
    {
        if (items.Count <= 1) { yield return new List<T>(items); yield break; }
        for (var k = 0; k < items.Count; k++)
        {
            var rest = new List<T>(items);
            rest.RemoveAt(k);
            foreach (var p in Permutations(rest)) { p.Insert(0, items[k]); yield return p; }
        }
    }
}
