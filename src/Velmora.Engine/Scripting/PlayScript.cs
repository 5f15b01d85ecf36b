using System.Globalization;
using System.Text;

namespace Velmora.Engine.Scripting;

/// <summary>What one script line does.</summary>
public enum StepKind { Wait, TapPoint, TapPath, Key, Snapshot, Quit, Expect, Until, LoadStore, SaveStore }

/// <summary>What an <c>expect</c> or <c>until</c> line looks at.</summary>
public enum ConditionKind { Key, Scene, Shown, Hidden, Log }

/// <summary>A condition on the running game: a store key's value, the scene, a node shown or hidden, a log line seen.</summary>
public sealed record Condition(ConditionKind Kind, string Subject, int Value = 0)
{
    public override string ToString() => Kind switch
    {
        ConditionKind.Key => $"key {Subject} = {Value}",
        ConditionKind.Scene => $"scene {Subject}",
        ConditionKind.Shown => $"shown {Subject}",
        ConditionKind.Hidden => $"hidden {Subject}",
        _ => $"log {Subject}",
    };
}

/// <summary>
/// One command of a script, with the file and line it came from (an included file's own name and line) and the
/// folder its paths are read from.
/// </summary>
public sealed record ScriptStep(string File, int Line, string Folder, StepKind Kind)
{
    public float Seconds { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public string Text { get; init; } = "";
    public Condition? Condition { get; init; }

    /// <summary>"FILE:LINE", the way every message about this step begins.</summary>
    public string Where => $"{File}:{Line}";
}

/// <summary>Why a script could not be read: the file itself (unreadable), or lines in it (invalid).</summary>
public sealed class ScriptProblems
{
    /// <summary>How many bad lines are quoted in full; the rest are counted.</summary>
    public const int Shown = 5;

    readonly List<string> first = new();

    /// <summary>True when the script file itself could not be read (missing, not a regular file, too large).</summary>
    public bool Unreadable { get; private set; }

    /// <summary>Every problem found, quoted or not.</summary>
    public int Count { get; private set; }

    /// <summary>The first <see cref="Shown"/> problems, each naming FILE:LINE.</summary>
    public IReadOnlyList<string> First => first;

    public bool Any => Count > 0;

    internal void Add(string message)
    {
        Count++;
        if (first.Count < Shown) first.Add(message);
    }

    internal void AddUnreadable(string message)
    {
        Unreadable = true;
        Add(message);
    }

    /// <summary>The lines to print: the first few problems, then how many more there are.</summary>
    public IEnumerable<string> Report()
    {
        foreach (var m in first) yield return m;
        if (Count > first.Count) yield return $"... and {Count - first.Count} more bad line(s)";
    }
}

/// <summary>
/// An input script: what a player did and what the game must show, one command a line. The same scripts drive the
/// game for a person watching (<c>--play</c> with a window), for a headless run, and for in-process tests.
/// </summary>
/// <remarks>
/// <para>Commands: <c>wait S</c>, <c>tap X Y</c>, <c>tap PATH</c>, <c>key NAME</c>, <c>snapshot FILE.png</c>,
/// <c>expect COND</c>, <c>until COND within S</c>, <c>load-store FILE</c>, <c>save-store FILE</c>,
/// <c>include FILE</c>, <c>quit</c>. Conditions: <c>key NAME = V</c>, <c>scene NAME</c>, <c>shown PATH</c>,
/// <c>hidden PATH</c>, <c>log TEXT</c>.</para>
/// <para>A <c>#</c> at the start of a line or after a space starts a comment. Lines end with LF, CRLF or CR. Paths are
/// relative to the folder of the file the line is in. Includes are expanded when the script is read, so a bad line in
/// an included file is reported with that file's name and line before anything runs; a <c>quit</c> in an included file
/// ends that file's lines only.</para>
/// </remarks>
public sealed class PlayScript
{
    /// <summary>The largest script or store fixture read (a whole-game walkthrough is a few tens of kilobytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The longest single <c>wait</c> or <c>until … within</c>, in game seconds.</summary>
    public const float MaxWaitSeconds = 600;

