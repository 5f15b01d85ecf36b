namespace Velmora.Game.Stages.Widgets;

/// <summary>What one press of a keypad button did.</summary>
public enum KeypadResult { Incomplete, Accepted, Rejected }

/// <summary>
/// A keypad taking entries of a fixed length: each press appends a button; the entry that reaches the length
/// is compared, by labels, with the accepted one. A rejected entry is emptied (its labels stay readable as
/// <see cref="LastEntry"/>); an accepted one stays shown, and further presses change nothing until <see cref="Clear"/>.
/// </summary>
public sealed class Keypad
{
    static readonly IReadOnlyList<string> AlphabetLower = Enumerable.Range(0, 26).Select(i => ((char)('a' + i)).ToString()).ToArray();

    readonly List<int> inputs = new();
    readonly IReadOnlyList<string> answer;
    readonly int length;

    /// <param name="labels">the button labels, in button order</param>
    /// <param name="length">the number of entries compared at once</param>
    /// <param name="answer">the accepted entry as labels, in order</param>
    public Keypad(IReadOnlyList<string> labels, int length, IReadOnlyList<string> answer)
    {
        Labels = labels;
        this.length = Math.Max(1, length);
        this.answer = answer;
    }

    /// <summary>The 26-key keyboard "a" to "z", accepting <paramref name="answer"/> one letter per entry.</summary>
    public static Keypad Alphabet(int length, string answer) =>
        new(AlphabetLower, length, answer.Select(c => c.ToString()).ToArray());

    public IReadOnlyList<string> Labels { get; }

    /// <summary>The number of entries compared at once.</summary>
    public int Length => length;

    /// <summary>The button indices entered so far.</summary>
    public IReadOnlyList<int> Inputs => inputs;

    /// <summary>The labels of the entries so far, concatenated.</summary>
    public string Display => string.Concat(inputs.Select(i => Labels[i]));

    /// <summary>The labels of the last complete entry, accepted or rejected; "" before the first.</summary>
    public string LastEntry { get; private set; } = "";

    /// <summary>The accepted entry has been made (and not cleared since).</summary>
    public bool Solved { get; private set; }

    /// <summary>
    /// Appends button <paramref name="button"/>. A button outside the labels changes nothing (Incomplete);
    /// after an accepted entry every press changes nothing and answers Accepted.
    /// </summary>
    public KeypadResult Enter(int button)
    {
        if (Solved) return KeypadResult.Accepted;
        if (button < 0 || button >= Labels.Count) return KeypadResult.Incomplete;
        inputs.Add(button);
        if (inputs.Count < length) return KeypadResult.Incomplete;
        LastEntry = Display;
        if (answer.Count == length && inputs.Select(i => Labels[i]).SequenceEqual(answer))
        {
            Solved = true;
            return KeypadResult.Accepted;
        }
        inputs.Clear();
        return KeypadResult.Rejected;
    }

    /// <summary>Empties the entry (and forgets an accepted one).</summary>
    public void Clear()
    {
        inputs.Clear();
        Solved = false;
    }
}
