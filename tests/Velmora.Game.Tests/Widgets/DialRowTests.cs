/*
 * Drives a DialRow, a row of wrapping letter or digit dials, through Up and Down and reads it back
 * through Text, Index and Solved. Every dial starts at index 0, so each test counts its presses
 * from "A" or "0". Solved follows the current position of the dials, and Reset takes them back to
 * the start.
 */
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game.Tests.Widgets;

public sealed class DialRowTests
{
    [Theory]
    // letters: presses as (dial, +1/-1) from all "A"; the texts expected after them
    [InlineData("L", "", "AAAA")]
    [InlineData("L", "0+", "BAAA")]
    [InlineData("L", "0-", "ZAAA")]          // Down at "A" shows "Z"
    [InlineData("L", "3-3+", "AAAA")]        // and back up to "A"
    [InlineData("L", "1-1-", "AYAA")]
    [InlineData("L", "4+", "AAAA")]          // a dial outside the row changes nothing
    [InlineData("L", "9-", "AAAA")]
    [InlineData("D", "0-", "9000")]          // digits wrap 0 -> 9
    [InlineData("D", "0-0+", "0000")]        // and 9 -> 0
    [InlineData("D", "2+2+2+", "0030")]
    public void Presses_step_with_wrap_both_ways(string kind, string presses, string expected)
    {
        var row = kind == "L" ? DialRow.Letters(4, "OPEN") : DialRow.Digits(4, new[] { 0, 3, 1, 7 });
        // Two characters make one press: "3-3+" turns dial 3 down to "Z" and up again to "A".
        for (var k = 0; k < presses.Length; k += 2)
        {
            var dial = presses[k] - '0';
            var ok = presses[k + 1] == '+' ? row.Up(dial) : row.Down(dial);
            // The return value tells whether the dial exists: on four dials "4+" returns false and
            // the text stays "AAAA".
            Assert.Equal(dial < row.Count, ok);
        }
        Assert.Equal(expected, string.Concat(Enumerable.Range(0, row.Count).Select(row.Text)));
    }

    [Fact]
    public void Twenty_six_ups_come_round_to_A_and_a_negative_dial_is_ignored()
    {
        var row = DialRow.Letters(4, "OPEN");
        // From index 0, 25 ups reach "Z" at 25, and the next one wraps to 0.
        for (var k = 0; k < 25; k++) row.Up(2);
        Assert.Equal("Z", row.Text(2));
        row.Up(2);
        Assert.Equal(0, row.Index(2));
        Assert.False(row.Up(-1));
        Assert.False(row.Down(-1));
        Assert.Equal(-1, row.Index(-1));
        Assert.Equal("", row.Text(4));
    }

    [Fact]
    public void Any_sequence_that_reaches_the_word_solves_and_reset_returns_to_index_zero()
    {
        var row = DialRow.Letters(4, "OPEN");
        // O = 14 up, P = 11 down, E = 4 up, N = 13 down
        for (var k = 0; k < 14; k++) row.Up(0);
        // Going down wraps from the top: 11 downs end at 26 - 11 = 15, which is "P".
        for (var k = 0; k < 11; k++) row.Down(1);
        for (var k = 0; k < 4; k++) row.Up(2);
        Assert.False(row.Solved);
        // Twelve downs stop at 26 - 12 = 14, "O", so three right letters do not solve; the
        // thirteenth reaches "N".
        for (var k = 0; k < 12; k++) row.Down(3);
        Assert.False(row.Solved);                 // "OPEO"
        row.Down(3);
        Assert.True(row.Solved);
        Assert.Equal("OPEN", string.Concat(Enumerable.Range(0, 4).Select(row.Text)));
        row.Reset();
        Assert.False(row.Solved);
        Assert.All(Enumerable.Range(0, 4), d => Assert.Equal(0, row.Index(d)));
    }

    [Theory]
    [InlineData("OPE")]      // too short for four dials
    [InlineData("OPENS")]
    [InlineData("op3n")]     // not on the dials
    [InlineData("")]
    public void An_answer_the_dials_cannot_show_never_solves(string answer)
    {
        var row = DialRow.Letters(4, answer);
        // The 104 ups go to the dials in turn, 26 each, so every dial passes through the whole
        // alphabet and ends on "A" again.
        for (var target = 0; target < 26 * 4; target++)
        {
            row.Up(target % 4);
            Assert.False(row.Solved);
        }
    }

    [Fact]
    public void Digit_dials_solve_on_their_digits_and_index_is_the_digit()
    {
        var row = DialRow.Digits(3, new[] { 2, 7, 4 });
        row.Up(0); row.Up(0);
        // Three downs from 0 pass 9 and 8 and end on 7.
        for (var k = 0; k < 3; k++) row.Down(1);
        for (var k = 0; k < 4; k++) row.Up(2);
        Assert.Equal(new[] { 2, 7, 4 }, Enumerable.Range(0, 3).Select(row.Index));
        Assert.True(row.Solved);
        Assert.False(DialRow.Digits(3, new[] { 2, 7, 10 }).Solved);
    }
}
