namespace Velmora.Game.Stages.Widgets;

/// <summary>
/// A row of dials, each showing one entry of a shared candidate list (letter locks "A"–"Z", digit locks "0"–"9").
/// Every dial starts at index 0; <see cref="Up"/> and <see cref="Down"/> step one candidate with wrap-around.
/// The row is solved while every dial shows its accepted candidate, however it got there. An accepted setting
/// that names no candidate, or has the wrong number of dials, is never solved.
/// </summary>
public sealed class DialRow
{
    static readonly IReadOnlyList<string> AlphabetUpper = Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString()).ToArray();
    static readonly IReadOnlyList<string> DecimalDigits = Enumerable.Range(0, 10).Select(i => i.ToString()).ToArray();

    readonly int[] index;
    readonly int[] accepted;

    /// <summary>A row of <paramref name="count"/> dials over <paramref name="candidates"/>, accepting the given candidate per dial.</summary>
    public DialRow(IReadOnlyList<string> candidates, int count, IReadOnlyList<string> answer)
    {
        Candidates = candidates;
        index = new int[Math.Max(0, count)];
        var list = candidates.ToList();
        accepted = answer.Count == index.Length ? answer.Select(a => list.IndexOf(a)).ToArray() : Enumerable.Repeat(-1, index.Length).ToArray();
    }

    /// <summary>A letter lock: candidates "A" to "Z", the accepted word one letter per dial.</summary>
    public static DialRow Letters(int count, string answer) =>
        new(AlphabetUpper, count, answer.Select(c => c.ToString()).ToArray());

    /// <summary>A digit lock: candidates "0" to "9", the accepted digit per dial.</summary>
    public static DialRow Digits(int count, IReadOnlyList<int> answer) =>
        new(DecimalDigits, count, answer.Select(d => d is >= 0 and <= 9 ? d.ToString() : "").ToArray());

    public IReadOnlyList<string> Candidates { get; }

    public int Count => index.Length;

    /// <summary>The index into <see cref="Candidates"/> that dial <paramref name="dial"/> shows; −1 for a dial outside the row.</summary>
    public int Index(int dial) => InRange(dial) ? index[dial] : -1;

    /// <summary>The candidate dial <paramref name="dial"/> shows; "" for a dial outside the row.</summary>
    public string Text(int dial) => InRange(dial) ? Candidates[index[dial]] : "";

    /// <summary>One candidate on, from the last back to the first; false (and no change) for a dial outside the row.</summary>
    public bool Up(int dial) => Step(dial, +1);

    /// <summary>One candidate back, from the first round to the last; false (and no change) for a dial outside the row.</summary>
    public bool Down(int dial) => Step(dial, -1);

    /// <summary>Puts a dial at a given index (restoring a shown setting); false for a dial or index outside.</summary>
    public bool Set(int dial, int candidate)
    {
        if (!InRange(dial) || candidate < 0 || candidate >= Candidates.Count) return false;
        index[dial] = candidate;
        return true;
    }

    /// <summary>Every dial back to index 0.</summary>
    public void Reset() => Array.Clear(index);

    /// <summary>Every dial shows its accepted candidate.</summary>
    public bool Solved => index.Length > 0 && index.AsSpan().SequenceEqual(accepted);

    bool InRange(int dial) => dial >= 0 && dial < index.Length && Candidates.Count > 0;

    bool Step(int dial, int by)
    {
        if (!InRange(dial)) return false;
        var n = Candidates.Count;
        index[dial] = ((index[dial] + by) % n + n) % n;
        return true;
    }
}