    /// <summary>How deep includes may nest.</summary>
    public const int MaxIncludeDepth = 8;

    /// <summary>The most commands a script may expand to, includes and all.</summary>
    public const int MaxSteps = 100_000;

    /// <summary>The most presses one <c>key NAME N every S</c> line makes, and the longest gap between them.</summary>
    public const int MaxKeyRepeat = 1000;
    public const float MaxKeyEvery = 10;

    /// <summary>How much of a bad line an error message quotes.</summary>
    const int QuoteLength = 80;

    public static readonly string[] KeyNames =
    {
        "Enter", "Space", "Escape", "Left", "Right", "Up", "Down", "Backspace", "Tab", "F11",
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9",
    };

    PlayScript(string name, List<ScriptStep> steps) { Name = name; Steps = steps; }

    /// <summary>The name the script was given by (as the user typed it); messages begin with it.</summary>
    public string Name { get; }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads a script file and the files it includes. Null when anything is wrong; see the problems.</summary>
    /// <remarks><paramref name="name"/> is how messages name the file (the path as given when null).</remarks>
    public static PlayScript? Load(string path, out ScriptProblems problems, string? name = null)
    {
        problems = new ScriptProblems();
        name ??= path;
        if (!ScriptFiles.TryReadText(path, MaxFileBytes, out var text, out var why))
        {
            problems.AddUnreadable($"cannot read the script {Safe(name)}: {why}");
            return null;
        }
        var full = Path.GetFullPath(path);
        return Parse(name, text, Path.GetDirectoryName(full)!, out problems, full);
    }

    /// <summary>Reads a script from text; <paramref name="folder"/> is where its relative paths start.</summary>
    public static PlayScript? Parse(string name, string text, string folder, out ScriptProblems problems, string? fullPath = null)
    {
        problems = new ScriptProblems();
        var steps = new List<ScriptStep>();
        var open = new Stack<string>();
        open.Push(fullPath ?? Path.GetFullPath(Path.Combine(folder, Path.GetFileName(name))));
        ParseInto(name, text, Path.GetFullPath(folder), steps, problems, open);
        return problems.Any ? null : new PlayScript(name, steps);
    }

