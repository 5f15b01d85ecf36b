using System.Globalization;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Game.Stages.Widgets;
using YamlDotNet.RepresentationModel;

namespace Velmora.Game.Stages;

/// <summary>A letter dial lock's accepted word, one upper-case letter "A"–"Z" per dial, in dial order.</summary>
public sealed record LetterLock(string Answer)
{
    /// <summary>The number of dials of the lock, fixed by its room.</summary>
    public int DialCount { get; init; } = Answer.Length;

    /// <summary>The accepted text of dial i, as the dial shows it.</summary>
    public string Letter(int i) => Answer[i].ToString();

    /// <summary>The lock's dials, all at "A".</summary>
    public DialRow Dials() => DialRow.Letters(DialCount, Answer);
}

/// <summary>A digit dial lock's accepted digits 0–9, in dial order.</summary>
public sealed record DigitLock(IReadOnlyList<int> Answer)
{
    /// <summary>The number of dials of the lock, fixed by its room.</summary>
    public int DialCount { get; init; } = Answer.Count;

    /// <summary>The lock's dials, all at 0.</summary>
    public DialRow Dials() => DialRow.Digits(DialCount, Answer);
}

/// <summary>The ten switches of a two-column panel, index 0 at the top of each column; 1 is on, 0 off.</summary>
public sealed record SwitchColumns(IReadOnlyList<int> Left, IReadOnlyList<int> Right);

/// <summary>The stage 2 switch panel: the state the template starts in and the accepted pattern.</summary>
public sealed record SwitchPanel(SwitchColumns Start, SwitchColumns Accepted)
{
    /// <summary>The panel in its start state: group 0 the left column, group 1 the right.</summary>
    public TogglePanel Panel() => new(new[] { Start.Left, Start.Right }, new[] { Accepted.Left, Accepted.Right });
}

/// <summary>The nurse call: the values its controls pass, the accepted one and the fatal one.</summary>
public sealed record NurseCall(IReadOnlyList<int> Buttons, int Accepted, int Fatal);

/// <summary>The rotating pieces: the number of positions, the start and the accepted configuration (one position per piece).</summary>
public sealed record RotatingPieces(int Positions, IReadOnlyList<int> Start, IReadOnlyList<int> Accepted)
{
    /// <summary>The pieces in their start configuration.</summary>
    public PieceRing Ring() => new(Positions, Start, Accepted);
}

/// <summary>The lamp panel's accepted pattern, three lamps per colour from the left; 1 is on, 0 off.</summary>
public sealed record LampPanel(IReadOnlyList<int> Red, IReadOnlyList<int> Green, IReadOnlyList<int> Yellow)
{
    /// <summary>Group indices of the colours in <see cref="Panel"/>.</summary>
    public const int RedGroup = 0, GreenGroup = 1, YellowGroup = 2;

    /// <summary>The panel with every lamp off (the state each opening starts in): groups red, green, yellow.</summary>
    public TogglePanel Panel() => TogglePanel.AllOff(3, LevelData.LampsPerColour, new[] { Red, Green, Yellow });
}

/// <summary>A keypad with its own labels (stage 7): the labels in button order and the accepted entries as labels.</summary>
public sealed record LabelKeypad(IReadOnlyList<string> Labels, IReadOnlyList<string> Answer)
{
    /// <summary>The accepted entries as button indices (−1 for an answer that is not a label).</summary>
    public IReadOnlyList<int> AnswerButtons => Answer.Select(a => Labels.ToList().IndexOf(a)).ToList();

    /// <summary>The number of entries compared at once, fixed by its room.</summary>
    public int Entries { get; init; } = Answer.Count;

    /// <summary>The keypad, empty.</summary>
    public Keypad Pad() => new(Labels, Entries, Answer);
}

/// <summary>A keypad on the "a"–"z" keyboard (stages 8 and 10): the accepted word.</summary>
public sealed record WordKeypad(string Answer)
{
    /// <summary>The number of entries compared at once, fixed by its room.</summary>
    public int Entries { get; init; } = Answer.Length;

