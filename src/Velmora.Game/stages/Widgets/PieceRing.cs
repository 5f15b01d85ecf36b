namespace Velmora.Game.Stages.Widgets;

/// <summary>
/// Pieces that each turn through a fixed number of positions, one step clockwise per tap, from the last back to 0.
/// Solved while every piece stands at its accepted position. Start values outside the positions are taken
/// modulo the positions; an accepted configuration of another length never solves.
/// </summary>
public sealed class PieceRing
{
    readonly int[] start;
    readonly int[] position;
    readonly IReadOnlyList<int> accepted;

    public PieceRing(int positions, IReadOnlyList<int> start, IReadOnlyList<int> accepted)
    {
        Positions = Math.Max(1, positions);
        this.start = start.Select(p => ((p % Positions) + Positions) % Positions).ToArray();
        position = (int[])this.start.Clone();
        this.accepted = accepted;
    }

    public int Count => position.Length;

    public int Positions { get; }

    /// <summary>The position of a piece; −1 for a piece outside.</summary>
    public int Position(int piece) => InRange(piece) ? position[piece] : -1;

    /// <summary>The piece's turn in degrees, clockwise on screen (0 for a piece outside).</summary>
    public float Degrees(int piece) => InRange(piece) ? position[piece] * 360f / Positions : 0f;

    /// <summary>Turns a piece one position on; false (and no change) for a piece outside.</summary>
    public bool Tap(int piece)
    {
        if (!InRange(piece)) return false;
        position[piece] = (position[piece] + 1) % Positions;
        return true;
    }

    /// <summary>Every piece back to the start configuration.</summary>
    public void Reset() => Array.Copy(start, position, position.Length);

    public bool Solved => position.Length > 0 && accepted.Count == position.Length && position.AsSpan().SequenceEqual(accepted.ToArray());

    bool InRange(int piece) => piece >= 0 && piece < position.Length;
}
