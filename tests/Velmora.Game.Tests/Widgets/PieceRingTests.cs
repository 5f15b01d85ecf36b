/*
 * Turns the pieces of a PieceRing with Tap and checks position, angle and Solved. The constructor
 * takes the number of positions, the start and the accepted configuration; a tap moves one piece
 * one position on and wraps at the end.
 */
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game.Tests.Widgets;

public sealed class PieceRingTests
{
    [Fact]
    public void Taps_advance_with_wrap_and_degrees_follow_the_position()
    {
        var ring = new PieceRing(8, new[] { 6, 3, 5, 1, 4 }, new[] { 2, 1, 0, 7, 2 });
        Assert.Equal(5, ring.Count);
        // Eight positions are 360 / 8 = 45 degrees apart, so position 6 stands at 270, 7 at 315,
        // and the next tap returns to 0.
        Assert.Equal(270f, ring.Degrees(0));
        ring.Tap(0);
        Assert.Equal(7, ring.Position(0));
        Assert.Equal(315f, ring.Degrees(0));
        ring.Tap(0);
        Assert.Equal(0, ring.Position(0));
        Assert.Equal(0f, ring.Degrees(0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_piece_outside_changes_nothing(int piece)
    {
        var ring = new PieceRing(8, new[] { 6, 3, 5, 1, 4 }, new[] { 2, 1, 0, 7, 2 });
        Assert.False(ring.Tap(piece));
        Assert.Equal(-1, ring.Position(piece));
        Assert.Equal(new[] { 6, 3, 5, 1, 4 }, Enumerable.Range(0, 5).Select(ring.Position));
    }

    [Fact]
    public void Reaching_the_accepted_configuration_solves_and_reset_returns_to_the_start()
    {
        int[] start = [6, 3, 5, 1, 4], accepted = [2, 1, 0, 7, 2];
        var ring = new PieceRing(8, start, accepted);
        for (var p = 0; p < 5; p++)
        {
            // Checked before each piece is turned, the last included, so four right pieces out of
            // five do not solve.
            Assert.False(ring.Solved);
            // Taps needed going forward only: piece 0 goes from 6 to 2 in (2 - 6 + 8) % 8 = 4.
            // Without the + 8, C# would give a negative remainder and no taps.
            for (var k = 0; k < (accepted[p] - start[p] + 8) % 8; k++) ring.Tap(p);
        }
        Assert.True(ring.Solved);
        ring.Tap(4);
        Assert.False(ring.Solved);
        ring.Reset();
        Assert.Equal(start, Enumerable.Range(0, 5).Select(ring.Position));
    }

    [Fact]
    public void An_accepted_configuration_of_another_length_never_solves()
    {
        Assert.False(new PieceRing(8, new[] { 0, 0 }, new[] { 0, 0, 0 }).Solved);
        Assert.True(new PieceRing(8, new[] { 0, 8 }, new[] { 0, 0 }).Solved);   // a start of 8 is position 0
    }
}
