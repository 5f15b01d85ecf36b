/*
 * Types entries into a Keypad by button index and checks when it compares them with the answer.
 * Enter reports Incomplete until the set number of buttons is in, then Accepted or Rejected. A
 * rejected entry is emptied but stays readable in LastEntry, and an accepted one stays until
 * Clear.
 */
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game.Tests.Widgets;

public sealed class KeypadTests
{
    /// <summary>
    /// Maps a lower-case letter to its button: "a" is 0 and "d" is 3.
    /// </summary>
    static int Key(char c) => c - 'a';

    [Fact]
    public void N_minus_one_entries_do_not_compare_and_the_nth_solves()
    {
        var pad = Keypad.Alphabet(8, "homeward");
        foreach (var c in "homewar")
            Assert.Equal(KeypadResult.Incomplete, pad.Enter(Key(c)));
        Assert.Equal("homewar", pad.Display);
        Assert.Equal(KeypadResult.Accepted, pad.Enter(Key('d')));
        Assert.Equal("homeward", pad.Display);
        Assert.Equal("homeward", pad.LastEntry);
        Assert.True(pad.Solved);
        // solved: nothing more is taken
        Assert.Equal(KeypadResult.Accepted, pad.Enter(Key('x')));
        // The extra press still answers Accepted but is not added, so the count stays at eight.
        Assert.Equal(8, pad.Inputs.Count);
    }

    [Fact]
    public void A_wrong_nth_entry_empties_the_entry_and_keeps_its_labels_for_the_log()
    {
        var pad = Keypad.Alphabet(3, "abc");
        pad.Enter(Key('a')); pad.Enter(Key('b'));
        // LastEntry is filled only when a full entry is compared, so two of three letters leave it
        // empty.
        Assert.Equal("", pad.LastEntry);
        Assert.Equal(KeypadResult.Rejected, pad.Enter(Key('d')));
        Assert.Empty(pad.Inputs);
        Assert.Equal("", pad.Display);
        Assert.Equal("abd", pad.LastEntry);
        Assert.False(pad.Solved);
        // and the next try starts afresh
        foreach (var c in "ab") pad.Enter(Key(c));
        Assert.Equal(KeypadResult.Accepted, pad.Enter(Key('c')));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void A_button_outside_the_labels_changes_nothing(int button)
    {
        // Ten labels give buttons 0 to 9, so 10 is the first one outside. Button 5 is "カ", and it
        // must survive the ignored press.
        var pad = new Keypad(new[] { "ラ", "メ", "ス", "コ", "ア", "カ", "ミ", "ネ", "イ", "ガ" }, 4, new[] { "カ", "メ", "ネ", "コ" });
        pad.Enter(5);
        Assert.Equal(KeypadResult.Incomplete, pad.Enter(button));
        Assert.Equal(new[] { 5 }, pad.Inputs);
        Assert.Equal("カ", pad.Display);
    }

    [Fact]
    public void Label_keypads_compare_by_label_and_clear_empties()
    {
        var pad = new Keypad(new[] { "ラ", "メ", "ス", "コ", "ア", "カ", "ミ", "ネ", "イ", "ガ" }, 4, new[] { "カ", "メ", "ネ", "コ" });
        pad.Enter(5); pad.Enter(1);
        pad.Clear();
        Assert.Empty(pad.Inputs);
        // Buttons 5, 1, 7 and then 3 carry "カ", "メ", "ネ" and "コ". The two presses before Clear
        // must not count, or the entry would be full too early.
        foreach (var b in new[] { 5, 1, 7 }) Assert.Equal(KeypadResult.Incomplete, pad.Enter(b));
        Assert.Equal(KeypadResult.Accepted, pad.Enter(3));
        Assert.Equal("カメネコ", pad.LastEntry);
        // Clear after a solved entry also takes Solved back.
        pad.Clear();
        Assert.False(pad.Solved);
        Assert.Equal("", pad.Display);
    }

    [Theory]
    [InlineData("abcd")]   // longer than the entry
    [InlineData("ab")]
    [InlineData("aB1")]    // not on the keyboard
    public void An_answer_that_cannot_be_typed_rejects_every_entry(string answer)
    {
        var pad = Keypad.Alphabet(3, answer);
        // Comparison comes at the third key whatever the answer's length, so even "ab" is not
        // accepted after two.
        foreach (var c in "abc") pad.Enter(Key(c));
        Assert.Empty(pad.Inputs);
        Assert.Equal("abc", pad.LastEntry);
    }
}