    static void ParseInto(string name, string text, string folder, List<ScriptStep> steps, ScriptProblems problems, Stack<string> open)
    {
        int n = 0;
        foreach (var raw in SplitLines(text))
        {
            n++;
            var line = StripComment(raw).Trim();
            if (line.Length == 0) continue;
            string Err(string m) => $"{Safe(name)}:{n}: {m}: '{Quote(line)}'";
            if (HasControlCharacters(line))
            {
                problems.Add(Err("the line holds control characters"));
                continue;
            }
            if (steps.Count >= MaxSteps)
            {
                problems.Add($"{Safe(name)}:{n}: the script is longer than {MaxSteps} commands");
                return;
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var step = new ScriptStep(name, n, folder, StepKind.Quit);
            switch (words[0].ToLowerInvariant())
            {
                case "wait":
                    if (words.Length == 2 && TrySeconds(words[1], out var s)) steps.Add(step with { Kind = StepKind.Wait, Seconds = s });
                    else problems.Add(Err($"wait takes a number of seconds (0 to {MaxWaitSeconds:0})"));
                    break;
                case "tap":
                    if (words.Length == 3 && TryNumber(words[1], out var x) && TryNumber(words[2], out var y))
                    {
                        if (x < 0 || y < 0 || x > Design.Width || y > Design.Height) problems.Add(Err("tap X Y is in design units, 0-1080 and 0-1920"));
                        else steps.Add(step with { Kind = StepKind.TapPoint, X = x, Y = y });
                    }
                    else if (words.Length == 2 && !TryNumber(words[1], out _)) steps.Add(step with { Kind = StepKind.TapPath, Text = words[1] });
                    else problems.Add(Err("tap takes X Y or a NODE/PATH"));
                    break;
                case "key":
                {
                    // key NAME, or key NAME N every S: N presses, S seconds of game time after each (expanded here)
                    var k = words.Length is 2 or 5 ? KeyNames.FirstOrDefault(kn => kn.Equals(words[1], StringComparison.OrdinalIgnoreCase)) : null;
                    if (k is null)
                    {
                        problems.Add(Err("key takes one of " + string.Join(", ", KeyNames.Take(10)) + ", A-Z, 0-9"));
                        break;
                    }
                    if (words.Length == 2)
                    {
                        steps.Add(step with { Kind = StepKind.Key, Text = k });
                        break;
                    }
                    if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var times) || times is < 1 or > MaxKeyRepeat
                        || !words[3].Equals("every", StringComparison.OrdinalIgnoreCase) || !TrySeconds(words[4], out var every) || every > MaxKeyEvery)
                    {
                        problems.Add(Err($"key NAME N every S presses N times (1 to {MaxKeyRepeat}), S seconds apart (0 to {MaxKeyEvery:0})"));
                        break;
                    }
                    if (steps.Count + 2 * times > MaxSteps)
                    {
                        problems.Add($"{Safe(name)}:{n}: the script is longer than {MaxSteps} commands");
                        return;
                    }
                    for (int t = 0; t < times; t++)
                    {
                        steps.Add(step with { Kind = StepKind.Key, Text = k });
                        if (every > 0) steps.Add(step with { Kind = StepKind.Wait, Seconds = every });
                    }
                    break;
                }
                case "snapshot":
                    if (words.Length == 2 && words[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        steps.Add(step with { Kind = StepKind.Snapshot, Text = words[1] });
                    else problems.Add(Err("snapshot takes a file name ending in .png"));
                    break;
                case "quit":
                    if (words.Length == 1) steps.Add(step with { Kind = StepKind.Quit });
                    else problems.Add(Err("quit takes nothing"));
                    break;
                case "expect":
                {
                    var c = ParseCondition(RestAfter(line, 1), out var why);
                    if (c is null) problems.Add(Err("expect " + why));
                    else steps.Add(step with { Kind = StepKind.Expect, Condition = c });
                    break;
                }
                case "until":
                {
                    // until COND within S: the last two words are the bound, everything between is the condition
                    if (words.Length < 4 || !words[^2].Equals("within", StringComparison.OrdinalIgnoreCase))
                    {
                        problems.Add(Err($"until takes a condition and 'within SECONDS' (up to {MaxWaitSeconds:0})"));
                        break;
                    }
                    if (!TrySeconds(words[^1], out var bound) || bound <= 0)
                    {
                        problems.Add(Err($"until ... within takes more than 0 and up to {MaxWaitSeconds:0} seconds"));
                        break;
                    }
                    var body = RestAfter(line, 1);
                    body = body[..body.LastIndexOf(words[^2], StringComparison.OrdinalIgnoreCase)].TrimEnd();
                    var c = ParseCondition(body, out var why);
                    if (c is null) problems.Add(Err("until " + why));
                    else steps.Add(step with { Kind = StepKind.Until, Condition = c, Seconds = bound });
                    break;
                }
                case "load-store":
                case "save-store":
                {
                    bool load = words[0].Equals("load-store", StringComparison.OrdinalIgnoreCase);
                    if (words.Length == 2 && words[1].EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                        steps.Add(step with { Kind = load ? StepKind.LoadStore : StepKind.SaveStore, Text = words[1] });
                    else problems.Add(Err($"{words[0].ToLowerInvariant()} takes a file name ending in .json"));
                    break;
                }
                case "include":
                    if (words.Length != 2) problems.Add(Err("include takes one script file"));
                    else Include(name, n, folder, words[1], steps, problems, open, Err);
                    break;
                default:
                    problems.Add(Err("unknown command (wait, tap, key, snapshot, expect, until, load-store, save-store, include, quit)"));
                    break;
            }
        }
    }

    static void Include(string name, int n, string folder, string file, List<ScriptStep> steps, ScriptProblems problems,
        Stack<string> open, Func<string, string> err)
    {
        var full = Path.GetFullPath(Path.Combine(folder, file));
        if (open.Contains(full))
        {
            problems.Add(err("the script includes itself (directly or through another)"));
            return;
        }
        if (open.Count > MaxIncludeDepth)
        {
            problems.Add(err($"includes nest deeper than {MaxIncludeDepth}"));
            return;
        }
        if (!ScriptFiles.TryReadText(full, MaxFileBytes, out var text, out var why))
        {
            problems.Add(err($"cannot read {Safe(full)}: {why}"));
            return;
        }
        // the included file is named the way the including one was: relative to where the user is, if that was so
        var shown = Path.IsPathRooted(file) ? file : Path.Combine(Path.GetDirectoryName(name) ?? "", file);
        open.Push(full);
        int start = steps.Count;
        ParseInto(shown, text, Path.GetDirectoryName(full)!, steps, problems, open);
        open.Pop();
        // a quit in an included script ends that script's lines, not the run: a walkthrough that ends with quit can be
        // played on its own and included by the next one (quits of deeper includes are already gone)
        int quit = steps.FindIndex(start, st => st.Kind == StepKind.Quit);
        if (quit >= 0) steps.RemoveRange(quit, steps.Count - quit);
    }

    static Condition? ParseCondition(string text, out string why)
    {
        why = "";
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        const string usage = "takes key NAME = V, scene NAME, shown PATH, hidden PATH or log TEXT";
        if (words.Length == 0)
        {
            why = usage;
            return null;
        }
        switch (words[0].ToLowerInvariant())
        {
            case "key":
                if (words.Length == 4 && words[2] == "=" &&
                    int.TryParse(words[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    return new Condition(ConditionKind.Key, words[1], v);
                why = "key takes NAME = INTEGER";
                return null;
            case "scene":
                if (words.Length == 2) return new Condition(ConditionKind.Scene, words[1]);
                why = "scene takes one scene name";
                return null;
            case "shown":
            case "hidden":
                if (words.Length == 2)
                    return new Condition(words[0].Equals("shown", StringComparison.OrdinalIgnoreCase) ? ConditionKind.Shown : ConditionKind.Hidden, words[1]);
                why = words[0].ToLowerInvariant() + " takes one NODE/PATH";
                return null;
            case "log":
            {
                var rest = RestAfter(text, 1);
                if (rest.Length > 0) return new Condition(ConditionKind.Log, rest);
                why = "log takes the text a log line contains";
                return null;
            }
            default:
                why = usage;
                return null;
        }
    }

    /// <summary>Splits on LF, CRLF and a lone CR alike.</summary>
    static IEnumerable<string> SplitLines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            yield return text[start..i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }

    /// <summary>Cuts the line at a '#' that starts it or follows a space or tab.</summary>
    static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || line[i - 1] == ' ' || line[i - 1] == '\t')) return line[..i];
        return line;
    }

    /// <summary>The text after the first <paramref name="count"/> words, as written (inner spaces kept).</summary>
    static string RestAfter(string line, int count)
    {
        int i = 0;
        for (int w = 0; w < count; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return line[i..].Trim();
    }

    static bool HasControlCharacters(string s)
    {
        foreach (var c in s)
            if (c != '\t' && IsUnsafe(c)) return true;
        return false;
    }

    static bool IsUnsafe(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) ||
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>Text fit to echo on a terminal: control and format characters written as \u escapes.</summary>
    public static string Safe(string s)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (pair)
            {
                sb?.Append(c).Append(s[i + 1]);
                i++;
                continue;
            }
            if (IsUnsafe(c))
            {
                sb ??= new StringBuilder(s, 0, i, s.Length + 16);
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else sb?.Append(c);
        }
        return sb?.ToString() ?? s;
    }

    /// <summary>A bad line as an error quotes it: made safe and cut to a readable length.</summary>
    public static string Quote(string s)
    {
        if (s.Length > QuoteLength * 4) s = s[..(QuoteLength * 4)];
        s = Safe(s);
        return s.Length > QuoteLength ? s[..QuoteLength] + "..." : s;
    }

    static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static bool TrySeconds(string s, out float v) => TryNumber(s, out v) && v >= 0 && v <= MaxWaitSeconds;
}