    /// <summary>The "a"–"z" keyboard, empty.</summary>
    public Keypad Pad() => Keypad.Alphabet(Entries, Answer);
}

/// <summary>The stage 8 login: the persons in `SelectPerson` id order (id = position + 1), the accepted id and password.</summary>
public sealed record Login(IReadOnlyList<string> Persons, int Person, string Password)
{
    /// <summary>The password keyboard ("a"–"z", <see cref="LevelData.Stage08Entries"/> entries), empty.</summary>
    public Keypad Pad() => Keypad.Alphabet(LevelData.Stage08Entries, Password);
}

/// <summary>The stage 9 acid shelf: the bottles in control order and the one that opens the metal box.</summary>
public sealed record AcidShelf(IReadOnlyList<string> Bottles, string OpensBox);

/// <summary>The stage 9 coloured bottles in control order, the one the green pills react in, and the antidote.</summary>
public sealed record BottleShelf(IReadOnlyList<string> Bottles, string PillsReact, string Antidote);

/// <summary>
/// The level data of one room, by the widget kinds of assets/levels.yaml; a member is null when the room has no
/// widget of that kind. (The stage 3 diary lock is a <see cref="DigitLock"/>; the stage 7 keypad a
/// <see cref="LabelKeypad"/>, the stage 10 one a <see cref="WordKeypad"/>.)
/// </summary>
public sealed record RoomLevel(int Stage, int Room)
{
    public LetterLock? LetterLock { get; init; }
    public DigitLock? DigitLock { get; init; }
    public SwitchPanel? SwitchPanel { get; init; }
    public NurseCall? NurseCall { get; init; }
    public RotatingPieces? Pieces { get; init; }
    public LampPanel? LampPanel { get; init; }
    public LabelKeypad? LabelKeypad { get; init; }
    public WordKeypad? WordKeypad { get; init; }
    public Login? Login { get; init; }
    public AcidShelf? AcidShelf { get; init; }
    public BottleShelf? BottleShelf { get; init; }
}

/// <summary>
/// The level data of the puzzles (assets/levels.yaml): accepted settings, start configurations and labels.
/// Loading never throws for bad content: a missing entry or a value of the wrong kind becomes an empty value
/// (which matches no input) and a problem that <see cref="Validate"/> reports with the rest.
/// </summary>
public sealed class LevelData
{
    /// <summary>Dial counts, entry counts and sizes of the widgets, fixed by the rooms.</summary>
    public const int Stage01Room2Dials = 4, Stage01Room3Dials = 4, Stage03Room2Dials = 3, Stage05Room2Dials = 6, Stage07Room1Dials = 4;
    public const int SwitchesPerColumn = 5, PieceCount = 5, PiecePositions = 8, LampsPerColour = 3;
    public const int Stage07Labels = 10, Stage07Entries = 4, Stage08Entries = 6, Stage10Entries = 8;

    /// <summary>What the escape scene wires to these ids; the level data must agree with it.</summary>
    public const string BoxAcid = "item_61", PillBottle = "item_75", AntidoteBottle = "item_68";

    readonly List<string> loadProblems = new();

    LevelData() { }

    public LetterLock Stage01Room2LetterLock { get; private set; } = new("") { DialCount = Stage01Room2Dials };
    public DigitLock Stage01Room3DigitLock { get; private set; } = new(Array.Empty<int>()) { DialCount = Stage01Room3Dials };
    public SwitchPanel Stage02Room4SwitchPanel { get; private set; } = new(NoSwitches, NoSwitches);
    public DigitLock Stage03Room2DiaryLock { get; private set; } = new(Array.Empty<int>()) { DialCount = Stage03Room2Dials };
    public NurseCall Stage03Room3NurseCall { get; private set; } = new(Array.Empty<int>(), -1, -1);
    public RotatingPieces Stage04Room4Pieces { get; private set; } = new(0, Array.Empty<int>(), Array.Empty<int>());
    public LetterLock Stage05Room2LetterLock { get; private set; } = new("") { DialCount = Stage05Room2Dials };
    public LampPanel Stage06Room4LampPanel { get; private set; } = new(Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>());
    public LetterLock Stage07Room1LetterLock { get; private set; } = new("") { DialCount = Stage07Room1Dials };
    public LabelKeypad Stage07Room4Keypad { get; private set; } = new(Array.Empty<string>(), Array.Empty<string>()) { Entries = Stage07Entries };
    public Login Stage08Room1Login { get; private set; } = new(Array.Empty<string>(), 0, "");
    public AcidShelf Stage09Room4Acids { get; private set; } = new(Array.Empty<string>(), "");
    public BottleShelf Stage09Room4Bottles { get; private set; } = new(Array.Empty<string>(), "", "");
    public WordKeypad Stage10Room4Keypad { get; private set; } = new("") { Entries = Stage10Entries };

