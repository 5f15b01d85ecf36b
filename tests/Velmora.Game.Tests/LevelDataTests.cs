/*
 * Checks how the level file is parsed, validated and turned into the puzzle widgets of the rooms.
 * The first class works on text: it parses a fixture, or the fixture with one replacement, and
 * looks at the values, the list from Validate, the kinds that Room returns and the widgets built
 * from them. Bad input is expected to surface as problem strings, not exceptions, and still to
 * yield widgets that cannot be solved. The second class goes through LevelData.Of, which loads the
 * file from a World's resources, keeps the result for that world and logs the problems.
 */
using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game.Tests;

/// <summary>
/// Unlike the class below, this one needs no collection: its tests work on parsed data and create
/// no world.
/// </summary>
public sealed class LevelDataTests
{
    /// <summary>A complete, valid level file with values of its own, so that the cases below do not depend on the shipped answers.</summary>
    internal const string Fixture = """
        stage01:
          room2:
            letter_lock: { answer: "WXYZ" }
          room3:
            digit_lock: { answer: [9, 0, 0, 1] }
        stage02:
          room4:
            switch_panel:
              start:    { left: [0, 0, 0, 0, 0], right: [0, 0, 0, 0, 0] }
              accepted: { left: [1, 0, 0, 0, 0], right: [0, 0, 0, 0, 1] }
        stage03:
          room2:
            diary_lock: { answer: [1, 2, 3] }
          room3:
            nurse_call: { buttons: [1, 2, 3], accepted: 2, fatal: 3 }
        stage04:
          room4:
            pieces: { positions: 8, start: [0, 0, 0, 0, 0], accepted: [1, 2, 3, 4, 7] }
        stage05:
          room2:
            letter_lock: { answer: "ABCDEF" }
        stage06:
          room4:
            lamp_panel:
              accepted: { red: [0, 0, 1], green: [0, 1, 0], yellow: [1, 0, 0] }
        stage07:
          room1:
            letter_lock: { answer: "ZZZA" }
          room4:
            keypad:
              labels: [ア, イ, ウ, エ, オ, カ, キ, ク, ケ, コ]
              answer: [コ, ア, ケ, イ]
        stage08:
          room1:
            login: { persons: ["甲", "乙"], person: 2, password: "abcxyz" }
        stage09:
          room4:
            acids: { bottles: [item_61, item_62, item_63], opens_box: item_61 }
            bottles:
              bottles: [item_65, item_66, item_67, item_68, item_69, item_75]
              pills_react: item_75
              antidote: item_68
        stage10:
          room4:
            keypad: { answer: "qwertyui" }
        """;

    /// <summary>
    /// Guards the real assets/levels.yaml: an edit there that breaks any validation rule fails
    /// here, with the problem text in the assertion message.
    /// </summary>
    [Fact]
    public void The_shipped_level_file_validates_clean()
    {
        var root = RepoPaths.Root;
        var data = LevelData.Load(Path.Combine(root, "assets", "levels.yaml"));
        Assert.Empty(data.Validate());
    }

