/*
 * Compiles the text of a score into a sorted list of MIDI messages with its loop points.
 * Reader.Read joins lines into statements, and Statement fills the tables of instruments, defs,
 * styles and chords, with music parsed into trees of items. Build then plays each instrument's
 * items through a Voice, which gathers notes and controls in beats, and turns these into frames.
 * Names of defs, styles and chords are looked up during that second step, so they may be given
 * after their use, but an instrument must come before its music. The field line is shared by both
 * steps and must follow the item in hand, because Fail reports it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Reads the game's music notation (assets/Audio/BGM/README.md describes it) and turns it into MIDI messages on
/// 48 kHz frames. Every fault is a <see cref="ScoreException"/> naming the line, so a wrong note fails a test.
/// </summary>
public static partial class ScoreParser
{
    public const string Extension = ".score";

    /// <summary>
    /// The file name without its extension becomes the score's name, which also seeds the
    /// humanising, so renaming a file changes its jitter.
    /// </summary>
    public static Score ParseFile(string path) =>
        Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));

    /// <summary>
    /// Reader gathers tables and settings as it goes, so each parse gets a new one.
    /// </summary>
    public static Score Parse(string name, string text) => new Reader(name).Read(text);

    // ---- the model of a piece while it is read --------------------------------------------

    sealed class Instrument
    {
        public required string Name;
        public int Channel;
        public int Program;           // 0-based MIDI program, -1 for drums
        /// <summary>
        /// Pan is written from -64 to 63 with 0 in the centre, and is moved to MIDI's 0 to 127 in
        /// Build.
        /// </summary>
        public int Volume = 100, Pan, Reverb = 40, Chorus;
        public int Velocity = 90;
        public int Low = 55;          // bottom of the chord window (g3)
        /// <summary>
        /// The share of the written length that a melodic note sounds: at 0.92 a one-beat note is
        /// released after 0.92 beats. Drums do not use it.
        /// </summary>
        public double Gate = 0.92;
        public double Human;          // onset jitter in milliseconds
        public int Transpose;
        public readonly List<Item> Music = new();
        /// <summary>
        /// Used for faults that belong to the instrument as a whole rather than to one item of its
        /// music.
        /// </summary>
        public int Line;
        public bool IsDrums => Program < 0;
    }

    /// <summary>
    /// Step is the length of one cell in beats. Low, when given, replaces the instrument's own
    /// chord window.
    /// </summary>
    sealed record Style(double Step, int? Low, List<Cell> Cells);

    /// <summary>One step of an accompaniment style: chord-tone indices sounding together, a rest or a hold.</summary>
    sealed record Cell(int[] Tones, bool Rest, bool Hold, int Accent);

    /// <summary>
    /// Root and Bass are pitch classes from 0 to 11, and Intervals are semitones above the root. No
    /// octave is fixed until Comp places the chord in a window.
    /// </summary>
    sealed record ChordSym(int Root, int[] Intervals, int Bass);

    /// <summary>
    /// Beats is already a sum: a chord prolonged by '-' is one span, even across bar lines.
    /// </summary>
    sealed record ChordSpan(ChordSym Chord, double Beats);

    /// <summary>
    /// Items carry their source line because many faults, such as a wrong bar length, show up only
    /// when the music is played. A null Length in an item means the running length of the voice.
    /// </summary>
    abstract record Item(int Line);
    /// <summary>
    /// A key is either a MIDI key, which may be a drum, or a pitch class minus 1000 for a note
    /// written without an octave: e becomes 4 - 1000 = -996. Play tells them apart by the sign.
    /// </summary>
    sealed record NoteItem(int Line, int[] Keys, Len? Length, int Accent) : Item(Line);
    sealed record RestItem(int Line, Len? Length) : Item(Line);
    sealed record BarRestItem(int Line, int Bars) : Item(Line);
    sealed record HoldItem(int Line, Len? Length) : Item(Line);
    sealed record GroupItem(int Line, List<Item> Items, int Repeat, int Transpose) : Item(Line);
    sealed record RefItem(int Line, string Def, int Repeat, int Transpose) : Item(Line);
    sealed record CompItem(int Line, string Style, string Chords, int Repeat, int Transpose) : Item(Line);
    sealed record VelocityItem(int Line, int Value) : Item(Line);
    sealed record ExprItem(int Line, int From, int To, Len? Length) : Item(Line);
    sealed record BarCheckItem(int Line) : Item(Line);

    /// <summary>A note length in quarter-note beats.</summary>
    sealed record Len(double Beats);

    /// <summary>Octave-relative pitch as written: a letter with accidentals and maybe an octave; or a drum.</summary>
    sealed record Pitch(int PitchClass, int? Octave, int? Drum);

    sealed partial class Reader
    {
        readonly string name;
        double tempo = 90;
        int beats = 4;
        int loopBar = 1;
        /// <summary>
        /// Stays at -1 until a 'bars' statement is read, which is how Read notices that it is
        /// missing.
        /// </summary>
        int bars = -1;
        float gain = 0.6f;
        readonly Dictionary<string, Instrument> instruments = new(StringComparer.Ordinal);
        /// <summary>
        /// Keeps the instruments in the order of the file; the channel numbers and the order of the
        /// messages follow from it.
        /// </summary>
        readonly List<Instrument> order = new();
        readonly Dictionary<string, (string body, int line)> defSource = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by name and by whether drums are playing, since the same text reads as notes in
        /// one case and as drum names in the other.
        /// </summary>
        readonly Dictionary<(string, bool), List<Item>> defItems = new();
        readonly Dictionary<string, Style> styles = new(StringComparer.Ordinal);
        readonly Dictionary<string, List<ChordSpan>> chords = new(StringComparer.Ordinal);
        /// <summary>
        /// The source line being handled, and the default for Fail. Read, DefItems, Play and Build
        /// all move it.
        /// </summary>
        int line;

        public Reader(string name) { this.name = name; }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write 'throw
        /// Fail(...)' inside expressions and the compiler sees that the path ends.
        /// </summary>
        ScoreException Fail(string message, int? at = null) => new($"{name}.score line {at ?? line}: {message}");

        public Score Read(string text)
        {
            foreach (var (no, statement) in Statements(text))
            {
                line = no;
                Statement(statement);
            }
            if (bars <= 0) throw Fail("no 'bars' given", 1);
            if (order.Count == 0) throw Fail("no instruments", 1);
            if (loopBar < 1 || loopBar > bars) throw Fail($"loop bar {loopBar} outside 1..{bars}", 1);
            return Build();
        }

        /// <summary>Joins continuation lines (those starting with white space) and drops comments.</summary>
        static IEnumerable<(int line, string text)> Statements(string text)
        {
            var lines = text.Replace("\r\n", "\n").Split('\n');
            int start = 0;
            string? current = null;
            for (int i = 0; i < lines.Length; i++)
            {
                var raw = lines[i];
                // a comment starts with '#' at the start of a line or after white space ("c#4" is a note)
                int hash = -1;
                for (int c = 0; c < raw.Length; c++)
                    if (raw[c] == '#' && (c == 0 || char.IsWhiteSpace(raw[c - 1]))) { hash = c; break; }
                var content = hash >= 0 ? raw[..hash] : raw;
                // Blank and comment-only lines are skipped without ending the statement, so
                // indented lines after them still continue it.
                if (content.Trim().Length == 0) continue;
                bool continuation = char.IsWhiteSpace(content[0]);
                if (continuation && current is not null)
                {
                    current += " " + content.Trim();
                    continue;
                }
                if (current is not null) yield return (start, current);
                current = content.Trim();
                // The first line's number stands for the whole statement, so a fault in a
                // continuation line is reported at the line where the statement began.
                start = i + 1;
            }
            if (current is not null) yield return (start, current);
        }

        void Statement(string s)
        {
            // The keyword must stand apart from what follows. With an instrument named loop,
            // 'loop: c4' is music because the first word is 'loop:', but 'loop : c4' is taken as
            // the loop setting.
            var word = s.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            string head = word[0];
            string rest = word.Length > 1 ? word[1] : "";
            switch (head)
            {
                case "tempo": tempo = Number(rest, 20, 300); return;
                // The cast drops a fraction, so 3.5 is read as 3.
                case "beats": beats = (int)Number(rest, 1, 16); return;
                case "loop": loopBar = (int)Number(rest, 1, 10000); return;
                case "bars": bars = (int)Number(rest, 1, 10000); return;
                case "gain": gain = (float)Number(rest, 0.01, 16); return;
                case "inst": Inst(rest); return;
                case "def": Def(rest); return;
                case "style": StyleDef(rest); return;
                case "chords": Chords(rest); return;
            }
            // Only the first colon splits the name from the music; later ones belong to tokens
            // such as %style:chords.
            int colon = s.IndexOf(':');
            if (colon <= 0) throw Fail($"cannot read '{s}'");
            var who = s[..colon].Trim();
            if (!instruments.TryGetValue(who, out var inst)) throw Fail($"no instrument named '{who}'");
            // Appending lets a part be spread over several statements, which play one after
            // another.
            inst.Music.AddRange(Music(s[(colon + 1)..], inst.IsDrums));
        }

        double Number(string s, double min, double max)
        {
            // The invariant culture keeps '.' as the decimal point whatever the machine's
            // settings.
            if (!double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                throw Fail($"'{s.Trim()}' is not a number from {min} to {max}");
            return v;
        }

        void Inst(string rest)
        {
            var parts = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) throw Fail("inst needs a name and a program");
            var inst = new Instrument { Name = parts[0], Line = line };
            if (instruments.ContainsKey(inst.Name)) throw Fail($"instrument '{inst.Name}' given twice");
            if (parts[1] == "drums") inst.Program = -1;
            else inst.Program = (int)Number(parts[1], 1, 128) - 1;
            foreach (var p in parts.Skip(2))
            {
                var kv = p.Split('=', 2);
                if (kv.Length != 2) throw Fail($"'{p}' is not key=value");
                switch (kv[0])
                {
                    case "vol": inst.Volume = (int)Number(kv[1], 0, 127); break;
                    case "pan": inst.Pan = (int)Number(kv[1], -64, 63); break;
                    case "rev": inst.Reverb = (int)Number(kv[1], 0, 127); break;
                    case "cho": inst.Chorus = (int)Number(kv[1], 0, 127); break;
                    case "vel": inst.Velocity = (int)Number(kv[1], 1, 127); break;
                    case "gate": inst.Gate = Number(kv[1], 0.05, 1.0); break;
                    case "human": inst.Human = Number(kv[1], 0, 40); break;
                    case "trans": inst.Transpose = (int)Number(kv[1], -48, 48); break;
                    case "low":
                        // A pitch without an octave is refused here: Key gets no previous octave
                        // to fall back on.
                        var pitch = ParsePitch(kv[1], false) ?? throw Fail($"'{kv[1]}' is not a pitch");
                        inst.Low = Key(pitch, null);
                        break;
                    default: throw Fail($"unknown instrument setting '{kv[0]}'");
                }
            }
            if (inst.IsDrums) inst.Channel = 9;
            else
            {
                // Melodic parts take channels 0, 1, 2 and so on, stepping over 9, which MIDI keeps
                // for drums. The tenth gets 10 and the fifteenth gets 15; a sixteenth would need
                // 16 and fails.
                int ch = order.Count(i => !i.IsDrums);
                if (ch >= 9) ch++;
                if (ch > 15) throw Fail("more than fifteen melodic instruments");
                inst.Channel = ch;
            }
            // The new instrument is not yet in the list, so finding drums here means an earlier
            // one.
            if (inst.IsDrums && order.Any(i => i.IsDrums)) throw Fail("only one drum instrument");
            instruments[inst.Name] = inst;
            order.Add(inst);
        }

        (string name, string body) NamedBody(string rest, string what)
        {
            int colon = rest.IndexOf(':');
            if (colon <= 0) throw Fail($"{what} needs 'name : ...'");
            var n = rest[..colon].Trim();
            if (n.Length == 0 || n.Contains(' ')) throw Fail($"bad {what} name '{n}'");
            return (n, rest[(colon + 1)..]);
        }

        void Def(string rest)
        {
            var (n, body) = NamedBody(rest, "def");
            if (defSource.ContainsKey(n)) throw Fail($"def '{n}' given twice");
            // read when first used: as notes for a melodic instrument, as drum names for the drums
            defSource[n] = (body, line);
        }

        List<Item> DefItems(string n, bool drums, int at)
        {
            if (!defSource.TryGetValue(n, out var src)) throw Fail($"no def named '{n}'", at);
            if (defItems.TryGetValue((n, drums), out var d)) return d;
            // The body is parsed under the def's own line number, and then the caller's line is
            // put back so that later faults point at the right place. Nested references are not
            // followed here, so a def that names itself still parses, and Play's depth limit
            // catches it.
            int saved = line;
            line = src.line;
            d = Music(src.body, drums);
            line = saved;
            defItems[(n, drums)] = d;
            return d;
        }

        void StyleDef(string rest)
        {
            int colon = rest.IndexOf(':');
            if (colon <= 0) throw Fail("style needs 'name /step : cells'");
            var body = rest[(colon + 1)..];
            var head = rest[..colon].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var n = head[0];
            if (styles.ContainsKey(n)) throw Fail($"style '{n}' given twice");
            Len? step = null;
            int? low = null;
            foreach (var h in head.Skip(1))
            {
                if (h.StartsWith('/')) step = ParseLen(h);
                else if (h.StartsWith("low=", StringComparison.Ordinal))
                    low = Key(ParsePitch(h[4..], false) ?? throw Fail($"bad pitch '{h}'"), null);
                else throw Fail($"unknown style setting '{h}'");
            }
            if (step is null) throw Fail("style needs a step length such as /8");
            var cells = new List<Cell>();
            var tokens = Tokens(body);
            for (int i = 0; i < tokens.Count; i++)
            {
                var t = tokens[i];
                if (t == "[")
                {
                    var tones = new List<int>();
                    while (++i < tokens.Count && tokens[i] != "]") tones.Add(Tone(tokens[i]));
                    if (i >= tokens.Count) throw Fail("'[' without ']'");
                    int accent = 0;
                    // The tokeniser splits after ']', so an accent on a group of tones arrives as
                    // a token of its own: [0 2]' ends in "]" and "'".
                    if (i + 1 < tokens.Count && tokens[i + 1] is "'" or ",") accent = tokens[++i] == "'" ? 1 : -1;
                    cells.Add(new Cell(tones.ToArray(), false, false, accent));
                }
                else if (t == ".") cells.Add(new Cell(Array.Empty<int>(), true, false, 0));
                else if (t == "-") cells.Add(new Cell(Array.Empty<int>(), false, true, 0));
                else
                {
                    // The accent is cut off before Tone sees the text, as Tone accepts just the
                    // bare name or number.
                    int accent = t.EndsWith('\'') ? 1 : t.EndsWith(',') ? -1 : 0;
                    cells.Add(new Cell(new[] { Tone(accent != 0 ? t[..^1] : t) }, false, false, accent));
                }
            }
            if (cells.Count == 0) throw Fail("empty style");
            styles[n] = new Style(step.Beats, low, cells);
        }

        /// <summary>A chord tone of a style: 0, 1, 2 … counted up from the bottom of the window; b the bass root, q the bass fifth.</summary>
        int Tone(string t) => t switch
        {
            "b" => -1,
            "q" => -2,
            "bb" => -3,
            _ => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and < 16
                ? v : throw Fail($"'{t}' is not a chord tone (0-15, b, q, bb)"),
        };

        void Chords(string rest)
        {
            var (n, body) = NamedBody(rest, "chords");
            if (chords.ContainsKey(n)) throw Fail($"chords '{n}' given twice");
            var list = new List<ChordSpan>();
            foreach (var barText in body.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var symbols = barText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (symbols.Length == 0) continue;
                // A bar is shared equally among its symbols, using the beats known at this point,
                // so 'beats' must come before the chords it is meant for. In 4 beats, 'C G' gives
                // 2 each and 'C - - G' gives 3 and 1.
                double each = beats / (double)symbols.Length;
                foreach (var sym in symbols)
                {
                    if (sym == "-")
                    {
                        if (list.Count == 0) throw Fail("'-' before any chord");
                        var last = list[^1];
                        // The hold may reach back over a bar line: 'C | -' in 4 beats becomes one
                        // span of 8.
                        list[^1] = last with { Beats = last.Beats + each };
                        continue;
                    }
                    list.Add(new ChordSpan(ParseChord(sym), each));
                }
            }
            if (list.Count == 0) throw Fail("no chords");
            chords[n] = list;
        }

        /// <summary>
        /// Semitones above the root. Ninths are stored as 1 or 2, not 13 or 14, since Comp folds
        /// the tones into one octave anyway. Comparison is by case, because M7 and m7 are different
        /// chords.
        /// </summary>
        static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
        {
            [""] = new[] { 0, 4, 7 },
            ["m"] = new[] { 0, 3, 7 },
            ["5"] = new[] { 0, 7 },
            ["7"] = new[] { 0, 4, 7, 10 },
            ["maj7"] = new[] { 0, 4, 7, 11 },
            ["M7"] = new[] { 0, 4, 7, 11 },
            ["m7"] = new[] { 0, 3, 7, 10 },
            ["mM7"] = new[] { 0, 3, 7, 11 },
            ["dim"] = new[] { 0, 3, 6 },
            ["dim7"] = new[] { 0, 3, 6, 9 },
            ["m7b5"] = new[] { 0, 3, 6, 10 },
            ["aug"] = new[] { 0, 4, 8 },
            ["sus2"] = new[] { 0, 2, 7 },
            ["sus4"] = new[] { 0, 5, 7 },
            ["7sus4"] = new[] { 0, 5, 7, 10 },
            ["6"] = new[] { 0, 4, 7, 9 },
            ["m6"] = new[] { 0, 3, 7, 9 },
            ["add9"] = new[] { 0, 2, 4, 7 },
            ["madd9"] = new[] { 0, 2, 3, 7 },
            ["9"] = new[] { 0, 2, 4, 7, 10 },
            ["m9"] = new[] { 0, 2, 3, 7, 10 },
            ["maj9"] = new[] { 0, 2, 4, 7, 11 },
            ["7b9"] = new[] { 0, 1, 4, 7, 10 },
        };

        /// <summary>
        /// The groups are root, accidental, quality, bass and bass accidental. An accidental is
        /// taken before the quality, so 'Bb7' is B flat with quality 7.
        /// </summary>
        [GeneratedRegex(@"^([A-G])(#|b)?([A-Za-z0-9+]*)(?:/([A-G])(#|b)?)?$")]
        private static partial Regex ChordPattern();

        ChordSym ParseChord(string s)
        {
            var m = ChordPattern().Match(s);
            if (!m.Success) throw Fail($"'{s}' is not a chord");
            int root = Letter(m.Groups[1].Value[0]) + Accidental(m.Groups[2].Value);
            var q = m.Groups[3].Value == "+" ? "aug" : m.Groups[3].Value;
            if (!Qualities.TryGetValue(q, out var intervals)) throw Fail($"unknown chord quality '{q}' in '{s}'");
            // Without a slash the bass is the root: 'Am7/G' has root 9 and bass 7, 'Am7' has 9 for
            // both. Cb gives -1, which Mod12 turns into 11.
            int bass = m.Groups[4].Success ? Letter(m.Groups[4].Value[0]) + Accidental(m.Groups[5].Value) : root;
            return new ChordSym(Mod12(root), intervals, Mod12(bass));
        }

        /// <summary>
        /// The remainder of a negative number is negative in C#, hence the added 12: -1 gives 11.
        /// </summary>
        static int Mod12(int v) => ((v % 12) + 12) % 12;

        static int Letter(char c) => char.ToLowerInvariant(c) switch
        {
            'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11, _ => throw new ArgumentException(c.ToString()),
        };

        static int Accidental(string s) => s switch { "#" => 1, "##" => 2, "b" => -1, "bb" => -2, _ => 0 };

        // ---- music tokens -----------------------------------------------------------------------

        static List<string> Tokens(string body)
        {
            var list = new List<string>();
            var sb = new System.Text.StringBuilder();
            void Flush() { if (sb.Length > 0) { list.Add(sb.ToString()); sb.Clear(); } }
            foreach (var c in body)
            {
                if (char.IsWhiteSpace(c)) { Flush(); continue; }
                // Brackets and bars become tokens of their own even when glued to their
                // neighbours: '(c4 d)*2' gives "(", "c4", "d", ")", "*2". Suffixes after a bracket
                // are therefore looked for in the next token.
                if (c is '(' or ')' or '<' or '>' or '|' or '[' or ']')
                {
                    Flush();
                    list.Add(c.ToString());
                    continue;
                }
                sb.Append(c);
            }
            Flush();
            return list;
        }

        /// <summary>
        /// Names to MIDI percussion keys. Several names may share a key, as s and sn do with 38, or
        /// tri and otri with 81.
        /// </summary>
        static readonly Dictionary<string, int> DrumNames = new(StringComparer.Ordinal)
        {
            ["k"] = 36, ["k2"] = 35, ["s"] = 38, ["s2"] = 40, ["rim"] = 37, ["cl"] = 39,
            ["h"] = 42, ["ph"] = 44, ["oh"] = 46, ["cr"] = 49, ["cr2"] = 57, ["rd"] = 51, ["rb"] = 53, ["spl"] = 55, ["chn"] = 52,
            ["t1"] = 50, ["t2"] = 48, ["t3"] = 47, ["t4"] = 45, ["t5"] = 43, ["t6"] = 41,
            ["tam"] = 54, ["cb"] = 56, ["sh"] = 82, ["tri"] = 81, ["otri"] = 81, ["mtri"] = 80,
            ["wb"] = 76, ["wb2"] = 77, ["cg"] = 63, ["cg2"] = 64, ["cgm"] = 62, ["bg"] = 60, ["bg2"] = 61,
            ["cas"] = 69, ["mar"] = 70, ["clv"] = 75, ["vs"] = 58, ["tmb"] = 54, ["sn"] = 38,
            ["ti"] = 65, ["ti2"] = 66, ["agh"] = 67, ["agl"] = 68, ["cui"] = 78, ["cuo"] = 79, ["whs"] = 71, ["whl"] = 72,
        };

        /// <summary>
        /// The first letter is the note and a following b is a flat, so 'bb4' is B flat in octave 4
        /// and 'bbb' is B double flat.
        /// </summary>
        [GeneratedRegex(@"^([a-g])(##|#|bb|b)?(-?\d)?$")]
        private static partial Regex NotePattern();

        /// <summary>
        /// Returns null for text that is no pitch, so that the caller can word the fault.
        /// </summary>
        Pitch? ParsePitch(string s, bool drums)
        {
            if (drums)
            {
                if (DrumNames.TryGetValue(s, out var d)) return new Pitch(0, null, d);
                // A drum without a name can be given by number, from n27 to n87.
                if (s.Length > 1 && s[0] == 'n' && int.TryParse(s[1..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k is >= 27 and <= 87)
                    return new Pitch(0, null, k);
                return null;
            }
            var m = NotePattern().Match(s);
            if (!m.Success) return null;
            // May fall outside 0 to 11, and this is kept on purpose by the arithmetic later: cb4
            // gives 5 * 12 - 1 = 59, the same key as b3.
            int pc = Letter(m.Groups[1].Value[0]) + Accidental(m.Groups[2].Value);
            int? oct = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : null;
            return new Pitch(pc, oct, null);
        }

        int Key(Pitch p, int? previousOctave)
        {
            if (p.Drum is int d) return d;
            int oct = p.Octave ?? previousOctave ?? throw Fail("the first note needs an octave");
            // Octave 4 starts at middle C: c4 is (4 + 1) * 12 = 60 and g3 is 55.
            int key = (oct + 1) * 12 + p.PitchClass;
            if (key is < 0 or > 127) throw Fail($"pitch out of range ({key})");
            return key;
        }

        [GeneratedRegex(@"^/(1|2|4|8|16|32)(\.?)(t?)(?:\*(\d+))?$")]
        private static partial Regex LenPattern();

        Len ParseLen(string s)
        {
            var m = LenPattern().Match(s);
            if (!m.Success) throw Fail($"'{s}' is not a length (/1 /2 /4 /8 /16 /32, with . t *n)");
            // Counts in quarter notes, so /4 is 1 beat. Then /8. is 0.5 * 1.5 = 0.75, /8t is a
            // third of a beat, and /1*2 is 8.
            double b = 4.0 / int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (m.Groups[2].Value == ".") b *= 1.5;
            if (m.Groups[3].Value == "t") b *= 2.0 / 3.0;
            if (m.Groups[4].Success) b *= int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            return new Len(b);
        }

        /// <summary>Splits "c4/8'" into pitch text, length and accent.</summary>
        (string core, Len? len, int accent) Suffixes(string t)
        {
            // The accent comes last in the text and must be removed before the length is parsed:
            // "c4/8'" gives "c4", 0.5 beats and accent 1. Without a slash the length is null,
            // which leaves the running length in force.
            int accent = 0;
            if (t.EndsWith('\'')) { accent = 1; t = t[..^1]; }
            else if (t.EndsWith(',')) { accent = -1; t = t[..^1]; }
            int slash = t.IndexOf('/');
            if (slash < 0) return (t, null, accent);
            return (t[..slash], ParseLen(t[slash..]), accent);
        }

        (int repeat, int transpose) Postfix(List<string> tokens, ref int i)
        {
            int repeat = 1, transpose = 0;
            while (i + 1 < tokens.Count && (tokens[i + 1].StartsWith('*') || tokens[i + 1].StartsWith('^')))
            {
                // Stops on the last suffix taken, not after it, because the loop in Sequence moves
                // the index on itself.
                var t = tokens[++i];
                ApplyPostfix(t, ref repeat, ref transpose);
            }
            return (repeat, transpose);
        }

        void ApplyPostfix(string t, ref int repeat, ref int transpose)
        {
            // "*2^-3", "^5*2", "*3"
            int pos = 0;
            while (pos < t.Length)
            {
                char op = t[pos++];
                int start = pos;
                if (pos < t.Length && (t[pos] == '-' || t[pos] == '+')) pos++;
                while (pos < t.Length && char.IsDigit(t[pos])) pos++;
                // An operator with no digits leaves nothing to parse and fails here as well.
                if (!int.TryParse(t[start..pos], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    throw Fail($"bad suffix '{t}'");
                // Repeats multiply and transpositions add: '*2*3' plays six times, '^5^-12' moves
                // down 7 semitones. The limit of 64 holds for one factor, not for the product.
                if (op == '*') { if (v < 1 || v > 64) throw Fail($"bad repeat '{t}'"); repeat *= v; }
                else if (op == '^') transpose += v;
                else throw Fail($"bad suffix '{t}'");
            }
        }

        List<Item> Music(string body, bool drums)
        {
            var tokens = Tokens(body);
            int i = 0;
            var items = Sequence(tokens, ref i, drums, closing: null);
            if (i < tokens.Count) throw Fail($"unexpected '{tokens[i]}'");
            return items;
        }

        /// <summary>
        /// Reads items up to the closing token, or to the end of the tokens when closing is null.
        /// It calls itself for a bracketed group, sharing the index, and returns with the index on
        /// the closing token so that the caller can look for suffixes behind it.
        /// </summary>
        List<Item> Sequence(List<string> tokens, ref int i, bool drums, string? closing)
        {
            var items = new List<Item>();
            for (; i < tokens.Count; i++)
            {
                var t = tokens[i];
                if (closing is not null && t == closing) return items;
                switch (t)
                {
                    // Bar lines have no length; they are kept as items so that Play can check the
                    // position.
                    case "|": items.Add(new BarCheckItem(line)); continue;
                    case "(":
                    {
                        i++;
                        var inner = Sequence(tokens, ref i, drums, ")");
                        if (i >= tokens.Count) throw Fail("'(' without ')'");
                        var (rep, tr) = Postfix(tokens, ref i);
                        items.Add(new GroupItem(line, inner, rep, tr));
                        continue;
                    }
                    case "<":
                    {
                        var keys = new List<int>();
                        int? oct = null;
                        while (++i < tokens.Count && tokens[i] != ">")
                        {
                            var p = ParsePitch(tokens[i], drums) ?? throw Fail($"'{tokens[i]}' is not a {(drums ? "drum" : "note")}");
                            if (p.Drum is int dk) { keys.Add(dk); continue; }
                            // Inside a chord a written octave holds for the notes after it: in
                            // '<c4 e g>' all three are in octave 4. Notes before the first written
                            // octave get the -1000 form.
                            oct = p.Octave ?? oct;
                            // without any octave written, the running octave of the part is used when it is played
                            keys.Add(oct is int o ? (o + 1) * 12 + p.PitchClass : p.PitchClass - 1000);
                        }
                        if (i >= tokens.Count) throw Fail("'<' without '>'");
                        Len? len = null;
                        int accent = 0;
                        if (i + 1 < tokens.Count && (tokens[i + 1].StartsWith('/') || tokens[i + 1] is "'" or ","))
                        {
                            // A chord's length and accent follow '>' as a separate token, so there
                            // must be no pitch text left in front of them.
                            var (core, l, a) = Suffixes(tokens[++i]);
                            if (core.Length > 0) throw Fail($"bad chord suffix '{tokens[i]}'");
                            len = l;
                            accent = a;
                        }
                        items.Add(new NoteItem(line, keys.ToArray(), len, accent));
                        continue;
                    }
                }
                if (t[0] == '$')
                {
                    string n = t[1..];
                    // Suffixes may be glued to the name or stand apart, so both places are read
                    // and combined: '$riff*2 *3' plays six times.
                    int cut = n.IndexOfAny(new[] { '*', '^' });
                    int rep = 1, tr = 0;
                    if (cut >= 0) { ApplyPostfix(n[cut..], ref rep, ref tr); n = n[..cut]; }
                    var (r2, t2) = Postfix(tokens, ref i);
                    // Stores just the name; whether such a def exists is checked when the item is
                    // played.
                    items.Add(new RefItem(line, n, rep * r2, tr + t2));
                    continue;
                }
                if (t[0] == '%')
                {
                    var body = t[1..];
                    int cut = body.IndexOfAny(new[] { '*', '^' });
                    int rep = 1, tr = 0;
                    if (cut >= 0) { ApplyPostfix(body[cut..], ref rep, ref tr); body = body[..cut]; }
                    var sc = body.Split(':', 2);
                    if (sc.Length != 2) throw Fail($"'{t}' should be %style:chords");
                    var (r2, t2) = Postfix(tokens, ref i);
                    items.Add(new CompItem(line, sc[0], sc[1], rep * r2, tr + t2));
                    continue;
                }
                // The digit test keeps the drum name 'vs' from being taken for a velocity.
                if (t[0] == 'v' && t.Length > 1 && char.IsDigit(t[1]))
                {
                    items.Add(new VelocityItem(line, (int)Number(t[1..], 1, 127)));
                    continue;
                }
                if (t[0] == 'x' && t.Length > 1 && char.IsDigit(t[1]))
                {
                    // An example is 'x40~100/2', a ramp from 40 to 100 over two beats. Without '~'
                    // it is a single value and needs no length.
                    var (core, len, _) = Suffixes(t);
                    var range = core[1..].Split('~');
                    int from = (int)Number(range[0], 0, 127);
                    int to = range.Length > 1 ? (int)Number(range[1], 0, 127) : from;
                    if (range.Length > 1 && len is null) throw Fail($"'{t}' needs a length for its ramp");
                    items.Add(new ExprItem(line, from, to, len));
                    continue;
                }
                // A capital R rests whole bars, while a small r is a rest with a note length.
                if (t[0] == 'R')
                {
                    int count = 1;
                    if (t.Length > 1)
                    {
                        if (t[1] != '*' || !int.TryParse(t[2..], NumberStyles.Integer, CultureInfo.InvariantCulture, out count) || count < 1)
                            throw Fail($"'{t}' should be R or R*n");
                    }
                    items.Add(new BarRestItem(line, count));
                    continue;
                }
                {
                    var (core, len, accent) = Suffixes(t);
                    if (core == "r") { items.Add(new RestItem(line, len)); continue; }
                    if (core == "_") { items.Add(new HoldItem(line, len)); continue; }
                    var p = ParsePitch(core, drums) ?? throw Fail($"'{t}' is not a {(drums ? "drum" : "note")}");
                    // melodic: the key is resolved against the running octave when the music is played
                    int encoded = p.Drum ?? (p.Octave is int o ? (o + 1) * 12 + p.PitchClass : p.PitchClass - 1000);
                    items.Add(new NoteItem(line, new[] { encoded }, len, accent));
                }
            }
            if (closing is not null) throw Fail($"missing '{closing}'");
            return items;
        }

        // ---- playing the items out into notes -------------------------------------------------

        sealed class Voice
        {
            /// <summary>
            /// Position in quarter-note beats from the start of the piece. Velocity and Octave
            /// below are running values as well, changed by the items as they are played.
            /// </summary>
            public double Beat;
            public double Length = 1;
            public int Velocity;
            public int Octave = 4;
            public readonly List<(double start, double len, int key, int vel)> Notes = new();
            public readonly List<(double beat, int cc, int value)> Controls = new();
            /// <summary>
            /// Indexes into Notes of what a following '_' may lengthen. Rests and accompaniments
            /// empty it.
            /// </summary>
            public List<int> LastNotes = new();
        }

        /// <summary>
        /// Walks the items and adds their notes and controls to the voice. Groups and defs come
        /// back here through Scoped with the same voice, so time runs on, while transpositions add
        /// up on the way down.
        /// </summary>
        void Play(Instrument inst, List<Item> items, Voice v, int transpose, int depth)
        {
            // Stops endless recursion, since a def may name itself directly or through another.
            // Brackets count towards the depth too.
            if (depth > 16) throw Fail("defs nested too deeply (a def that uses itself?)", inst.Line);
            foreach (var item in items)
            {
                line = item.Line;
                switch (item)
                {
                    case NoteItem n:
                    {
                        // A written length stays in force for later notes: in 'c4/8 d e' all three
                        // last half a beat.
                        if (n.Length is not null) v.Length = n.Length.Beats;
                        // An accent moves the velocity by 18, so 90 becomes 108 or 72. The clamp
                        // stays above 0 because a MIDI note-on with velocity 0 means a release.
                        int vel = Math.Clamp(v.Velocity + n.Accent * 18, 1, 127);
                        v.LastNotes = new List<int>();
                        foreach (var encoded in n.Keys)
                        {
                            int key;
                            if (inst.IsDrums) key = encoded;
                            else if (encoded < 0)
                            {
                                // no octave written: the octave of the last note that had one
                                int pc = encoded + 1000;
                                key = (v.Octave + 1) * 12 + pc;
                            }
                            else
                            {
                                key = encoded;
                                // In a chord the first key sets the running octave, so high chord
                                // notes do not drag the melody upwards. It is taken before
                                // transposition, so a transposed group does not change how later
                                // notes are read.
                                if (n.Keys.Length == 1 || encoded == n.Keys[0]) v.Octave = key / 12 - 1;
                            }
                            if (!inst.IsDrums) key += transpose + inst.Transpose;
                            // Checked after transposing, when the final key is known at last.
                            if (key is < 0 or > 127) throw Fail($"pitch out of range ({key})");
                            v.Notes.Add((v.Beat, v.Length, key, vel));
                            v.LastNotes.Add(v.Notes.Count - 1);
                        }
                        // The notes of a chord share one start, and time moves on once for the
                        // whole chord.
                        v.Beat += v.Length;
                        break;
                    }
                    case RestItem r:
                        if (r.Length is not null) v.Length = r.Length.Beats;
                        v.Beat += v.Length;
                        v.LastNotes = new List<int>();
                        break;
                    case HoldItem h:
                    {
                        // Lengthens the notes just played instead of striking them again: 'c4/4
                        // _/8' is one note of 1.5 beats. The hold's length becomes the running
                        // length, as a note's would.
                        double add = h.Length?.Beats ?? v.Length;
                        if (h.Length is not null) v.Length = h.Length.Beats;
                        if (v.LastNotes.Count == 0) throw Fail("'_' with no note before it");
                        foreach (var idx in v.LastNotes)
                        {
                            var nn = v.Notes[idx];
                            v.Notes[idx] = nn with { len = nn.len + add };
                        }
                        v.Beat += add;
                        break;
                    }
                    case BarRestItem br:
                        if (!OnBar(v.Beat)) throw Fail($"'R' in the middle of a bar (beat {v.Beat:0.###})");
                        v.Beat += br.Bars * beats;
                        v.LastNotes = new List<int>();
                        break;
                    case BarCheckItem:
                        if (!OnBar(v.Beat)) throw Fail($"bar line at beat {v.Beat:0.###} of {inst.Name}, not on a bar boundary (bar {(int)(v.Beat / beats) + 1})");
                        break;
                    // Unlike the note length, a velocity set inside a group stays in force after
                    // it.
                    case VelocityItem vi: v.Velocity = vi.Value; break;
                    case ExprItem x:
                    {
                        // Controller 11 is MIDI expression. These items add messages at the
                        // present beat and do not advance time, so the notes that follow play
                        // under the ramp.
                        if (x.Length is null || x.From == x.To) { v.Controls.Add((v.Beat, 11, x.To)); break; }
                        // Eight steps to a beat and at least two: a ramp over two beats has 16
                        // steps and sends 17 messages, both ends included.
                        int steps = Math.Max(2, (int)Math.Ceiling(x.Length.Beats * 8));
                        for (int s = 0; s <= steps; s++)
                            v.Controls.Add((v.Beat + x.Length.Beats * s / steps, 11, (int)Math.Round(x.From + (x.To - x.From) * (s / (double)steps))));
                        break;
                    }
                    case GroupItem g:
                        for (int r = 0; r < g.Repeat; r++) Scoped(inst, g.Items, v, transpose + g.Transpose, depth + 1);
                        break;
                    case RefItem rf:
                    {
                        var body = DefItems(rf.Def, inst.IsDrums, rf.Line);
                        for (int r = 0; r < rf.Repeat; r++) Scoped(inst, body, v, transpose + rf.Transpose, depth + 1);
                        break;
                    }
                    case CompItem c:
                        for (int r = 0; r < c.Repeat; r++) Comp(inst, c, v, transpose + c.Transpose);
                        break;
                }
            }
        }

        /// <summary>Plays a group or def: it starts with the caller's note length and leaves it as it was.</summary>
        void Scoped(Instrument inst, List<Item> items, Voice v, int transpose, int depth)
        {
            // Just the length is put back. Beat, octave, velocity and the last notes carry on, so
            // a '_' right after a group can lengthen its final note.
            double len = v.Length;
            Play(inst, items, v, transpose, depth);
            v.Length = len;
        }

        bool OnBar(double beat)
        {
            double b = beat / beats;
            // Lengths such as a third of a beat are not exact in floating point, so a sum may miss
            // the bar by a tiny amount.
            return Math.Abs(b - Math.Round(b)) < 1e-6;
        }

        void Comp(Instrument inst, CompItem c, Voice v, int transpose)
        {
            if (inst.IsDrums) throw Fail("the drums cannot play chords");
            if (!styles.TryGetValue(c.Style, out var style)) throw Fail($"no style named '{c.Style}'");
            if (!chords.TryGetValue(c.Chords, out var list)) throw Fail($"no chords named '{c.Chords}'");
            int low = (style.Low ?? inst.Low) + inst.Transpose;
            foreach (var span in list)
            {
                var ch = span.Chord;
                // Transposing changes the pitch classes but leaves the window alone, so the chord
                // keeps its register and is voiced anew. With the window at 55, C major has the
                // tones 55, 60 and 64.
                int root = ch.Root + transpose, bassPc = ch.Bass + transpose;
                // chord tones placed in the window [low, low + 12), lowest first
                var tones = ch.Intervals.Select(iv => low + Mod12(root + iv - low)).Distinct().OrderBy(k => k).ToArray();
                // Places a bass note in the octave below the window, from low - 12 to low - 1:
                // with low 55, C becomes 48.
                int Bass(int pc) => low - 12 + Mod12(pc - (low - 12));
                double end = v.Beat + span.Beats;
                // The pattern starts afresh with each chord, and a hold in the first cell is
                // silent because nothing of this chord is sounding yet.
                int cell = 0;
                var sounding = new List<int>();
                // The small margin keeps a rounding error from adding a sliver of a cell at the
                // end of the chord.
                while (v.Beat < end - 1e-9)
                {
                    var cl = style.Cells[cell % style.Cells.Count];
                    cell++;
                    // The last cell is cut when the chord ends inside it, so no note reaches into
                    // the next chord.
                    double len = Math.Min(style.Step, end - v.Beat);
                    if (cl.Hold)
                    {
                        foreach (var idx in sounding) v.Notes[idx] = v.Notes[idx] with { len = v.Notes[idx].len + len };
                    }
                    else
                    {
                        sounding = new List<int>();
                        if (!cl.Rest)
                        {
                            foreach (var tone in cl.Tones)
                            {
                                // Indexes beyond the chord go on an octave higher: with three
                                // tones, index 4 is the second tone plus 12, so 60 becomes 72. The
                                // negative values are the bass notes given by Tone.
                                int key = tone switch
                                {
                                    -1 => Bass(bassPc),
                                    -2 => Bass(root + 7),
                                    -3 => Bass(bassPc) - 12,
                                    _ => tones[tone % tones.Length] + 12 * (tone / tones.Length),
                                };
                                if (key is < 0 or > 127) throw Fail($"chord tone out of range ({key})");
                                v.Notes.Add((v.Beat, len, key, Math.Clamp(v.Velocity + cl.Accent * 15, 1, 127)));
                                sounding.Add(v.Notes.Count - 1);
                            }
                        }
                    }
                    v.Beat += len;
                }
            }
            v.LastNotes = new List<int>();
        }

        Score Build()
        {
            // At 48 kHz and tempo 90 a beat is 48000 * 60 / 90 = 32000 frames. Frames are rounded
            // from the full beat position each time, so rounding errors do not add up.
            double framesPerBeat = Mixer.SampleRate * 60.0 / tempo;
            long end = (long)Math.Round(bars * beats * framesPerBeat);
            // Bars are numbered from 1, so loop bar 1 means frame 0.
            long loopStart = (long)Math.Round((loopBar - 1) * beats * framesPerBeat);
            var events = new List<MidiEvent>();
            var setup = new List<MidiEvent>();
            foreach (var inst in order)
            {
                var v = new Voice { Velocity = inst.Velocity };
                Play(inst, inst.Music, v, 0, 0);
                // Points the length fault below at the part's last item, since Play may have left
                // the line inside a def.
                line = inst.Music.Count > 0 ? inst.Music[^1].Line : inst.Line;
                // A part with music must fill the piece exactly, or it would drift against the
                // others at the loop. One with no music is allowed.
                if (inst.Music.Count > 0 && Math.Abs(v.Beat - bars * beats) > 1e-6)
                    throw Fail($"{inst.Name} lasts {v.Beat / beats:0.###} bars, the piece {bars}");
                int ch = inst.Channel;
                // A fixed seed for each piece and part makes the jitter the same on every run.
                var rng = new Random(StableHash(name + "/" + inst.Name));
                var chSetup = new List<MidiEvent>
                {
                    new(0, ch, MidiEvent.Controller, 0, 0),
                    new(0, ch, MidiEvent.Program, Math.Max(0, inst.Program), 0),
                    new(0, ch, MidiEvent.Controller, 7, inst.Volume),
                    new(0, ch, MidiEvent.Controller, 10, Math.Clamp(inst.Pan + 64, 0, 127)),
                    new(0, ch, MidiEvent.Controller, 91, inst.Reverb),
                    new(0, ch, MidiEvent.Controller, 93, inst.Chorus),
                };
                events.AddRange(chSetup);
                // Left out of the loop set-up because the expression wanted there may differ; the
                // value in force at the loop start is added to it below.
                events.Add(new MidiEvent(0, ch, MidiEvent.Controller, 11, 127));
                setup.AddRange(chSetup);
                int exprAtLoop = 127;
                // The sort is stable, so of two messages on one beat the later written still comes
                // last and wins.
                foreach (var (beat, cc, value) in v.Controls.OrderBy(c => c.beat))
                {
                    // A ramp may finish exactly on the end of the piece; one frame earlier keeps
                    // its last message within the pass.
                    long f = Math.Min(end - 1, (long)Math.Round(beat * framesPerBeat));
                    events.Add(new MidiEvent(f, ch, MidiEvent.Controller, cc, value));
                    if (cc == 11 && f <= loopStart) exprAtLoop = value;
                }
                setup.Add(new MidiEvent(0, ch, MidiEvent.Controller, 11, exprAtLoop));
                foreach (var (start, len, key, vel) in v.Notes)
                {
                    // humanising only ever delays a note, so nothing slips before the loop start
                    double jitter = inst.Human > 0 ? rng.NextDouble() * inst.Human / 1000.0 * Mixer.SampleRate : 0;
                    long on = (long)Math.Round(start * framesPerBeat + jitter);
                    // Drum hits are released after half a beat at most, whatever their written
                    // length.
                    double gate = inst.IsDrums ? Math.Min(len, 0.5) : len * inst.Gate;
                    // Reckoned from the written start, so a delayed note is shortened and not
                    // pushed into the next one.
                    long off = (long)Math.Round((start + gate) * framesPerBeat);
                    on = Math.Clamp(on, 0, end - 1);
                    // Gives each note at least one frame and releases it no later than the end,
                    // even when jitter moved its start past the planned release.
                    off = Math.Clamp(off, on + 1, end);
                    // The upper bound of Next is exclusive, so the change is from -5 to 5.
                    int velocity = inst.Human > 0 ? Math.Clamp(vel + rng.Next(-5, 6), 1, 127) : vel;
                    events.Add(new MidiEvent(on, ch, MidiEvent.NoteOn, key, velocity));
                    events.Add(new MidiEvent(off, ch, MidiEvent.NoteOff, key, 0));
                }
            }
            // On the same frame, releases go before new notes; otherwise a repeated key would be
            // struck and at once cut off by the release of the note before it.
            var sorted = events.OrderBy(e => e.Frame).ThenBy(e => e.Rank).ToArray();
            return new Score(name, sorted, loopStart, end, gain, setup.ToArray());
        }
    }

    /// <summary>A hash of a string that is the same in every run (for the repeatable humanising of a part).</summary>
    public static int StableHash(string s)
    {
        unchecked
        {
            // The FNV-1a scheme, taken over UTF-16 units instead of bytes. It relies on
            // multiplication wrapping around, hence the unchecked block. string.GetHashCode would
            // not do, as .NET varies it between processes. The final mask keeps the result from
            // being negative.
            int h = (int)2166136261;
            foreach (var c in s) h = (h ^ c) * 16777619;
            return h & 0x7fffffff;
        }
    }
}