    static readonly SwitchColumns NoSwitches = new(Array.Empty<int>(), Array.Empty<int>());

    /// <summary>The file read by <see cref="Of"/>, relative to the assets folder.</summary>
    public const string ResourceFile = "levels.yaml";

    static readonly ConditionalWeakTable<ResourceStore, LevelData> PerResources = new();

    /// <summary>
    /// The level data of a world, read from its resources once (on first use). Every problem of the file is
    /// logged once as a warning; a puzzle whose data is missing or bad keeps an empty value, which matches no input.
    /// </summary>
    public static LevelData Of(World world) => PerResources.GetValue(world.Resources, LoadFrom);

    static LevelData LoadFrom(ResourceStore resources)
    {
        var text = resources.LoadText(ResourceFile);
        var data = text is null ? new LevelData() : Parse(text, ResourceFile);
        if (text is not null)
            foreach (var problem in data.Validate()) Log.WarnOnce("level data: " + problem);
        return data;
    }

    /// <summary>The level data of room <paramref name="room"/> (1–4) of stage <paramref name="stage"/> (1–10); all null for a room without puzzles.</summary>
    public RoomLevel Room(int stage, int room) => (stage, room) switch
    {
        (1, 2) => new(stage, room) { LetterLock = Stage01Room2LetterLock },
        (1, 3) => new(stage, room) { DigitLock = Stage01Room3DigitLock },
        (2, 4) => new(stage, room) { SwitchPanel = Stage02Room4SwitchPanel },
        (3, 2) => new(stage, room) { DigitLock = Stage03Room2DiaryLock },
        (3, 3) => new(stage, room) { NurseCall = Stage03Room3NurseCall },
        (4, 4) => new(stage, room) { Pieces = Stage04Room4Pieces },
        (5, 2) => new(stage, room) { LetterLock = Stage05Room2LetterLock },
        (6, 4) => new(stage, room) { LampPanel = Stage06Room4LampPanel },
        (7, 1) => new(stage, room) { LetterLock = Stage07Room1LetterLock },
        (7, 4) => new(stage, room) { LabelKeypad = Stage07Room4Keypad },
        (8, 1) => new(stage, room) { Login = Stage08Room1Login },
        (9, 4) => new(stage, room) { AcidShelf = Stage09Room4Acids, BottleShelf = Stage09Room4Bottles },
        (10, 4) => new(stage, room) { WordKeypad = Stage10Room4Keypad },
        _ => new(stage, room),
    };