    [Fact]
    public void The_fixture_is_clean_and_every_value_lands_where_the_rooms_read_it()
    {
        var d = LevelData.Parse(Fixture);
        Assert.Empty(d.Validate());

        // Letter counts from zero: in "WXYZ" index 2 is Y.
        Assert.Equal("Y", d.Stage01Room2LetterLock.Letter(2));
        Assert.Equal(new[] { 9, 0, 0, 1 }, d.Stage01Room3DigitLock.Answer);
        // Left and right differ in the fixture, so swapping the two sides while parsing would be
        // noticed. The lamp colours below have distinct patterns for the same reason.
        Assert.Equal(new[] { 0, 0, 0, 0, 1 }, d.Stage02Room4SwitchPanel.Accepted.Right);
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, d.Stage02Room4SwitchPanel.Accepted.Left);
        Assert.Equal(new[] { 1, 2, 3 }, d.Stage03Room2DiaryLock.Answer);
        Assert.Equal((2, 3), (d.Stage03Room3NurseCall.Accepted, d.Stage03Room3NurseCall.Fatal));
        Assert.Equal(new[] { 1, 2, 3, 4, 7 }, d.Stage04Room4Pieces.Accepted);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, d.Stage04Room4Pieces.Start);
        Assert.Equal("ABCDEF", d.Stage05Room2LetterLock.Answer);
        Assert.Equal(new[] { 0, 0, 1 }, d.Stage06Room4LampPanel.Red);
        Assert.Equal(new[] { 1, 0, 0 }, d.Stage06Room4LampPanel.Yellow);
        Assert.Equal("ZZZA", d.Stage07Room1LetterLock.Answer);
        // The answer is given as labels and converted to button positions: コ is label 9, ア is 0, ケ
        // is 8 and イ is 1.
        Assert.Equal(new[] { 9, 0, 8, 1 }, d.Stage07Room4Keypad.AnswerButtons);
        // Person is a one-based id while Persons is a zero-based list, so id 2 is the entry at
        // index 1.
        Assert.Equal("乙", d.Stage08Room1Login.Persons[d.Stage08Room1Login.Person - 1]);
        Assert.Equal("abcxyz", d.Stage08Room1Login.Password);
        Assert.Equal("item_61", d.Stage09Room4Acids.OpensBox);
        Assert.Equal(("item_75", "item_68"), (d.Stage09Room4Bottles.PillsReact, d.Stage09Room4Bottles.Antidote));
        Assert.Equal("qwertyui", d.Stage10Room4Keypad.Answer);
    }

    /// <summary>One change to the fixture, and the path that the problem it causes must name.</summary>
    [Theory]
    [InlineData("digit_lock: { answer: [9, 0, 0, 1] }", "digit_lock: { answer: [9, 0, 10, 1] }", "stage01.room3.digit_lock.answer: 10 is outside 0 to 9")]
    [InlineData("diary_lock: { answer: [1, 2, 3] }", "diary_lock: { answer: [1, -1, 3] }", "stage03.room2.diary_lock.answer: -1 is outside 0 to 9")]
    [InlineData("letter_lock: { answer: \"WXYZ\" }", "letter_lock: { answer: \"WXyZ\" }", "stage01.room2.letter_lock.answer: 'y' is not a letter A to Z")]
    [InlineData("letter_lock: { answer: \"ABCDEF\" }", "letter_lock: { answer: \"ABC1EF\" }", "stage05.room2.letter_lock.answer: '1' is not a letter A to Z")]
    [InlineData("accepted: [1, 2, 3, 4, 7]", "accepted: [1, 2, 8, 4, 7]", "stage04.room4.pieces.accepted: 8 is outside 0 to 7")]
    [InlineData("positions: 8", "positions: 9", "stage04.room4.pieces.positions: 9")]
    [InlineData("accepted: [1, 2, 3, 4, 7]", "accepted: [0, 0, 0, 0, 0]", "stage04.room4.pieces: the accepted configuration equals the start")]
    [InlineData("accepted: { left: [1, 0, 0, 0, 0], right: [0, 0, 0, 0, 1] }", "accepted: { left: [0, 0, 0, 0, 0], right: [0, 0, 0, 0, 0] }", "stage02.room4.switch_panel: the accepted pattern equals the start")]
    [InlineData("red: [0, 0, 1], green: [0, 1, 0], yellow: [1, 0, 0]", "red: [0, 0, 0], green: [0, 0, 0], yellow: [0, 0, 0]", "stage06.room4.lamp_panel.accepted: all lamps off")]
    [InlineData("letter_lock: { answer: \"ZZZA\" }", "letter_lock: { answer: \"AAAA\" }", "stage07.room1.letter_lock.answer: \"AAAA\" is the setting the dials are reset to")]
    [InlineData("digit_lock: { answer: [9, 0, 0, 1] }", "digit_lock: { answer: [0, 0, 0, 0] }", "stage01.room3.digit_lock.answer: all zeros")]
    [InlineData("letter_lock: { answer: \"ABCDEF\" }", "letter_lock: { answer: \"ABCDE\" }", "stage05.room2.letter_lock.answer: \"ABCDE\" has 5 letters, the lock has 6 dials")]
    [InlineData("diary_lock: { answer: [1, 2, 3] }", "diary_lock: { answer: [1, 2, 3, 4] }", "stage03.room2.diary_lock.answer: 4 values, 3 are needed")]
    [InlineData("right: [0, 0, 0, 0, 1] }", "right: [0, 0, 0, 1] }", "stage02.room4.switch_panel.accepted.right: 4 values, 5 are needed")]
    [InlineData("right: [0, 0, 0, 0, 1] }", "right: [0, 0, 0, 0, 2] }", "stage02.room4.switch_panel.accepted.right: 2 is outside 0 to 1")]
    [InlineData("yellow: [1, 0, 0]", "yellow: [1, 0, 0, 1]", "stage06.room4.lamp_panel.accepted.yellow: 4 values, 3 are needed")]
    [InlineData("labels: [ア, イ, ウ, エ, オ, カ, キ, ク, ケ, コ]", "labels: [ア, イ, ウ, エ, オ, カ, キ, ク, ケ]", "stage07.room4.keypad.labels: 9 labels")]
    [InlineData("labels: [ア, イ, ウ, エ, オ, カ, キ, ク, ケ, コ]", "labels: [ア, イ, ウ, エ, オ, カ, キ, ク, ケ, こ]", "stage07.room4.keypad.labels: \"こ\" is not a single katakana")]
    [InlineData("labels: [ア, イ, ウ, エ, オ, カ, キ, ク, ケ, コ]", "labels: [ア, イ, ウ, エ, オ, カ, キ, ク, ア, コ]", "stage07.room4.keypad.labels: a label appears twice")]
    [InlineData("answer: [コ, ア, ケ, イ]", "answer: [コ, ア, ケ, サ]", "stage07.room4.keypad.answer: \"サ\" is not one of the labels")]
    [InlineData("answer: [コ, ア, ケ, イ]", "answer: [コ, ア, ケ]", "stage07.room4.keypad.answer: 3 entries")]
    [InlineData("person: 2", "person: 3", "stage08.room1.login.person: 3 is not a person's id (1 to 2)")]
    [InlineData("password: \"abcxyz\"", "password: \"abcXyz\"", "stage08.room1.login.password: 'X' is not on the keyboard a to z")]
    [InlineData("keypad: { answer: \"qwertyui\" }", "keypad: { answer: \"qwerty\" }", "stage10.room4.keypad.answer: \"qwerty\" has 6 letters, the keypad takes 8")]
    [InlineData("accepted: 2, fatal: 3", "accepted: 3, fatal: 3", "stage03.room3.nurse_call: the accepted value is the fatal one")]
    [InlineData("accepted: 2, fatal: 3", "accepted: 4, fatal: 3", "stage03.room3.nurse_call.accepted: 4 is not a button's value")]
    [InlineData("opens_box: item_61", "opens_box: item_62", "stage09.room4.acids.opens_box: \"item_62\", but the escape scene opens the box with \"item_61\"")]
    [InlineData("antidote: item_68", "antidote: item_69", "stage09.room4.bottles.antidote: \"item_69\", but the escape scene gives the antidote for \"item_68\"")]
    [InlineData("positions: 8", "positions: eight", "stage04.room4.pieces.positions: \"eight\" is not a whole number")]
    [InlineData("keypad: { answer: \"qwertyui\" }", "keypad: { word: \"qwertyui\" }", "stage10.room4.keypad.answer: missing")]
    [InlineData("  room3:\n    nurse_call:", "  room9:\n    nurse_call:", "stage03.room3: missing")]
    public void A_bad_value_is_reported_with_its_place(string find, string replace, string expected)
    {
        // Without this check a mistyped or outdated search text would leave the fixture unchanged,
        // and the failure would look like a missing validation rule. It also catches a fixture
        // saved with other line endings, since the last row searches across a "\n".
        Assert.Contains(find, Fixture);
        var problems = LevelData.Parse(Fixture.Replace(find, replace)).Validate();
        // One change may cause more than one problem, so the expected one just has to be among
        // them. For instance, replacing ケ with a second ア in the labels also removes a label that
        // the answer uses. The prefix match lets a message continue after the part that matters,
        // as in "9 labels".
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways to be broken: the first text is a YAML syntax error, while the second is valid YAML
    /// whose root is a list instead of a mapping.
    /// </summary>
    [Theory]
    [InlineData("stage01: [unclosed", "not valid YAML")]
    [InlineData("- just\n- a list\n", "holds no mapping of stages")]
    public void A_broken_file_gives_problems_instead_of_throwing(string yaml, string expected)
    {
        var d = LevelData.Parse(yaml);
        Assert.Contains(d.Validate(), p => p.Contains(expected, StringComparison.Ordinal));
        // Values stay readable after a failed parse: the answer is an empty string, not null, so
        // code that builds a room needs no special case.
        Assert.Equal("", d.Stage10Room4Keypad.Answer);
    }

    [Fact]
    public void A_missing_file_is_a_problem()
    {
        // The fresh GUID makes sure that no such file exists. Load must then return data carrying
        // a problem, and not let the I/O exception out.
        var path = Path.Combine(Path.GetTempPath(), $"velmora-no-such-{Guid.NewGuid():N}.yaml");
        Assert.Contains(LevelData.Load(path).Validate(), p => p.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>Which rooms hold which kind (by member name); every other member of those rooms, and every other room, is null.</summary>
    [Theory]
    [InlineData(1, 2, "LetterLock")]
    [InlineData(1, 3, "DigitLock")]
    [InlineData(2, 4, "SwitchPanel")]
    [InlineData(3, 2, "DigitLock")]
    [InlineData(3, 3, "NurseCall")]
    [InlineData(4, 4, "Pieces")]
    [InlineData(5, 2, "LetterLock")]
    [InlineData(6, 4, "LampPanel")]
    [InlineData(7, 1, "LetterLock")]
    [InlineData(7, 4, "LabelKeypad")]
    [InlineData(8, 1, "Login")]
    [InlineData(9, 4, "AcidShelf,BottleShelf")]
    [InlineData(10, 4, "WordKeypad")]
    [InlineData(1, 1, "")]
    [InlineData(10, 3, "")]
    [InlineData(11, 1, "")]
    [InlineData(0, 0, "")]
    public void Rooms_hold_the_kinds_of_their_widgets(int stage, int room, string kinds)
    {
        var level = LevelData.Parse(Fixture).Room(stage, room);
        // Room repeats the numbers it was asked for, even for places with no widgets such as (11,
        // 1) or (0, 0), and does not return null or throw.
        Assert.Equal((stage, room), (level.Stage, level.Room));
        // Reflection picks up properties added to RoomLevel later, so a new kind that is filled
        // for a listed room fails until its row names it. The ordinal sort fixes the order of the
        // names in a row: room 4 of stage 9 must read "AcidShelf,BottleShelf".
        var present = typeof(RoomLevel).GetProperties()
            .Where(p => p.Name is not ("Stage" or "Room" or "EqualityContract") && p.GetValue(level) is not null)
            .Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(kinds, string.Join(",", present));
    }

    [Fact]
    public void The_factories_build_widgets_that_the_fixture_answers_solve()
    {
        var d = LevelData.Parse(Fixture);

        // The factories are used as the rooms use them: take the room's data, build the widget,
        // then operate it until it reports success. Letter dials are set by offset from 'A', so
        // "ABCDEF" means positions 0 to 5.
        var letters = d.Room(5, 2).LetterLock!.Dials();
        Assert.Equal(6, letters.Count);
        for (var i = 0; i < 6; i++) letters.Set(i, "ABCDEF"[i] - 'A');
        Assert.True(letters.Solved);

        var digits = d.Room(3, 2).DigitLock!.Dials();
        Assert.Equal(3, digits.Count);
        // The dials start at 0, and turning down from 0 wraps to 9. One step up gives 1, two give
        // 2, and one step down gives 9 on the third dial.
        digits.Up(0); digits.Up(1); digits.Up(1); digits.Down(2);
        Assert.False(digits.Solved);   // 1, 2, 9
        // Six more steps down take the third dial from 9 to 3.
        for (var k = 0; k < 6; k++) digits.Down(2);
        Assert.True(digits.Solved);    // 1, 2, 3

        var switches = d.Room(2, 4).SwitchPanel!.Panel();
        // The first argument is the side, 0 for left and 1 for right, and the second is the
        // switch. From an all-off start these two toggles give left [1, 0, 0, 0, 0] and right [0,
        // 0, 0, 0, 1].
        switches.Toggle(0, 0);
        switches.Toggle(1, 4);
        Assert.True(switches.Matches);

        var lamps = d.Room(6, 4).LampPanel!.Panel();
        Assert.Equal((3, 3), (lamps.Groups, lamps.Size(2)));
        lamps.Set(LampPanel.YellowGroup, 0, true);
        lamps.Set(LampPanel.GreenGroup, 1, true);
        // Two of the three groups are right here, which is not enough: red [0, 0, 1] still needs
        // its lamp at index 2.
        Assert.False(lamps.Matches);
        lamps.Set(LampPanel.RedGroup, 2, true);
        Assert.True(lamps.Matches);

        var ring = d.Room(4, 4).Pieces!.Ring();
        // Pairs of piece and number of taps. A tap moves a piece on by one position, and since the
        // pieces start at 0, the number of taps equals the accepted position.
        foreach (var (piece, taps) in new[] { (0, 1), (1, 2), (2, 3), (3, 4), (4, 7) })
            for (var k = 0; k < taps; k++) ring.Tap(piece);
        Assert.True(ring.Solved);

        var katakana = d.Room(7, 4).LabelKeypad!.Pad();
        // Enter takes a button's position, not its label. The pad answers Incomplete until the
        // fourth press and judges the whole entry then.
        Assert.Equal(new[] { KeypadResult.Incomplete, KeypadResult.Incomplete, KeypadResult.Incomplete, KeypadResult.Accepted },
            new[] { 9, 0, 8, 1 }.Select(katakana.Enter));

        var word = d.Room(10, 4).WordKeypad!.Pad();
        // Keys are numbered from 'a' as 0, so 'q' is 16. ToList carries out the eight presses in
        // order before Last looks at the final result.
        Assert.Equal(KeypadResult.Accepted, "qwertyui".Select(c => word.Enter(c - 'a')).ToList().Last());

        // The fixture's password alone is enough for Accepted; the pad is not told which person is
        // logging in.
        var login = d.Room(8, 1).Login!.Pad();
        Assert.Equal(KeypadResult.Accepted, "abcxyz".Select(c => login.Enter(c - 'a')).ToList().Last());
    }

    [Fact]
    public void Bad_data_still_gives_widgets_of_the_rooms_size_that_nothing_solves()
    {
        // Stage 1 exists but has no rooms and the other stages are absent, so the widgets below
        // are built without an answer from the file.
        var d = LevelData.Parse("stage01: {}");
        var dials = d.Room(1, 2).LetterLock!.Dials();
        // With no answer to take a length from, the number of dials comes from the constant for
        // the room, so the scene still gets the dials it has to draw.
        Assert.Equal(LevelData.Stage01Room2Dials, dials.Count);
        // The dials are untouched here: a missing answer must not count as matching the starting
        // position, or the lock would be open on entry.
        Assert.False(dials.Solved);
        var pad = d.Room(10, 4).WordKeypad!.Pad();
        // A full entry is needed before the pad judges it, hence Stage10Entries presses. ToList
        // matters: Last directly on a Select over a Range may compute just the final element,
        // which would press one key instead of all of them.
        Assert.Equal(KeypadResult.Rejected, Enumerable.Range(0, LevelData.Stage10Entries).Select(_ => pad.Enter(0)).ToList().Last());
    }
}

/// <summary>
/// These tests create a TestWorld, so they share the collection that keeps world tests from running
/// at the same time.
/// </summary>
[Collection(ClassStateCollection.Name)]
public sealed class LevelDataOfWorldTests
{
    [Fact]
    public void A_world_reads_the_shipped_file_once_and_quietly()
    {
        using var tw = new TestWorld();
        var first = LevelData.Of(tw.World);
        // The same instance comes back for the same world, so the file is not parsed again on
        // later calls.
        Assert.Same(first, LevelData.Of(tw.World));
        // This value comes from the shipped file, not the fixture, where it would be "WXYZ".
        // Changing that answer in assets/levels.yaml means changing it here too.
        Assert.Equal("OPEN", first.Room(1, 2).LetterLock!.Answer);
        Assert.DoesNotContain(tw.Capture.Lines, l => l.StartsWith("level data", StringComparison.Ordinal));
    }

    [Fact]
    public void Problems_of_a_worlds_file_are_logged_once_and_a_missing_file_gives_empty_widgets()
    {
        // The worlds under test are made by hand below; this one is here for its Capture, which
        // collects the log lines.
        using var tw = new TestWorld();
        var dir = Directory.CreateTempSubdirectory("velmora-levels-");
        try
        {
            // Of finds the file by its fixed name in the world's resource folder, so the altered
            // fixture has to be saved under exactly that name.
            File.WriteAllText(Path.Combine(dir.FullName, LevelData.ResourceFile),
                LevelDataTests.Fixture.Replace("answer: \"WXYZ\"", "answer: \"WXyZ\""));
            var bad = new World(new ResourceStore(dir.FullName));
            var d = LevelData.Of(bad);
            // A repeated call on the same world: if problems were logged again, the two Single
            // checks below would find two lines.
            LevelData.Of(bad);
            Assert.Single(tw.Capture.Lines, l => l == "level data: stage01.room2.letter_lock.answer: 'y' is not a letter A to Z");
            // Counted before the next world is created, since that world logs a problem of its
            // own.
            Assert.Single(tw.Capture.Lines, l => l.StartsWith("level data: ", StringComparison.Ordinal));   // that one problem only

            // The folder "none" is not created, so this store has no level file. The room still
            // gets a digit lock, one that is not solved at its starting position.
            var empty = new World(new ResourceStore(Path.Combine(dir.FullName, "none")));
            var lockless = LevelData.Of(empty).Room(1, 3).DigitLock!.Dials();
            Assert.False(lockless.Solved);
            Assert.Contains(tw.Capture.Lines, l => l.Contains("levels.yaml", StringComparison.Ordinal) && l.Contains("not found", StringComparison.Ordinal));
        }
        finally { dir.Delete(true); }
    }
}