    /// <summary>Reads the level data file at <paramref name="path"/> (normally the repository's assets/levels.yaml).</summary>
    public static LevelData Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var d = new LevelData();
            d.loadProblems.Add($"{path}: cannot be read ({e.Message})");
            return d;
        }
        return Parse(text, path);
    }

    /// <summary>Reads level data from YAML text; <paramref name="source"/> names it in problems.</summary>
    public static LevelData Parse(string yaml, string source = "levels.yaml")
    {
        var d = new LevelData();
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e)
        {
            d.loadProblems.Add($"{source}: not valid YAML ({e.Message})");
            return d;
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            d.loadProblems.Add($"{source}: the file holds no mapping of stages");
            return d;
        }
        new Reader(root, d.loadProblems).Fill(d);
        return d;
    }

    /// <summary>
    /// Every problem of the data: entries missing or of the wrong kind, values out of their widget's range,
    /// wrong lengths, and accepted settings equal to the state their widget starts in. Empty when all is well.
    /// </summary>
    public IReadOnlyList<string> Validate()
    {
        var p = new List<string>(loadProblems);

        Letters(p, "stage01.room2.letter_lock.answer", Stage01Room2LetterLock.Answer, Stage01Room2Dials);
        Digits(p, "stage01.room3.digit_lock.answer", Stage01Room3DigitLock.Answer, Stage01Room3Dials);

        var sw = Stage02Room4SwitchPanel;
        OnOff(p, "stage02.room4.switch_panel.start.left", sw.Start.Left, SwitchesPerColumn);
        OnOff(p, "stage02.room4.switch_panel.start.right", sw.Start.Right, SwitchesPerColumn);
        OnOff(p, "stage02.room4.switch_panel.accepted.left", sw.Accepted.Left, SwitchesPerColumn);
        OnOff(p, "stage02.room4.switch_panel.accepted.right", sw.Accepted.Right, SwitchesPerColumn);
        if (sw.Accepted.Left.SequenceEqual(sw.Start.Left) && sw.Accepted.Right.SequenceEqual(sw.Start.Right))
            p.Add("stage02.room4.switch_panel: the accepted pattern equals the start");

        Digits(p, "stage03.room2.diary_lock.answer", Stage03Room2DiaryLock.Answer, Stage03Room2Dials);

        var nc = Stage03Room3NurseCall;
        if (nc.Buttons.Count == 0) p.Add("stage03.room3.nurse_call.buttons: no buttons");
        if (nc.Buttons.Any(b => b < 0)) p.Add("stage03.room3.nurse_call.buttons: a value is negative");
        if (nc.Buttons.Distinct().Count() != nc.Buttons.Count) p.Add("stage03.room3.nurse_call.buttons: two buttons pass the same value");
        if (!nc.Buttons.Contains(nc.Accepted)) p.Add($"stage03.room3.nurse_call.accepted: {nc.Accepted} is not a button's value");
        if (!nc.Buttons.Contains(nc.Fatal)) p.Add($"stage03.room3.nurse_call.fatal: {nc.Fatal} is not a button's value");
        if (nc.Accepted == nc.Fatal) p.Add("stage03.room3.nurse_call: the accepted value is the fatal one");

        var pc = Stage04Room4Pieces;
        if (pc.Positions != PiecePositions) p.Add($"stage04.room4.pieces.positions: {pc.Positions}, the pieces have {PiecePositions}");
        Range(p, "stage04.room4.pieces.start", pc.Start, PieceCount, 0, PiecePositions - 1);
        Range(p, "stage04.room4.pieces.accepted", pc.Accepted, PieceCount, 0, PiecePositions - 1);
        if (pc.Accepted.SequenceEqual(pc.Start)) p.Add("stage04.room4.pieces: the accepted configuration equals the start");

        Letters(p, "stage05.room2.letter_lock.answer", Stage05Room2LetterLock.Answer, Stage05Room2Dials);

        var lp = Stage06Room4LampPanel;
        OnOff(p, "stage06.room4.lamp_panel.accepted.red", lp.Red, LampsPerColour);
        OnOff(p, "stage06.room4.lamp_panel.accepted.green", lp.Green, LampsPerColour);
        OnOff(p, "stage06.room4.lamp_panel.accepted.yellow", lp.Yellow, LampsPerColour);
        if (lp.Red.Concat(lp.Green).Concat(lp.Yellow).All(v => v == 0))
            p.Add("stage06.room4.lamp_panel.accepted: all lamps off, the state every opening starts in");

        Letters(p, "stage07.room1.letter_lock.answer", Stage07Room1LetterLock.Answer, Stage07Room1Dials);

        var kp = Stage07Room4Keypad;
        if (kp.Labels.Count != Stage07Labels) p.Add($"stage07.room4.keypad.labels: {kp.Labels.Count} labels, the keypad has {Stage07Labels} buttons");
        foreach (var l in kp.Labels)
            if (!IsKatakana(l)) p.Add($"stage07.room4.keypad.labels: \"{l}\" is not a single katakana");
        if (kp.Labels.Distinct().Count() != kp.Labels.Count) p.Add("stage07.room4.keypad.labels: a label appears twice");
        if (kp.Answer.Count != Stage07Entries) p.Add($"stage07.room4.keypad.answer: {kp.Answer.Count} entries, the keypad takes {Stage07Entries}");
        foreach (var a in kp.Answer)
            if (!kp.Labels.Contains(a)) p.Add($"stage07.room4.keypad.answer: \"{a}\" is not one of the labels");

        var lg = Stage08Room1Login;
        if (lg.Persons.Count == 0) p.Add("stage08.room1.login.persons: nobody to choose");
        if (lg.Persons.Any(string.IsNullOrWhiteSpace)) p.Add("stage08.room1.login.persons: a person without a name");
        if (lg.Persons.Distinct().Count() != lg.Persons.Count) p.Add("stage08.room1.login.persons: a name appears twice");
        if (lg.Person < 1 || lg.Person > lg.Persons.Count) p.Add($"stage08.room1.login.person: {lg.Person} is not a person's id (1 to {lg.Persons.Count})");
        Keyboard(p, "stage08.room1.login.password", lg.Password, Stage08Entries);

        var ac = Stage09Room4Acids;
        if (ac.Bottles.Count != 3 || ac.Bottles.Distinct().Count() != 3) p.Add("stage09.room4.acids.bottles: three different bottles are needed");
        if (!ac.Bottles.Contains(ac.OpensBox)) p.Add($"stage09.room4.acids.opens_box: \"{ac.OpensBox}\" is not on the shelf");
        if (ac.OpensBox != BoxAcid) p.Add($"stage09.room4.acids.opens_box: \"{ac.OpensBox}\", but the escape scene opens the box with \"{BoxAcid}\"");

        var bt = Stage09Room4Bottles;
        if (bt.Bottles.Count != 6 || bt.Bottles.Distinct().Count() != 6) p.Add("stage09.room4.bottles.bottles: six different bottles are needed");
        if (!bt.Bottles.Contains(bt.PillsReact)) p.Add($"stage09.room4.bottles.pills_react: \"{bt.PillsReact}\" is not on the shelf");
        if (!bt.Bottles.Contains(bt.Antidote)) p.Add($"stage09.room4.bottles.antidote: \"{bt.Antidote}\" is not on the shelf");
        if (bt.PillsReact != PillBottle) p.Add($"stage09.room4.bottles.pills_react: \"{bt.PillsReact}\", but the escape scene runs the reaction for \"{PillBottle}\"");
        if (bt.Antidote != AntidoteBottle) p.Add($"stage09.room4.bottles.antidote: \"{bt.Antidote}\", but the escape scene gives the antidote for \"{AntidoteBottle}\"");

        Keyboard(p, "stage10.room4.keypad.answer", Stage10Room4Keypad.Answer, Stage10Entries);
        return p;
    }

    static void Letters(List<string> p, string where, string word, int dials)
    {
        if (word.Length != dials) p.Add($"{where}: \"{word}\" has {word.Length} letters, the lock has {dials} dials");
        foreach (var c in word)
            if (c < 'A' || c > 'Z') p.Add($"{where}: '{c}' is not a letter A to Z");
        if (word.Length > 0 && word.All(c => c == 'A')) p.Add($"{where}: \"{word}\" is the setting the dials are reset to");
    }

    static void Digits(List<string> p, string where, IReadOnlyList<int> digits, int dials)
    {
        Range(p, where, digits, dials, 0, 9);
        if (digits.Count > 0 && digits.All(d => d == 0)) p.Add($"{where}: all zeros, the setting the dials are reset to");
    }

    static void OnOff(List<string> p, string where, IReadOnlyList<int> values, int count) => Range(p, where, values, count, 0, 1);

    static void Range(List<string> p, string where, IReadOnlyList<int> values, int count, int min, int max)
    {
        if (values.Count != count) p.Add($"{where}: {values.Count} values, {count} are needed");
        foreach (var v in values)
            if (v < min || v > max) p.Add($"{where}: {v} is outside {min} to {max}");
    }

    static void Keyboard(List<string> p, string where, string word, int entries)
    {
        if (word.Length != entries) p.Add($"{where}: \"{word}\" has {word.Length} letters, the keypad takes {entries}");
        foreach (var c in word)
            if (c < 'a' || c > 'z') p.Add($"{where}: '{c}' is not on the keyboard a to z");
    }

    /// <summary>One katakana character (ァ to ヺ, or the long-vowel mark ー).</summary>
    static bool IsKatakana(string s) => s.Length == 1 && (s[0] is >= '\u30A1' and <= '\u30FA' || s[0] == '\u30FC');

    /// <summary>Walks the YAML tree by path, noting what is missing or of the wrong kind.</summary>
    sealed class Reader(YamlMappingNode root, List<string> problems)
    {
        public void Fill(LevelData d)
        {
            if (Map(root, "stage01", "stage01") is { } s1)
            {
                if (Puzzle(s1, "stage01", "room2", "letter_lock") is (var w1, var m1)) d.Stage01Room2LetterLock = new LetterLock(Str(m1, w1, "answer")) { DialCount = Stage01Room2Dials };
                if (Puzzle(s1, "stage01", "room3", "digit_lock") is (var w2, var m2)) d.Stage01Room3DigitLock = new DigitLock(Ints(m2, w2, "answer")) { DialCount = Stage01Room3Dials };
            }
            if (Map(root, "stage02", "stage02") is { } s2 && Puzzle(s2, "stage02", "room4", "switch_panel") is (var w3, var m3))
                d.Stage02Room4SwitchPanel = new SwitchPanel(Columns(m3, w3, "start"), Columns(m3, w3, "accepted"));
            if (Map(root, "stage03", "stage03") is { } s3)
            {
                if (Puzzle(s3, "stage03", "room2", "diary_lock") is (var w4, var m4)) d.Stage03Room2DiaryLock = new DigitLock(Ints(m4, w4, "answer")) { DialCount = Stage03Room2Dials };
                if (Puzzle(s3, "stage03", "room3", "nurse_call") is (var w5, var m5))
                    d.Stage03Room3NurseCall = new NurseCall(Ints(m5, w5, "buttons"), Int(m5, w5, "accepted"), Int(m5, w5, "fatal"));
            }
            if (Map(root, "stage04", "stage04") is { } s4 && Puzzle(s4, "stage04", "room4", "pieces") is (var w6, var m6))
                d.Stage04Room4Pieces = new RotatingPieces(Int(m6, w6, "positions"), Ints(m6, w6, "start"), Ints(m6, w6, "accepted"));
            if (Map(root, "stage05", "stage05") is { } s5 && Puzzle(s5, "stage05", "room2", "letter_lock") is (var w7, var m7))
                d.Stage05Room2LetterLock = new LetterLock(Str(m7, w7, "answer")) { DialCount = Stage05Room2Dials };
            if (Map(root, "stage06", "stage06") is { } s6 && Puzzle(s6, "stage06", "room4", "lamp_panel") is (var w8, var m8)
                && Map(m8, "accepted", $"{w8}.accepted") is { } acc)
            {
                var wa = $"{w8}.accepted";
                d.Stage06Room4LampPanel = new LampPanel(Ints(acc, wa, "red"), Ints(acc, wa, "green"), Ints(acc, wa, "yellow"));
            }
            if (Map(root, "stage07", "stage07") is { } s7)
            {
                if (Puzzle(s7, "stage07", "room1", "letter_lock") is (var w9, var m9)) d.Stage07Room1LetterLock = new LetterLock(Str(m9, w9, "answer")) { DialCount = Stage07Room1Dials };
                if (Puzzle(s7, "stage07", "room4", "keypad") is (var w10, var m10))
                    d.Stage07Room4Keypad = new LabelKeypad(Strs(m10, w10, "labels"), Strs(m10, w10, "answer")) { Entries = Stage07Entries };
            }
            if (Map(root, "stage08", "stage08") is { } s8 && Puzzle(s8, "stage08", "room1", "login") is (var w11, var m11))
                d.Stage08Room1Login = new Login(Strs(m11, w11, "persons"), Int(m11, w11, "person"), Str(m11, w11, "password"));
            if (Map(root, "stage09", "stage09") is { } s9)
            {
                if (Puzzle(s9, "stage09", "room4", "acids") is (var w12, var m12))
                    d.Stage09Room4Acids = new AcidShelf(Strs(m12, w12, "bottles"), Str(m12, w12, "opens_box"));
                if (Puzzle(s9, "stage09", "room4", "bottles") is (var w13, var m13))
                    d.Stage09Room4Bottles = new BottleShelf(Strs(m13, w13, "bottles"), Str(m13, w13, "pills_react"), Str(m13, w13, "antidote"));
            }
            if (Map(root, "stage10", "stage10") is { } s10 && Puzzle(s10, "stage10", "room4", "keypad") is (var w14, var m14))
                d.Stage10Room4Keypad = new WordKeypad(Str(m14, w14, "answer")) { Entries = Stage10Entries };
        }

        /// <summary>stageNN.roomM.puzzle as a mapping, with its dotted path, or null (and a problem).</summary>
        (string, YamlMappingNode)? Puzzle(YamlMappingNode stage, string stageKey, string room, string puzzle)
        {
            var wr = $"{stageKey}.{room}";
            if (Map(stage, room, wr) is not { } r) return null;
            var wp = $"{wr}.{puzzle}";
            return Map(r, puzzle, wp) is { } m ? (wp, m) : null;
        }

        YamlNode? Child(YamlMappingNode map, string key, string where)
        {
            if (map.Children.TryGetValue(new YamlScalarNode(key), out var v)) return v;
            problems.Add($"{where}: missing");
            return null;
        }

        YamlMappingNode? Map(YamlMappingNode map, string key, string where)
        {
            var v = Child(map, key, where);
            if (v is null or YamlMappingNode) return v as YamlMappingNode;
            problems.Add($"{where}: expected a mapping");
            return null;
        }

        string Str(YamlMappingNode map, string where, string key)
        {
            var w = $"{where}.{key}";
            var v = Child(map, key, w);
            if (v is null) return "";
            if (v is YamlScalarNode s) return s.Value ?? "";
            problems.Add($"{w}: expected a single value");
            return "";
        }

        int Int(YamlMappingNode map, string where, string key)
        {
            var w = $"{where}.{key}";
            var v = Child(map, key, w);
            return v is null ? -1 : ToInt(v, w);
        }

        int ToInt(YamlNode v, string where)
        {
            if (v is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
            problems.Add($"{where}: \"{(v as YamlScalarNode)?.Value ?? v.ToString()}\" is not a whole number");
            return -1;
        }

        IReadOnlyList<int> Ints(YamlMappingNode map, string where, string key)
        {
            var w = $"{where}.{key}";
            var v = Child(map, key, w);
            if (v is null) return Array.Empty<int>();
            if (v is YamlSequenceNode seq) return seq.Children.Select(c => ToInt(c, w)).ToList();
            problems.Add($"{w}: expected a list of numbers");
            return Array.Empty<int>();
        }

        IReadOnlyList<string> Strs(YamlMappingNode map, string where, string key)
        {
            var w = $"{where}.{key}";
            var v = Child(map, key, w);
            if (v is null) return Array.Empty<string>();
            if (v is YamlSequenceNode seq && seq.Children.All(c => c is YamlScalarNode))
                return seq.Children.Select(c => ((YamlScalarNode)c).Value ?? "").ToList();
            problems.Add($"{w}: expected a list of single values");
            return Array.Empty<string>();
        }

        SwitchColumns Columns(YamlMappingNode map, string where, string key)
        {
            var w = $"{where}.{key}";
            return Map(map, key, w) is { } m ? new SwitchColumns(Ints(m, w, "left"), Ints(m, w, "right")) : NoSwitches;
        }
    }
}
